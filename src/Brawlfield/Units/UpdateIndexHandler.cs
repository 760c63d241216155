using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Spreads costly per-soldier work over alternate frames and physics steps: each soldier draws a
/// slot (0 or 1) and works when the current frame's (or step's) slot matches its own.
/// </summary>
public sealed class UpdateIndexHandler : Component
{
    public static int FRAME_UPDATE_INDEX;
    public static int FRAME_UPDATE_INDEX_FIXED;
    private static int m_updateIndex;
    public static int MAX_UPDATE_INDEX = 2;
#pragma warning disable CS0649 // declared, never set
    public static UpdateIndexHandler? Instance;
#pragma warning restore CS0649

    /// <summary>Advances the last slot handed out (wrapping) and returns it.</summary>
    public static int UPDATE_INDEX
    {
        get
        {
            m_updateIndex++;
            if (m_updateIndex >= MAX_UPDATE_INDEX) m_updateIndex = 0;
            return m_updateIndex;
        }
    }

    protected override void Awake()
    {
        FRAME_UPDATE_INDEX_FIXED = 0;
        m_updateIndex = -1;
    }

    protected override void Update()
    {
        FRAME_UPDATE_INDEX++;
        if (FRAME_UPDATE_INDEX >= MAX_UPDATE_INDEX) FRAME_UPDATE_INDEX = 0;
    }

    protected override void FixedUpdate()
    {
        FRAME_UPDATE_INDEX_FIXED++;
        if (FRAME_UPDATE_INDEX_FIXED >= MAX_UPDATE_INDEX) FRAME_UPDATE_INDEX_FIXED = 0;
    }

    internal static void ResetStatic() { FRAME_UPDATE_INDEX = 0; FRAME_UPDATE_INDEX_FIXED = 0; m_updateIndex = 0; MAX_UPDATE_INDEX = 2; }
}
