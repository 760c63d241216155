/*
 * Gives the camera on the same object a solid background by preset number, and remembers the
 * latest awakened instance per runtime for static access.
 */
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>Background colour presets for the camera on the same object.</summary>
public sealed class SkyboxCamera : Component
{
    private sealed class Slot { public SkyboxCamera? Last; }

    /// <summary>
    /// A destroyed instance stays in the slot, so the IsAlive check is what turns it into null.
    /// </summary>
    public static SkyboxCamera? Instance => Runtime.Current?.Local<Slot>().Last is { } s && s.IsAlive() ? s : null;

    protected override void Awake() { if (Runtime != null) Runtime.Local<Slot>().Last = this; }

    public void SetColorSkybox(int id)
    {
        var cam = GetComponent<Camera>();
        // Preset 0 sets only the ambient sky, 1 only the ambient ground and 2 neither, so ambient
        // colours from an earlier call remain.
        switch (id)
        {
            case 0:
                if (cam != null) { cam.BackgroundColor = Color.FromBytes(161, 238, 248, 14); cam.Clear = CameraClear.SolidColor; }
                RenderSettings.AmbientSky = Color.FromBytes(167, 174, 160, 255);
                break;
            case 1:
                if (cam != null) { cam.BackgroundColor = Color.FromBytes(21, 22, 22, 14); cam.Clear = CameraClear.SolidColor; }
                RenderSettings.AmbientGround = Color.FromBytes(107, 122, 160, 255);
                break;
            case 2:
                if (cam != null) { cam.BackgroundColor = Color.FromBytes(54, 81, 91, 255); cam.Clear = CameraClear.SolidColor; }
                break;
        }
    }
}
