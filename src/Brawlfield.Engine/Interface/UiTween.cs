using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// An easing curve from 0..1 to a factor: keys (time, value) joined smoothly, or a named shape.
/// </summary>
public sealed class Curve
{
    private readonly (float T, float V)[] _keys;
    private readonly Func<float, float>? _f;
    private readonly bool _smooth;

    private Curve(Func<float, float> f) { _f = f; _keys = Array.Empty<(float, float)>(); }

    /// <summary>Keys sorted by time; <paramref name="smooth"/> eases in and out of each key, otherwise straight lines.</summary>
    public Curve(bool smooth, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        _smooth = smooth;
    }

    public static readonly Curve Linear = new(t => t);
    public static readonly Curve EaseIn = new(t => t * t);
    public static readonly Curve EaseOut = new(t => 1 - (1 - t) * (1 - t));
    public static readonly Curve EaseInOut = new(t => t * t * (3 - 2 * t));
    /// <summary>Overshoots a little past the end and settles (pop-in of panels and buttons).</summary>
    public static readonly Curve EaseOutBack = new(t => { const float c = 1.70158f; float u = t - 1; return 1 + (c + 1) * u * u * u + c * u * u; });
    public static readonly Curve Bounce = new(BounceOut);

    public static Curve FromFunction(Func<float, float> f) => new(f);

    public float Evaluate(float t)
    {
        if (_f != null) return _f(Maths.Clamp01(t));
        if (t <= _keys[0].T) return _keys[0].V;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].T) continue;
            var (t0, v0) = _keys[i - 1]; var (t1, v1) = _keys[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            if (_smooth) u = u * u * (3 - 2 * u);
            return v0 + (v1 - v0) * u;
        }
        return _keys[^1].V;
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }
}

public enum TweenKind { Position, Scale }
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Moves or scales its own interface object from <see cref="From"/> to <see cref="To"/> over
/// <see cref="Duration"/> seconds after <see cref="Delay"/>, on real (unscaled) time, so it runs while
/// the game is paused or slowed. A position tween moves the anchored position of a <see cref="UiRect"/>
/// (x, y) or, without one, the local position.
/// </summary>
public sealed class UiTween : Component
{
    public TweenKind Kind = TweenKind.Position;
    public Vector3 From, To = Vector3.One;
    public float Duration = 0.3f;
    public float Delay;
    public Curve? Curve;
    public TweenStyle Style = TweenStyle.Once;
    /// <summary>Play forward from the start whenever the object is enabled.</summary>
    public bool PlayOnEnable;

    public event Action? Finished;

    [NonCopied] private float _factor;
    [NonCopied] private float _delayLeft;
    [NonCopied] private int _direction;   // +1 forward, -1 reverse, 0 stopped

    public bool IsPlaying => _direction != 0;
    /// <summary>Progress from 0 (at <see cref="From"/>) to 1 (at <see cref="To"/>).</summary>
    public float Factor => _factor;
    public Vector3 Value => Vector3.Lerp(From, To, (Curve ?? Curve.Linear).Evaluate(_factor));

    /// <summary>Plays toward <see cref="To"/> from where it is now, after the delay.</summary>
    public void PlayForward() => Play(+1);
    /// <summary>Plays back toward <see cref="From"/> from where it is now, after the delay.</summary>
    public void PlayReverse() => Play(-1);

    /// <summary>Stops and puts the object back at the start (<see cref="From"/>).</summary>
    public void Rewind() { _direction = 0; _factor = 0; _delayLeft = 0; Apply(); }

    /// <summary>Stops and jumps to the end (<see cref="To"/>).</summary>
    public void Finish() { _direction = 0; _factor = 1; Apply(); }

    public void Stop() => _direction = 0;

    private void Play(int dir)
    {
        _direction = dir;
        _delayLeft = MathF.Max(0, Delay);
        if (dir > 0 && _factor >= 1) _factor = Style == TweenStyle.Once ? 1 : 0;
        if (dir < 0 && _factor <= 0) _factor = Style == TweenStyle.Once ? 0 : 1;
        Apply();
        if (Duration <= 0 && _delayLeft <= 0) Advance(0);
    }

    protected internal override void OnEnable() { if (PlayOnEnable) { _factor = 0; PlayForward(); } }

    protected internal override void Update()
    {
        if (_direction == 0) return;
        Advance(Time.UnscaledDeltaTime);
    }

    internal void Advance(float dt)
    {
        if (_direction == 0) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft; _delayLeft = 0;
        }
        float step = Duration > 0 ? dt / Duration : 1;
        _factor += step * _direction;
        bool done = false;
        if (_factor >= 1 || _factor <= 0)
        {
            switch (Style)
            {
                case TweenStyle.Loop: _factor = _direction > 0 ? _factor - MathF.Floor(_factor) : 1 + (_factor - MathF.Ceiling(_factor)); break;
                case TweenStyle.PingPong: _factor = _factor >= 1 ? 2 - _factor : -_factor; _direction = -_direction; break;
                default: _factor = Maths.Clamp01(_factor); done = true; break;
            }
        }
        Apply();
        if (done) { _direction = 0; Finished?.Invoke(); }
    }

    private void Apply()
    {
        if (IsDestroyed) return;
        var v = Value;
        if (Kind == TweenKind.Scale) { Transform.LocalScale = v; return; }
        if (GameObject.GetComponent<UiRect>() is { } ui) ui.AnchoredPosition = new Vector2(v.X, v.Y);
        else Transform.LocalPosition = v;
    }
}
