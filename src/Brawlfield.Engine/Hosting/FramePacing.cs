using System.Globalization;

namespace Brawlfield.Engine;

/// <summary>
/// How evenly a window's frames come: frame times (mean, 95th percentile, worst), and per frame the
/// physics steps run, their time and the drawing time. Kept by <see cref="WindowHost"/> for every
/// frame; allocates nothing while recording.
/// </summary>
public sealed class FramePacing
{
    private const int BUCKETS = 2000;          // 0.5 ms each, up to 1 s
    private readonly int[] _histogram = new int[BUCKETS + 1];

    public long Frames { get; private set; }
    public double TotalFrameMilliseconds { get; private set; }
    public double MaxFrameMilliseconds { get; private set; }
    public double TotalPhysicsMilliseconds { get; private set; }
    public double TotalDrawMilliseconds { get; private set; }
    public long PhysicsSteps { get; private set; }
    /// <summary>Frames that ran no physics step (drawn between two steps) and frames that ran more than one.</summary>
    public long FramesWithoutStep { get; private set; }
    public long FramesWithSeveralSteps { get; private set; }

    public double MeanFrameMilliseconds => Frames == 0 ? 0 : TotalFrameMilliseconds / Frames;
    public double MeanPhysicsMilliseconds => Frames == 0 ? 0 : TotalPhysicsMilliseconds / Frames;
    public double MeanDrawMilliseconds => Frames == 0 ? 0 : TotalDrawMilliseconds / Frames;

    /// <summary>The frame time that <paramref name="fraction"/> of the frames stayed within (0.5 ms resolution).</summary>
    public double FrameMillisecondsAt(double fraction)
    {
        if (Frames == 0) return 0;
        long need = (long)Math.Ceiling(Frames * Math.Clamp(fraction, 0, 1));
        long seen = 0;
        for (int i = 0; i <= BUCKETS; i++)
        {
            seen += _histogram[i];
            if (seen >= need) return i == BUCKETS ? MaxFrameMilliseconds : (i + 1) * 0.5;
        }
        return MaxFrameMilliseconds;
    }

    public void Record(double frameMs, int steps, double physicsMs, double drawMs)
    {
        Frames++;
        TotalFrameMilliseconds += frameMs;
        if (frameMs > MaxFrameMilliseconds) MaxFrameMilliseconds = frameMs;
        _histogram[Math.Clamp((int)(frameMs / 0.5), 0, BUCKETS)]++;
        TotalPhysicsMilliseconds += physicsMs;
        TotalDrawMilliseconds += drawMs;
        PhysicsSteps += steps;
        if (steps == 0) FramesWithoutStep++;
        else if (steps > 1) FramesWithSeveralSteps++;
    }

    public void Reset()
    {
        Frames = 0; PhysicsSteps = 0; FramesWithoutStep = 0; FramesWithSeveralSteps = 0;
        TotalFrameMilliseconds = TotalPhysicsMilliseconds = TotalDrawMilliseconds = MaxFrameMilliseconds = 0;
        Array.Clear(_histogram);
    }

    /// <summary>One line: frames, frame times, physics and drawing per frame.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames: frame mean {MeanFrameMilliseconds:0.0} ms, p95 {FrameMillisecondsAt(0.95):0.0} ms, worst {MaxFrameMilliseconds:0.0} ms; " +
        $"per frame physics {MeanPhysicsMilliseconds:0.0} ms ({(Frames == 0 ? 0 : PhysicsSteps / (double)Frames):0.00} steps; {FramesWithoutStep} frames without a step, {FramesWithSeveralSteps} with several), drawing {MeanDrawMilliseconds:0.0} ms");
}
