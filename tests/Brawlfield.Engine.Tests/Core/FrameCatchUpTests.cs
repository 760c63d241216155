namespace Brawlfield.Engine.Tests.Core;

/// <summary>A window in a locked frame rhythm runs the game frames the wall clock owes it, drawing only the last.</summary>
public class FrameCatchUpTests
{
    [Theory]
    // owed before, wall seconds since the last drawn frame, frames run, owed after (0.02 s frames, at most 3)
    [InlineData(0.0, 0.016, 1, 0.0)]      // drawing faster than the rhythm: one frame each, nothing carried
    [InlineData(0.0, 0.021, 1, 0.001)]
    [InlineData(0.0, 0.045, 2, 0.005)]
    [InlineData(0.015, 0.03, 2, 0.005)]   // the rest of the last frame counts toward this one
    [InlineData(0.0, 0.5, 3, 0.02)]       // a long stall: at most three frames, the rest slows the game
    [InlineData(0.0, -1.0, 1, 0.0)]       // a clock that went back is taken as no time
    public void Frames_owed_follow_the_wall_clock_up_to_the_cap(double owedBefore, double wall, int frames, double owedAfter)
    {
        double owed = owedBefore;
        Assert.Equal(frames, WindowHost.FramesOwed(ref owed, wall, 0.02f, 3));
        Assert.Equal(owedAfter, owed, 6);
    }
}
