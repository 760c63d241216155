namespace Brawlfield.Engine.Tests;

/// <summary>Records what component code sees through the static input facade during its frame step.</summary>
internal sealed class InputProbe : Component
{
    public bool Held, Pressed, Released;
    public Key Watch = Key.Space;
    public int Touches;
    public float MouseX, MouseY;
    protected internal override void Update()
    {
        Held = Input.GetKey(Watch); Pressed = Input.GetKeyDown(Watch); Released = Input.GetKeyUp(Watch);
        Touches = Input.TouchCount;
        MouseX = Input.GetAxis("Mouse X"); MouseY = Input.GetAxis("Mouse Y");
    }
}
