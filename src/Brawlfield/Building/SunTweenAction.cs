using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// A one-shot tween of a number, delivered to a callback each frame; added to an object at run time
/// and removed when done. Destroying it cancels the tween.
/// </summary>
public sealed class SunTweenAction : Component
{
    public float _duration, _currentTime, _from, _to, _delay;
    /// <summary>Optional easing: maps 0..1 to a factor of the unclamped interpolation.</summary>
    public Func<float, float>? _curve;
    public Action<float>? onProcess;
    public Action? onStart, onFinish;

    public static SunTweenAction AddTweenAction(GameObject target, Action<float> onProcess, float from, float to, float duration, float delay = 0f, Func<float, float>? curve = null)
    {
        var t = target.AddComponent<SunTweenAction>();
        t.onProcess = onProcess; t._from = from; t._to = to; t._duration = duration; t._delay = delay; t._curve = curve;
        return t;
    }

    protected override void Start()
    {
        onStart?.Invoke();
        onProcess?.Invoke(_from);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f) return;
        if (_delay > 0f) { _delay -= dt; return; }
        _currentTime += dt;
        if (_currentTime >= _duration)
        {
            onProcess?.Invoke(_curve != null ? Maths.LerpUnclamped(_from, _to, _curve(1f)) : _to);
            onFinish?.Invoke();
            Destroy(this);
            return;
        }
        float t = _currentTime / _duration;
        onProcess?.Invoke(_curve != null ? Maths.LerpUnclamped(_from, _to, _curve(t)) : Maths.Lerp(_from, _to, t));
    }
}
