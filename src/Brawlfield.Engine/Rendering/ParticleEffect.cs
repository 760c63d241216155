using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// A simple particle system (hits, dust, spawn and explosion puffs): particles leave a sphere of
/// <see cref="ShapeRadius"/> around the node, flying within <see cref="ConeAngle"/> degrees of the
/// node's up (180 = every direction), at a speed between the bounds; they live between the lifetime
/// bounds, fade from the start to the end colour and size, and fall with <see cref="Gravity"/>
/// (a multiple of 9.81 m/s²). Emission: <see cref="EmissionRate"/> per second while playing plus
/// the bursts (time into the cycle, count). Runs on game time, after the frame step (all enabled
/// effects of a runtime at once, <see cref="ParticleStep"/>); the simulation works without a window.
/// </summary>
public sealed class ParticleEffect : Component, IRegistered
{
    public bool PlayOnAwake = true;
    public bool Loop;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 1f;
    public float EmissionRate;
    public (float Time, int Count)[] Bursts = Array.Empty<(float, int)>();
    public float LifetimeMin = 0.5f, LifetimeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    public float SizeStart = 0.3f, SizeEnd = 0.1f;
    public Color ColorStart = Color.White, ColorEnd = new(1, 1, 1, 0);
    public float Gravity;
    public float ShapeRadius;
    public float ConeAngle = 25f;
    public bool WorldSpace = true;
    /// <summary>Particles add light instead of covering (sparks, muzzle flashes).</summary>
    public bool Additive;
    /// <summary>Upper limit of living particles.</summary>
    public int MaxParticles = 1000;

    [NonCopied] private Vector3[] _pos = Array.Empty<Vector3>();
    [NonCopied] private Vector3[] _vel = Array.Empty<Vector3>();
    [NonCopied] private float[] _age = Array.Empty<float>();
    [NonCopied] private float[] _life = Array.Empty<float>();
    [NonCopied] private int _alive;
    [NonCopied] private bool _playing;
    [NonCopied] private float _time;
    [NonCopied] private float _emitCarry;
    [NonCopied] private int _nextBurst;
    [NonCopied] private int _registryIndex = -1;
    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;
    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => _playing || _alive > 0;

    internal ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, _alive);
    internal float AgeFraction(int i) => _life[i] > 0 ? _age[i] / _life[i] : 1f;

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    protected internal override void OnEnable() => RenderWorld.For(Runtime).Particles.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Runtime).Particles.Remove(this);

    /// <summary>Starts (or restarts) the emission cycle; living particles stay.</summary>
    public void Play()
    {
        _playing = true; _time = 0; _emitCarry = 0; _nextBurst = 0;
        SortBursts();
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity(Math.Min(MaxParticles, _alive + count));
        // Looks draw on their own numbers: what an effect shows never changes how a seeded game plays.
        var rnd = Runtime?.CosmeticRandom;
        var origin = Transform.Position; var rot = Transform.Rotation;
        for (int k = 0; k < count && _alive < MaxParticles; k++)
        {
            float R() => rnd?.Value ?? 0.5f;
            // Direction within the cone around up: uniform over the cap.
            float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Maths.DEG2RAD);
            float cz = 1f - R() * (1f - cosMax), sz = MathF.Sqrt(MathF.Max(0, 1 - cz * cz)), ph = R() * MathF.Tau;
            var local = new Vector3(sz * MathF.Cos(ph), cz, sz * MathF.Sin(ph));
            var dir = Vector3.Transform(local, rot);
            var offset = Vector3.Zero;
            if (ShapeRadius > 0)
            {
                var u = rnd?.InsideUnitSphere ?? Vector3.Zero;
                offset = Vector3.Transform(u * ShapeRadius, rot);
            }
            int i = _alive++;
            _pos[i] = WorldSpace ? origin + offset : (ShapeRadius > 0 ? Vector3.Transform(offset, Quaternion.Inverse(rot)) : Vector3.Zero);
            _vel[i] = (WorldSpace ? dir : local) * Lerp(SpeedMin, SpeedMax, R());
            _age[i] = 0;
            _life[i] = MathF.Max(0.001f, Lerp(LifetimeMin, LifetimeMax, R()));
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void SortBursts()
    {
        if (Bursts.Length > 1) Array.Sort(Bursts, static (a, b) => a.Time.CompareTo(b.Time));
    }

    private void EnsureCapacity(int n)
    {
        if (_pos.Length >= n) return;
        int cap = Math.Max(n, Math.Max(16, _pos.Length * 2));
        Array.Resize(ref _pos, cap); Array.Resize(ref _vel, cap); Array.Resize(ref _age, cap); Array.Resize(ref _life, cap);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (<see cref="ParticleStep"/> calls it every frame with the game's frame time).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Age and move the living particles; the dead are replaced by the last one.
        var g = new Vector3(0, -9.81f * Gravity * dt, 0);
        for (int i = 0; i < _alive; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --_alive;
                _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last];
                i--;
                continue;
            }
            _vel[i] += g;
            _pos[i] += _vel[i] * dt;
        }
        if (!_playing) return;

        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0 && _playing)
        {
            float step = MathF.Min(remaining, duration - _time);
            float t0 = _time, t1 = _time + step;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time < t1 + 1e-6f)
            {
                if (Bursts[_nextBurst].Time >= t0 - 1e-6f) Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            _emitCarry += EmissionRate * step;
            int n = (int)_emitCarry;
            if (n > 0) { Emit(n); _emitCarry -= n; }
            _time = t1; remaining -= step;
            if (_time >= duration - 1e-6f)
            {
                if (Loop) { _time = 0; _nextBurst = 0; }
                else { _playing = false; }
            }
            if (step <= 0) break;
        }
    }

    internal Vector3 WorldPosition(int i) => WorldSpace ? _pos[i] : Transform.TransformPoint(_pos[i]);
}
