using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>One card of the map carousel: full size in the centre, shrinking to 0.8 at 650 units aside, where its caption hides.</summary>
public sealed class ScaleMode : Component
{
    public const float SPAN = 650f;
    public float percent = 1f;

    protected override void Update()
    {
        var rect = GameObject.GetComponent<UiRect>();
        float x = rect != null ? rect.AnchoredPosition.X : Transform.LocalPosition.X;
        percent = MathF.Abs(x) / SPAN;
        if (percent < 1f)
        {
            Transform.LocalScale = new Vector3(1f - 0.2f * percent);
            if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(true);
        }
        else
        {
            Transform.LocalScale = new Vector3(0.8f);
            if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(false);
        }
    }
}
