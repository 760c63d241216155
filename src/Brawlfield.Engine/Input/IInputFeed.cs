namespace Brawlfield.Engine;

/// <summary>A source of input that writes the device state each frame, just before the input module samples it.</summary>
public interface IInputFeed
{
    void Feed(Runtime runtime, InputState state);
}
