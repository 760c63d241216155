namespace Brawlfield.Engine;

/// <summary>Plugs the input, interface and sound modules into a runtime in the order they rely on.</summary>
public static class PresentationModules
{
    /// <summary>
    /// Adds (or finds) <see cref="InputModule"/>, <see cref="InterfaceModule"/> and <see cref="AudioModule"/>.
    /// <paramref name="openAudioDevice"/> opens the sound device (the desktop program); tests leave it off.
    /// </summary>
    public static (InputModule Input, InterfaceModule Interface, AudioModule Audio) AddTo(Runtime runtime, bool openAudioDevice = false)
    {
        var input = runtime.GetModule<InputModule>() ?? runtime.AddModule(new InputModule());
        var ui = runtime.GetModule<InterfaceModule>() ?? runtime.AddModule(new InterfaceModule());
        var audio = runtime.GetModule<AudioModule>() ?? runtime.AddModule(new AudioModule(openAudioDevice));
        return (input, ui, audio);
    }
}
