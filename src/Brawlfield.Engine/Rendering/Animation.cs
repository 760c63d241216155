using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Which local value of a node a curve drives. Rotations are Euler angles in degrees.</summary>
public enum AnimatedProperty { Position, Rotation, Scale }

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keyframes of one property of one node, found by its path below the animated object ("" = the object itself).</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"The curve for '{path}' has no keyframes.", nameof(keys));
        Path = path; Property = property;
        Keys = (Keyframe[])keys.Clone();
        Array.Sort(Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }

    /// <summary>Linear between keys, held before the first and after the last.</summary>
    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.Time - a.Time;
        return span <= 0 ? b.Value : Vector3.Lerp(a.Value, b.Value, (t - a.Time) / span);
    }
}

/// <summary>
/// A keyframed animation defined in code: local position, rotation (Euler degrees, interpolated as
/// rotations) and scale of named child nodes. Build it with <see cref="Position"/>, <see cref="Rotation"/>
/// and <see cref="Scale"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurve> _curves = new();

    public AnimationClip(string name, bool loop = true) { Name = name; Loop = loop; }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationCurve> Curves => _curves;
    /// <summary>Time of the last keyframe.</summary>
    public float Length { get; private set; }

    public AnimationClip Add(AnimationCurve curve)
    {
        _curves.Add(curve);
        Length = MathF.Max(Length, curve.Keys[^1].Time);
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Add(Curve(path, AnimatedProperty.Position, keys));
    public AnimationClip Rotation(string path, params (float Time, Vector3 Value)[] keys) => Add(Curve(path, AnimatedProperty.Rotation, keys));
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(Curve(path, AnimatedProperty.Scale, keys));

    private static AnimationCurve Curve(string path, AnimatedProperty p, (float Time, Vector3 Value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].Time, keys[i].Value);
        return new AnimationCurve(path, p, k);
    }

    /// <summary>The clip time that <paramref name="stateTime"/> seconds into the state show.</summary>
    public float ClipTime(float stateTime) =>
        Length <= 0 ? 0 : Loop ? stateTime - MathF.Floor(stateTime / Length) * Length : Math.Clamp(stateTime, 0, Length);

    internal void Apply(Transform?[] targets, float clipTime)
    {
        for (int i = 0; i < _curves.Count; i++)
        {
            var t = targets[i];
            if (t == null || t.IsDestroyed) continue;
            var c = _curves[i];
            switch (c.Property)
            {
                case AnimatedProperty.Position: t.LocalPosition = c.Evaluate(clipTime); break;
                case AnimatedProperty.Scale: t.LocalScale = c.Evaluate(clipTime); break;
                default: t.LocalRotation = EvaluateRotation(c, clipTime); break;
            }
        }
    }

    private static Quaternion EvaluateRotation(AnimationCurve c, float t)
    {
        var k = c.Keys;
        if (t <= k[0].Time || k.Length == 1) return Maths.Euler(k[0].Value);
        if (t >= k[^1].Time) return Maths.Euler(k[^1].Value);
        int i = 1;
        while (k[i].Time < t) i++;
        float span = k[i].Time - k[i - 1].Time;
        return Quaternion.Slerp(Maths.Euler(k[i - 1].Value), Maths.Euler(k[i].Value), span <= 0 ? 1 : (t - k[i - 1].Time) / span);
    }
}

/// <summary>A named state of an <see cref="AnimatorController"/>: a clip (or none) played at a speed.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
}

/// <summary>Switches to <see cref="To"/> when the boolean <see cref="Parameter"/> equals <see cref="Value"/> while in <see cref="From"/> (null = any state).</summary>
public sealed record AnimatorTransition(string? From, string To, string Parameter, bool Value);

/// <summary>States, boolean parameters and transitions shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, bool> _parameters = new();

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyDictionary<string, bool> Parameters => _parameters;
    /// <summary>The first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        _states.Add(new AnimatorState { Name = name, Clip = clip, Speed = speed });
        DefaultState ??= name;
        return this;
    }

    public AnimatorController AddParameter(string name, bool defaultValue = false) { _parameters[name] = defaultValue; return this; }

    public AnimatorController AddTransition(string? from, string to, string parameter, bool value = true)
    {
        if (FindState(to) == null) throw new ArgumentException($"The controller has no state '{to}'.", nameof(to));
        if (from != null && FindState(from) == null) throw new ArgumentException($"The controller has no state '{from}'.", nameof(from));
        if (!_parameters.ContainsKey(parameter)) _parameters[parameter] = false;
        _transitions.Add(new AnimatorTransition(from, to, parameter, value));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Plays the clips of its controller on its object's children: boolean parameters drive the
/// transitions between named states; <see cref="Speed"/> scales playback. Runs on game time unless
/// <see cref="UnscaledTime"/> (interface animations).
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    public bool UnscaledTime;

    private List<string> _paramNames = new();
    private List<bool> _paramValues = new();
    [NonCopied] private AnimatorState? _state;
    [NonCopied] private float _stateTime;
    [NonCopied] private AnimationClip? _boundClip;
    [NonCopied] private Transform?[] _targets = Array.Empty<Transform?>();

    public string CurrentState { get { EnsureState(); return _state?.Name ?? ""; } }
    /// <summary>Seconds (scaled by the speeds) spent in the current state.</summary>
    public float StateTime => _stateTime;
    /// <summary>Playback position of the current state as a fraction of its clip (grows past 1 on loops).</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _stateTime / c.Length : 0f;

    public void SetBool(string name, bool value)
    {
        int i = _paramNames.IndexOf(name);
        if (i < 0) { _paramNames.Add(name); _paramValues.Add(value); }
        else _paramValues[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = _paramNames.IndexOf(name);
        if (i >= 0) return _paramValues[i];
        return Controller != null && Controller.Parameters.TryGetValue(name, out var d) && d;
    }

    /// <summary>Jumps to a state and plays it from the start; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string state)
    {
        var s = Controller?.FindState(state);
        if (s == null) { Runtime?.Log.Write(LogLevel.Warning, $"Animator has no state '{state}'.", this); return; }
        Enter(s);
    }

    private void Enter(AnimatorState s) { _state = s; _stateTime = 0; }

    private void EnsureState()
    {
        if (_state != null || Controller?.DefaultState is not { } d) return;
        if (Controller.FindState(d) is { } s) Enter(s);
    }

    protected internal override void Update()
    {
        if (Controller == null) return;
        EnsureState();
        if (_state == null) return;
        foreach (var t in Controller.Transitions)
        {
            if (t.From != null && t.From != _state.Name) continue;
            if (t.To == _state.Name || GetBool(t.Parameter) != t.Value) continue;
            Enter(Controller.FindState(t.To)!);
            break;
        }
        var time = Runtime!.Time;
        _stateTime += (UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * Speed * _state.Speed;
        if (_state.Clip is not { } clip) return;
        if (_boundClip != clip) Bind(clip);
        clip.Apply(_targets, clip.ClipTime(_stateTime));
    }

    private void Bind(AnimationClip clip)
    {
        _boundClip = clip;
        _targets = new Transform?[clip.Curves.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            var path = clip.Curves[i].Path;
            _targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
        }
    }
}
