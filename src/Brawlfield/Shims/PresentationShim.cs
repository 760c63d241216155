// Temporary stand-ins for the engine's audio layer until it is merged; removed at the merge.
using System.Numerics;

namespace Brawlfield.Engine;

public sealed class AudioClip
{
    public string Name = ""; public float Length; public int SampleRate; public float[] Samples = Array.Empty<float>();
    /// <summary>
    /// Keeps the caller's array without copying it: writing to the array afterwards changes the
    /// clip, and two clips made from one array share their samples.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100) => new() { Name = name, Samples = samples, SampleRate = sampleRate };
}
public sealed class AudioSource : Component
{
    public AudioClip? Clip; public float Volume = 1; public float Pitch = 1; public bool Loop; public bool PlayOnAwake; public float SpatialBlend;
    public float MinDistance = 1, MaxDistance = 500; public float DopplerLevel = 1; public bool Mute;
    /// <summary>
    /// PlayOneShot takes its own clip and leaves the Clip field as it was; none of the three calls
    /// changes the source's fields.
    /// </summary>
    public void Play() { } public void PlayOneShot(AudioClip clip, float volumeScale = 1) { } public void Stop() { }
}
public enum MusicMood { Menu, Battle, Calm, Epic }
public static class SoundSynth
{
    /// <summary>
    /// The sounds below all come through here. Each call allocates a new clip with a single sample
    /// of 0 at the default rate of 44100, so two calls for the same sound give different objects;
    /// keep the clip if it is compared by reference.
    /// </summary>
    private static AudioClip C(string n) => AudioClip.FromSamples(n, new float[1]);
    /// <summary>
    /// The variant does not affect the result: Whoosh(0) and Whoosh(3) have the same name and
    /// sample content.
    /// </summary>
    public static AudioClip Whoosh(int variant = 0) => C("whoosh"); public static AudioClip Thud(int v = 0) => C("thud"); public static AudioClip Clang(int v = 0) => C("clang");
    public static AudioClip Twang(int v = 0) => C("twang"); public static AudioClip Gunshot(int v = 0) => C("gun"); public static AudioClip CannonBoom(int v = 0) => C("boom");
    public static AudioClip Hurt(int v = 0) => C("hurt"); public static AudioClip Death(int v = 0) => C("death"); public static AudioClip WarCry(int v = 0) => C("war");
    public static AudioClip Click(int v = 0) => C("click"); public static AudioClip Pop(int v = 0) => C("pop"); public static AudioClip Coin(int v = 0) => C("coin");
    public static AudioClip Fanfare(bool victory) => C("fanfare"); public static AudioClip Music(MusicMood mood) => C("music");
}
public sealed class AudioListener : Component;
/// <summary>
/// Values follow the order of the names, from A = 0 to Space = 9, so inserting a key in the middle
/// renumbers those after it.
/// </summary>
public enum Key { A, D, E, Q, S, W, P, Digit9, LeftShift, Space }
/// <summary>
/// Answers as if no device were touched: false for keys and buttons, 0 for the wheel and for an
/// axis of any name, so polling code takes its idle path.
/// </summary>
public static class Input
{
    public static bool GetKey(Key k) => false; public static bool GetKeyDown(Key k) => false;
    public static bool GetMouseButton(int b) => false; public static float GetAxis(string name) => 0f;
    public static float MouseScrollDelta => 0f;
}
