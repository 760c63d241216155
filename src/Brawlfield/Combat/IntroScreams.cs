using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Two named scream events for intros; the screams themselves make no sound.</summary>
public sealed class IntroScreams : Component
{
    public string mScreamEvent1 = "";
    public string mScreamEvent2 = "";

    public void Scream1() { }
    public void Scream2() { }
}
