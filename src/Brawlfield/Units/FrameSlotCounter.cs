using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The body of a frame-slot counter: spreads costly per-soldier work over alternate frames and
/// physics steps: each soldier draws a slot (0 or 1) and works when the current frame's (or step's)
/// slot matches its own. Each kind of counter (<typeparamref name="TSelf"/>: the battle's
/// <see cref="UpdateIndexHandler"/>, the arena's <c>UpdateIndexHandlerK</c>) keeps counters of its
/// own in each runtime.
/// </summary>
public abstract class FrameSlotCounter<TSelf> : Component where TSelf : FrameSlotCounter<TSelf>
{
    /// <summary>The counters of one runtime.</summary>
    public sealed class Slots
    {
        internal int frame, frameFixed, updateIndex, max = 2;
    }

    private static readonly Slots AtStart = new();

    // Outside any runtime the counters read as at program start; a write (a slot drawn) there has no game to go to.
    private static Slots Current => GameState.Current<Slots>() ?? AtStart;
    private static Slots ForWrite => GameState.ForWrite<Slots>(typeof(TSelf).Name + "'s frame slots");

    /// <summary>Slot of the current frame, 0 or 1.</summary>
    public static int FRAME_UPDATE_INDEX { get => Current.frame; set => ForWrite.frame = value; }
    /// <summary>Slot of the current physics step, 0 or 1.</summary>
    public static int FRAME_UPDATE_INDEX_FIXED { get => Current.frameFixed; set => ForWrite.frameFixed = value; }
    /// <summary>Number of slots.</summary>
    public static int MAX_UPDATE_INDEX { get => Current.max; set => ForWrite.max = value; }

    /// <summary>The current runtime's counter, or null.</summary>
    public static TSelf? Instance => GameState.Instance<TSelf>();

    /// <summary>Advances the last slot handed out (wrapping) and returns it.</summary>
    public static int UPDATE_INDEX
    {
        get
        {
            var s = ForWrite;
            s.updateIndex++;
            if (s.updateIndex >= s.max) s.updateIndex = 0;
            return s.updateIndex;
        }
    }

    /// <summary>Back to the first slots (a battle begins: its soldiers draw and work in the same slots every time).</summary>
    public static void Restart()
    {
        var s = GameState.Current<Slots>();
        if (s == null) return;
        s.frame = 0;
        s.frameFixed = 0;
        s.updateIndex = -1;
    }

    protected override void Awake()
    {
        GameState.Claim((TSelf)this);
        var s = Runtime!.Local<Slots>();
        s.frameFixed = 0;
        s.updateIndex = -1;
    }

    protected override void Update()
    {
        var s = Runtime!.Local<Slots>();
        s.frame++;
        if (s.frame >= s.max) s.frame = 0;
    }

    protected override void FixedUpdate()
    {
        var s = Runtime!.Local<Slots>();
        s.frameFixed++;
        if (s.frameFixed >= s.max) s.frameFixed = 0;
    }
}
