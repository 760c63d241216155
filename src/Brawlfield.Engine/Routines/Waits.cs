namespace Brawlfield.Engine;

/// <summary>Yield one of these from a routine (or <c>null</c> for the next frame).</summary>
public abstract class RoutineWait;

/// <summary>Resumes after this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait { public float Seconds { get; } = seconds; }

/// <summary>Resumes after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait { public float Seconds { get; } = seconds; }

/// <summary>Resumes right after the next physics step's behaviours ran.</summary>
public sealed class WaitForFixedUpdate : RoutineWait { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : RoutineWait { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait { public Func<bool> Condition { get; } = condition; }

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : RoutineWait { public Func<bool> Condition { get; } = condition; }
