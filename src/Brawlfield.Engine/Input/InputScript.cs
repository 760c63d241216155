using System.Globalization;

namespace Brawlfield.Engine;

/// <summary>
/// Timed input written as a small text script, fed into the input state each frame as if a player
/// used the mouse and keyboard. One command per line, <c>#</c> starts a comment, texts in double quotes:
/// <code>
/// wait SECONDS                 pause (real time)
/// move X Y                     pointer to pixels (top-left origin)
/// press [left|right|middle]    button down (release likewise)
/// click X Y [button]           move, press, release on the next frame
/// click "TEXT" [button]        click the middle of the interface item showing TEXT
/// tap X Y [button]             move, then press and release inside one frame (a touchpad tap)
/// tap "TEXT" [button]          the same on the middle of the item showing TEXT
/// drag X1 Y1 X2 Y2 [SECONDS] [button]   press at the first point, glide to the second, release
///                              (the glide keeps to its time as a hand does: on slow frames the
///                              pointer jumps further between frames)
/// hold KEY SECONDS             hold a key down for a while
/// key KEY                      tap a key (keydown KEY / keyup KEY hold and release it)
/// wheel NOTCHES                turn the wheel
/// type "TEXT"                  type characters
/// waittext "TEXT" [TIMEOUT]    wait until an item showing TEXT is on screen (fails after TIMEOUT seconds, default 60)
/// screenshot FILE              write the next drawn frame to a PNG
/// quit                         end the program
/// </code>
/// </summary>
public sealed class InputScript
{
    internal enum Op { Wait, Move, Press, Release, Click, ClickText, Tap, TapText, Drag, Hold, Key, KeyDown, KeyUp, Wheel, Type, WaitText, Screenshot, Quit }

    internal sealed record Command(int Line, Op Op, float[] Numbers, string? Text, int Button, Key Key);

    private readonly List<Command> _commands;

    private InputScript(List<Command> commands) => _commands = commands;

    internal IReadOnlyList<Command> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>Largest script read (a device that never ends is refused, not read into memory).</summary>
    public const int MAX_FILE_BYTES = 4 << 20;

    public static InputScript Load(string file)
    {
        string text;
        try { text = InputFile.ReadText(file, MAX_FILE_BYTES, "script"); }
        catch (InputFileException e) { throw new InputScriptException(e.Message); }
        return Parse(text, Path.GetFileName(file));
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var words = Split(lines[i], source, i + 1);
            if (words.Count == 0) continue;
            list.Add(ParseLine(words, source, i + 1));
        }
        return new InputScript(list);
    }

    private static List<(string Word, bool Quoted)> Split(string line, string source, int n)
    {
        var words = new List<(string, bool)>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) throw new InputScriptException($"{source}:{n}: a text is missing its closing quote.");
                words.Add((line[(i + 1)..end], true));
                i = end + 1;
                continue;
            }
            int s = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add((line[s..i], false));
        }
        return words;
    }

    private static Command ParseLine(List<(string Word, bool Quoted)> w, string source, int n)
    {
        string where = $"{source}:{n}";
        string name = w[0].Word.ToLowerInvariant();
        float Num(int i)
        {
            if (i >= w.Count || w[i].Quoted || !float.TryParse(w[i].Word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new InputScriptException($"{where}: '{name}' needs a number as argument {i}.");
            return v;
        }
        string Quoted(int i)
        {
            if (i >= w.Count || !w[i].Quoted) throw new InputScriptException($"{where}: '{name}' needs a text in double quotes.");
            return w[i].Word;
        }
        int Button(int i)
        {
            if (i >= w.Count) return 0;
            return w[i].Word.ToLowerInvariant() switch
            {
                "left" => 0, "right" => 1, "middle" => 2,
                _ => throw new InputScriptException($"{where}: unknown button '{w[i].Word}' (left, right or middle)."),
            };
        }
        Key KeyAt(int i)
        {
            if (i >= w.Count) throw new InputScriptException($"{where}: '{name}' needs a key name.");
            var k = w[i].Word;
            if (k.Length == 1 && char.IsDigit(k[0])) k = "Digit" + k;
            if (Enum.TryParse<Key>(k, ignoreCase: true, out var key) && key != Engine.Key.None && !int.TryParse(k, out _)) return key;
            throw new InputScriptException($"{where}: unknown key '{w[i].Word}'.");
        }
        void Max(int count)
        {
            if (w.Count > count) throw new InputScriptException($"{where}: too many arguments for '{name}'.");
        }
        switch (name)
        {
            case "wait": Max(2); return new(n, Op.Wait, new[] { Num(1) }, null, 0, default);
            case "move": Max(3); return new(n, Op.Move, new[] { Num(1), Num(2) }, null, 0, default);
            case "press": Max(2); return new(n, Op.Press, Array.Empty<float>(), null, Button(1), default);
            case "release": Max(2); return new(n, Op.Release, Array.Empty<float>(), null, Button(1), default);
            case "click":
                if (w.Count > 1 && w[1].Quoted) { Max(3); return new(n, Op.ClickText, Array.Empty<float>(), w[1].Word, Button(2), default); }
                Max(4); return new(n, Op.Click, new[] { Num(1), Num(2) }, null, Button(3), default);
            case "tap":
                if (w.Count > 1 && w[1].Quoted) { Max(3); return new(n, Op.TapText, Array.Empty<float>(), w[1].Word, Button(2), default); }
                Max(4); return new(n, Op.Tap, new[] { Num(1), Num(2) }, null, Button(3), default);
            case "drag":
            {
                Max(7);
                float secs = 0.5f; int buttonAt = 5;
                if (w.Count > 5 && !w[5].Quoted && float.TryParse(w[5].Word, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) { secs = s; buttonAt = 6; }
                return new(n, Op.Drag, new[] { Num(1), Num(2), Num(3), Num(4), MathF.Max(0f, secs) }, null, Button(buttonAt), default);
            }
            case "hold": Max(3); return new(n, Op.Hold, new[] { Num(2) }, null, 0, KeyAt(1));
            case "key": Max(2); return new(n, Op.Key, Array.Empty<float>(), null, 0, KeyAt(1));
            case "keydown": Max(2); return new(n, Op.KeyDown, Array.Empty<float>(), null, 0, KeyAt(1));
            case "keyup": Max(2); return new(n, Op.KeyUp, Array.Empty<float>(), null, 0, KeyAt(1));
            case "wheel": Max(2); return new(n, Op.Wheel, new[] { Num(1) }, null, 0, default);
            case "type": Max(2); return new(n, Op.Type, Array.Empty<float>(), Quoted(1), 0, default);
            case "waittext": Max(3); return new(n, Op.WaitText, new[] { w.Count > 2 ? Num(2) : 60f }, Quoted(1), 0, default);
            case "screenshot":
                Max(2);
                if (w.Count < 2) throw new InputScriptException($"{where}: 'screenshot' needs a file name.");
                return new(n, Op.Screenshot, Array.Empty<float>(), w[1].Word, 0, default);
            case "quit": Max(1); return new(n, Op.Quit, Array.Empty<float>(), null, 0, default);
            default: throw new InputScriptException($"{where}: unknown command '{w[0].Word}'.");
        }
    }
}
