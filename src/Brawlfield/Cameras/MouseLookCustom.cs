using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// Looks around with the pointer: while the right button is held (the desktop's drag to look), the
/// pointer's movement turns the camera about the world vertical and its own right axis. Keys 5 and 6
/// lower and raise the sensitivity. Inactive while the camera joystick is deflected.
/// </summary>
public sealed class MouseLookCustom : Component
{
    public bool superSmooth;
    public float sensitivity = 0.5f;
    private float smoothX, smoothY;
    private int mPauseInput;
    private Lerper? mLerper;
    /// <summary>Pointer button that must be held to look (−1: always look).</summary>
    public int lookButton = 1;

    protected override void Start() => mLerper = GetComponent<Lerper>();

    public void IncreasePauseCounter() => mPauseInput++;
    public void DecreasePauseCounter() => mPauseInput--;

    protected override void Update()
    {
        var joy = Joystick.Find("JoyCam");
        if (joy != null && (joy.Horizontal != 0f || joy.Vertical != 0f)) return;
        if (Input.GetKeyDown(Key.Digit5)) sensitivity -= 0.1f;
        if (Input.GetKeyDown(Key.Digit6)) sensitivity += 0.1f;
        float x = Input.GetAxis("Mouse X"), y = Input.GetAxis("Mouse Y");
        if (lookButton >= 0 && !Input.GetMouseButton(lookButton)) { x = 0; y = 0; }
        if (mLerper != null && mLerper.P_MovingRotation) return;
        if (mPauseInput > 0) { x = 0; y = 0; }
        if (superSmooth) { smoothX += x; smoothY += y; return; }
        float dt = MathF.Min(Time.DeltaTime, 0.03f);
        var t = Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * sensitivity * dt * 150f * 0.5f * Maths.DEG2RAD) * t.Rotation;
        t.Rotation = Quaternion.CreateFromAxisAngle(t.Right, y * sensitivity * dt * -150f * 0.5f * Maths.DEG2RAD) * t.Rotation;
    }

    protected override void FixedUpdate() { smoothX *= 0.95f; smoothY *= 0.95f; }
}
