/*
 * Builds a demonstration screen in code and runs it in a window: a title, music toggles, effect
 * buttons, a dropdown and a joystick with a live readout. A HeadlessHost supplies the runtime, the
 * presentation modules are added to it, and a WindowHost then drives that same runtime. Box and
 * Label create the child objects that the widgets are attached to. The widgets act through event
 * handlers on two shared audio sources, one for music and one for effects, and everything is wired
 * up before window.Run starts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>
/// A window with the interface widgets and the synthesised sounds, for looking and listening:
/// `ui-demo [frames] [screenshot.png]` (without arguments it runs until the window is closed).
/// </summary>
internal static class UiDemo
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("ui-demo", Run);

    /// <summary>
    /// Leaves the pivot at its default; callers that align a box by an edge or corner set Pivot on
    /// the returned rect.
    /// </summary>
    private static UiRect Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var r = new GameObject(name, parent.Transform).AddComponent<UiRect>();
        return r.Place(anchor, pos, size);
    }

    /// <summary>
    /// Puts the text on a child of its own, stretched over the parent, so the parent can carry an
    /// Image or a widget. The Text is returned for further styling.
    /// </summary>
    private static Text Label(Component parent, string text, float size, TextAlign align = TextAlign.MiddleCenter)
    {
        var r = new GameObject("label", parent.Transform).AddComponent<UiRect>().Stretch(16, 0, 16, 0);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Alignment = align; t.Outline = 2;
        return t;
    }

    private static void Run(string[] args)
    {
        // Declared before the window, so it is disposed after it: the runtime outlives the window
        // that uses it.
        using var headless = new HeadlessHost();
        var rt = headless.Runtime;
        var (_, _, audio) = PresentationModules.AddTo(rt, openAudioDevice: true);
        var options = new WindowHostOptions { Title = "Brawlfield interface", Msaa = false };
        if (args.Length > 0) options.MaxFrames = int.Parse(args[0]);
        // The screenshot is due at the same frame count that ends the run, so a path can only be
        // given together with a frame count.
        if (args.Length > 1) { options.ScreenshotAfterFrames = options.MaxFrames; options.ScreenshotPath = args[1]; }
        using var window = new WindowHost(rt, options);
        var cam = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromBytes(70, 110, 150);
        cam.AddComponent<AudioListener>();

        // Music has its own looping source whose clip is swapped; effects go to the second source
        // as one-shots, so they leave the music's clip alone.
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Loop = true; music.Volume = 0.5f;
        var fx = new GameObject("fx").AddComponent<AudioSource>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var title = Box(canvas, "title", new(0.5f, 1), new(0, -60), new(1600, 160));
        title.Pivot = new(0.5f, 1);
        var tt = Label(title, "蓝队胜利!  Brawlfield", 120); tt.Bold = true; tt.Color = new Color(1, 0.85f, 0.3f); tt.Outline = 5;

        // Music moods as a toggle group.
        var moods = Enum.GetValues<MusicMood>();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        // Lets the active mood be switched off without choosing another, which is the case in
        // which the handler below stops the music.
        group.AllowSwitchOff = true;
        for (int i = 0; i < moods.Length; i++)
        {
            // A local per iteration gives each handler its own mood; capturing i instead would
            // leave them all with its final value, moods.Length.
            var mood = moods[i];
            var r = Box(canvas, "mood" + i, new(0, 1), new(120, -300 - i * 150), new(520, 120));
            r.Pivot = new(0, 1);
            var img = r.GameObject.AddComponent<Image>(); img.Color = new Color(0.15f, 0.2f, 0.3f, 0.85f); img.Roundness = 0.3f;
            var check = Box(r, "on", new(1, 0.5f), new(-60, 0), new(60, 60)).GameObject.AddComponent<Image>();
            check.Color = new Color(0.3f, 0.9f, 0.4f); check.Roundness = 1;
            var t = r.GameObject.AddComponent<Toggle>();
            t.Checkmark = check; t.Group = group;
            Label(r, "♪ " + mood, 56, TextAlign.MiddleLeft);
            // Changing moods also turns the previous toggle off. Checking ActiveToggle keeps that
            // event from stopping the music when another mood is active.
            t.ValueChanged += on => { if (on) { music.Clip = MusicRecipes.Music(mood); music.Play(); } else if (group.ActiveToggle == null) music.Stop(); };
        }

        // Effect buttons.
        (string Name, Func<AudioClip> Make)[] sounds =
        {
            ("Whoosh", () => SoundRecipes.Whoosh()), ("Thud", () => SoundRecipes.Thud()), ("Clang", () => SoundRecipes.Clang()), ("Twang", () => SoundRecipes.Twang()),
            ("Gunshot", () => SoundRecipes.Gunshot()), ("Cannon", () => SoundRecipes.CannonBoom()), ("Hurt", () => SoundRecipes.Hurt()), ("Death", () => SoundRecipes.Death()),
            ("War cry", () => SoundRecipes.WarCry()), ("Click", () => SoundRecipes.Click()), ("Pop", () => SoundRecipes.Pop()), ("金钱 Coin", () => SoundRecipes.Coin()),
            ("胜利 Victory", () => MusicRecipes.Fanfare(true)), ("Defeat", () => MusicRecipes.Fanfare(false)),
        };
        for (int i = 0; i < sounds.Length; i++)
        {
            var (name, make) = sounds[i];
            // Synthesised once while building the screen, so a click only has to play the finished
            // clip.
            var clip = make();
            // Three buttons per row: number 4 is in column 1, row 1, at (1290, -510).
            var r = Box(canvas, name, new(0, 1), new(900 + i % 3 * 390, -360 - i / 3 * 150), new(360, 120));
            r.Pivot = new(0.5f, 0.5f);
            var img = r.GameObject.AddComponent<Image>(); img.Color = new Color(0.2f, 0.45f, 0.9f); img.Roundness = 0.35f;
            r.GameObject.AddComponent<Button>().Click += () => fx.PlayOneShot(clip);
            var pop = r.GameObject.AddComponent<UiTween>();
            // The delay grows with the index, so the buttons pop in one after another; the last of
            // the 14 starts at 0.65 s and finishes at 1 s.
            pop.Kind = TweenKind.Scale; pop.From = Vector3.Zero; pop.To = Vector3.One; pop.Duration = 0.35f; pop.Delay = 0.05f * i; pop.Curve = Curve.EaseOutBack;
            pop.Rewind(); pop.PlayForward();
            Label(r, name, 52).Bold = true;
        }

        var worlds = Box(canvas, "worlds", new(1, 1), new(-80, -300), new(500, 110));
        worlds.Pivot = new(1, 1);
        var dd = worlds.GameObject.AddComponent<Dropdown>();
        dd.Options.AddRange(new[] { "Forest", "沙漠 Desert", "火山 Volcano", "北极 North Pole" }); dd.FontSize = 50;

        // JoyReadout finds the joystick by this name, so the two strings must change together.
        var joy = Box(canvas, "JoyCam", new(1, 0), new(-120, 120), new(420, 420));
        joy.Pivot = new(1, 0);
        joy.GameObject.AddComponent<Joystick>();
        var readout = Box(canvas, "readout", new(1, 0), new(-120, 560), new(560, 80));
        readout.Pivot = new(1, 0);
        var rtext = Label(readout, "", 44);
        rtext.GameObject.AddComponent<JoyReadout>().Target = rtext;

        // Comes after the handlers are attached, so that switching on the first mood also starts
        // its music.
        group.Toggles[0].IsOn = true;
        window.Run();
        Console.WriteLine($"sound device: {audio.DeviceReady}");
    }

    /// <summary>
    /// Copies the joystick's axes into a label on each update. Target is assigned only after the
    /// component has been added, hence the null check.
    /// </summary>
    private sealed class JoyReadout : Component
    {
        public Text? Target;
        protected override void Update()
        {
            var j = Joystick.Find("JoyCam");
            // The two-part format shows a sign in both directions: 0.5 prints as +0.50, and zero
            // uses the first part, +0.00.
            if (Target != null && j != null) Target.Value = $"JoyCam {j.Horizontal:+0.00;-0.00} {j.Vertical:+0.00;-0.00}";
        }
    }
}
