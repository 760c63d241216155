using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The arena's own frame-slot counter: arena agents and balance drivers draw their slot (0 or 1)
/// from it and work on the frames and physics steps of that slot. Its counters are separate from the
/// battle's.
/// </summary>
public sealed class UpdateIndexHandlerK : Component
{
    /// <summary>The arena counters of one runtime.</summary>
    public sealed class Slots
    {
        internal int frame, frameFixed, updateIndex, max = 2;
    }

    private static Slots Current => GameState.Current<Slots>() ?? new Slots();

    public static int FRAME_UPDATE_INDEX { get => Current.frame; set => Current.frame = value; }
    public static int FRAME_UPDATE_INDEX_FIXED { get => Current.frameFixed; set => Current.frameFixed = value; }
    public static int MAX_UPDATE_INDEX { get => Current.max; set => Current.max = value; }

    public static UpdateIndexHandlerK? Instance => GameState.Instance<UpdateIndexHandlerK>();

    public static int UPDATE_INDEX
    {
        get
        {
            var s = Current;
            s.updateIndex++;
            if (s.updateIndex >= s.max) s.updateIndex = 0;
            return s.updateIndex;
        }
    }

    protected override void Awake()
    {
        GameState.Claim(this);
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
