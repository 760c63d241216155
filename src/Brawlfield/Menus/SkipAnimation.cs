using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The entrance of the home screen's settings button: its resting state at once, its entrance 0.3 s later.</summary>
public sealed class SkipAnimation : Component
{
    public Animator? setting;
    private Routine? _routine;

    protected override void OnEnable() => _routine = StartRoutine(Play());
    protected override void OnDisable() { StopRoutine(_routine); _routine = null; }

    private IEnumerator Play()
    {
        setting?.Play("SettingStay");
        yield return new WaitForSeconds(0.15f);
        yield return new WaitForSeconds(0.15f);
        setting?.Play("Setting");
    }
}
