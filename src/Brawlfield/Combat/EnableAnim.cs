using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Switches an animation player on when asked (also from animation events).</summary>
public sealed class EnableAnim : Component
{
    public Animator? anim;

    public void DoIt()
    {
        if (anim.IsAlive()) anim.Enabled = true;
    }
}
