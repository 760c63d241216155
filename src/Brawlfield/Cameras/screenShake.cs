#pragma warning disable CS8981 // the game names its shake record in lower case
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// Applies the strongest live shake of the program-wide list to its node's local rotation each frame
/// as a random jolt, and eases the rotation back to rest. The jolts draw from a random source of
/// their own: the camera (and the player's shake switch) never changes what the battle draws.
/// </summary>
public sealed class screenShake : Component
{
    [NonCopied] private readonly RandomSource _jolts = new(0x5EED);

    /// <summary>One shake: strength fading over its duration, time left.</summary>
    public sealed class shake
    {
        private float _amount = -1, _time = -1, _timeLeft = -1, _startAmount = -1;

        public shake(float amount, float time)
        {
            _amount = amount; _time = time; _timeLeft = time; _startAmount = amount;
        }

        public float strength => _amount;
        public float timeLeft => _timeLeft;
        public float time => _time;
        public float startAmount => _startAmount;

        /// <summary>Fades the strength linearly over the duration (one frame's worth).</summary>
        public void shakeMe() => _amount -= Time.DeltaTime * _startAmount / _time;

        public void tick() => _timeLeft -= Time.DeltaTime;
    }

    /// <summary>The live shakes of one runtime.</summary>
    public sealed class ShakeList
    {
        internal readonly List<shake> shakes = new();
    }

    /// <summary>The current runtime's live shakes, longest remaining time first.</summary>
    public static IReadOnlyList<shake> Shakes => GameState.Current<ShakeList>()?.shakes ?? (IReadOnlyList<shake>)Array.Empty<shake>();

    public static void AddShake(float amount, float time)
    {
        StepRules.RefuseInParallelPass("shakes the view");
        GameState.ForWrite<ShakeList>("A view shake").shakes.AddSorted(new shake(amount, time));
    }

    protected override void Update()
    {
        var shakes = Runtime!.Local<ShakeList>().shakes;
        shake? strongest = null;
        for (int i = 0; i < shakes.Count; i++)
        {
            var s = shakes[i];
            tickSHake(s);
            if (s.timeLeft <= 0) { shakes.RemoveAt(i--); continue; }
            if (strongest == null || s.strength > strongest.strength) strongest = s;
        }
        if (strongest != null) shakeThis(strongest);
        Transform.LocalRotation = Maths.Slerp(Transform.LocalRotation, Quaternion.Identity, Time.DeltaTime * 5f);
    }

    public void shakeThis(shake s)
    {
        s.shakeMe();
        float st = s.strength;
        float r1 = _jolts.Range(-st, st);
        float r2 = _jolts.Range(-st, st);
        var e = Transform.LocalEulerAngles;
        Transform.LocalRotation = Maths.Euler(10f * r1, e.Y + r2, 0f);
    }

    public void tickSHake(shake s) => s.tick();
}

/// <summary>Adds one shake before its first frame (projectile templates carry one, for example).</summary>
public sealed class AddShake : Component
{
    public float value;
    public float time;

    protected override void Start() => screenShake.AddShake(value, time);
}

/// <summary>Jitters its node's local position for a decorative tremor that decays away.</summary>
public sealed class ShakeObject : Component
{
    public float shake;
    public float multiplier = 1f;
    public float decay = 20f;
    private Vector3 startPos;

    protected override void Start() => startPos = Transform.LocalPosition;

    protected override void Update()
    {
        shake -= Time.DeltaTime * decay;
        // A shake is looks only: it draws on the cosmetic numbers, so a battle plays the same whatever the camera does.
        Transform.LocalPosition = shake > 0 && Runtime is { } rt ? startPos + rt.CosmeticRandom.InsideUnitSphere * shake * multiplier : startPos;
    }
}
