using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>
/// The start-up screen: loads the game scene in the background with its activation held back while
/// the bar runs, then lets the game scene replace the start-up scene once both are far enough.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string GAME_SCENE = "Game";

    public Text? lbLoad;
    public Image? progressBar;
    public GameObject[] poses = Array.Empty<GameObject>();
    public float realProgress;
    public float fakeProgress;

    /// <summary>The background load (null before the first frame).</summary>
    [NonCopied] public SceneLoad? Load;

    protected override void Start()
    {
        LoadingInGame.ShowOnePose(poses);
        realProgress = fakeProgress = 0;
        if (progressBar != null) progressBar.FillAmount = 0;
        Load = Runtime!.Scenes.LoadInBackground(GAME_SCENE);
        Load.AllowActivation = false;
        StartRoutine(Run(Load));
    }

    private IEnumerator Run(SceneLoad load)
    {
        while (fakeProgress < 0.9f)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            fakeProgress += GameRandom.Range(0.01f, 0.1f);
            if (lbLoad != null) lbLoad.Value = Format(fakeProgress);
            if (progressBar != null) progressBar.FillAmount = Maths.Clamp01(fakeProgress);
        }
        if (progressBar != null) progressBar.FillAmount = 1;
        if (lbLoad != null) lbLoad.Value = "100%";
        // The background load advances once per frame on its own; this only waits for it.
        while ((realProgress = load.Progress) < 0.9f) yield return null;
        load.AllowActivation = true;
    }

    private static string Format(float fraction) => LoadingInGame.Percent(fraction);
}
