/*
 * Measures interface, mixer and sound synthesis in turn on one headless host and prints a line for
 * each. The interface part builds a canvas of buttons and steps frames with a scripted mouse; the
 * mixer part fills every voice and calls Mix directly; the last parts time the recipes and print
 * each sound's level. One stopwatch serves all of them, so each part restarts it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>Interface layout and event routing, audio mixing and sound synthesis costs (headless). `ui DIR` also writes every sound as a WAV file.</summary>
internal static class UiBench
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("ui", Run);

    private static void Run(string[] args)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.AddModule(new InputModule());
        var ui = host.Runtime.AddModule(new InterfaceModule { ScreenSize = new Vector2(1280, 720) });
        var audio = host.Runtime.AddModule(new AudioModule());
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        int clicks = 0;
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("b" + i, canvas.Transform);
            // Lays out 20 columns by 15 rows. Integer division picks the row: button 299 is in
            // column 19, row 14, at (2490, 1140).
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(20 + i % 20 * 130, 20 + i / 20 * 80), new Vector2(120, 70));
            go.AddComponent<Image>();
            go.AddComponent<Button>().Click += () => clicks++;
            var label = new GameObject("label", go.Transform);
            label.AddComponent<UiRect>().Stretch();
            label.AddComponent<Text>().Value = "按钮 " + i;
        }
        // Runs the first frames untimed, so initial layout and compilation don't weigh on the
        // average.
        host.RunFrames(10);
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // The pointer sweeps one unit across and seven along y per frame, wrapping at the
            // screen size, while the button is held for five frames and released for five: 200
            // presses in 2000 frames.
            input.State.MousePosition = new Vector2(i % 1280, i * 7 % 720);
            input.State.SetMouseButton(0, i % 10 < 5);
            host.RunFrames(1);
        }
        sw.Stop();
        Console.WriteLine($"interface: 600 nodes (300 buttons with labels), layout + pointer routing: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame ({clicks} clicks)");

        var src = new GameObject("src").AddComponent<AudioSource>();
        var longClip = MusicRecipes.Music(MusicMood.Battle);   // longer than the measured stretch: every voice stays busy
        for (int i = 0; i < AudioModule.MAX_VOICES; i++) src.PlayOneShot(longClip);
        // Two floats per frame, for 1024 stereo frames. The 200 mixes consume about 4.6 s of
        // sound, which the clip must outlast.
        var buf = new float[2 * 1024];
        sw.Restart();
        for (int i = 0; i < 200; i++) audio.Mix(buf);
        sw.Stop();
        Console.WriteLine($"mixer: {AudioModule.MAX_VOICES} voices, {sw.Elapsed.TotalMilliseconds / 200:0.000} ms per 1024 frames (23.2 ms of sound)");

        foreach (var mood in Enum.GetValues<MusicMood>())
        {
            sw.Restart();
            var clip = MusicRecipes.RenderMusic(mood);
            Console.WriteLine($"music {mood}: {clip.Length:0.0} s rendered in {sw.Elapsed.TotalMilliseconds:0} ms");
        }
        sw.Restart();
        // The clips are thrown away; only the time to make them counts.
        SoundRecipes.WarCry(); SoundRecipes.CannonBoom(); SoundRecipes.Death(); SoundRecipes.Clang();
        Console.WriteLine($"four longer effects: {sw.Elapsed.TotalMilliseconds:0} ms");
        foreach (var c in new[] { SoundRecipes.Whoosh(), SoundRecipes.Thud(), SoundRecipes.Clang(), SoundRecipes.Twang(), SoundRecipes.Gunshot(), SoundRecipes.CannonBoom(),
                     SoundRecipes.Hurt(), SoundRecipes.Death(), SoundRecipes.WarCry(), SoundRecipes.Click(), SoundRecipes.Pop(), SoundRecipes.Coin(),
                     MusicRecipes.Fanfare(true), MusicRecipes.Fanfare(false), MusicRecipes.Music(MusicMood.Menu), MusicRecipes.Music(MusicMood.Battle),
                     MusicRecipes.Music(MusicMood.Calm), MusicRecipes.Music(MusicMood.Epic) })
        {
            // Root mean square of the samples in decibels relative to 1.0: an RMS of 0.1 prints
            // -20, and pure silence gives minus infinity.
            double e = 0; foreach (var v in c.Samples) e += v * v;
            Console.WriteLine($"  {c.Name,-14} {c.Length,6:0.00} s  rms {20 * Math.Log10(Math.Sqrt(e / c.Samples.Length)),6:0.0} dBFS");
            // Existing files of the same name are overwritten.
            if (args.Length > 0) { Directory.CreateDirectory(args[0]); File.WriteAllBytes(Path.Combine(args[0], c.Name.Replace(' ', '-') + ".wav"), c.ToWav()); }
        }
    }
}
