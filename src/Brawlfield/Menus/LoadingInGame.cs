using System.Collections;
using System.Globalization;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>
/// The in-game loading screen: a short run of random length with a pose picture and a hint while
/// the world is placed behind it, then a completion action, then it hides itself. It runs on real
/// time, so it also completes while the game is paused.
/// </summary>
public sealed class LoadingInGame : Component
{
    public Text? lbLoad;
    public Image? progressBar;
    public GameObject[] poses = Array.Empty<GameObject>();
    public string[] tips = Array.Empty<string>();
    public Text? tipsText;
    public int tipCount;
    public float duration;

    /// <summary>The current game's loading screen, or null.</summary>
    public static LoadingInGame? instance => GameState.Instance<LoadingInGame>();

    /// <summary>True from <see cref="FakeShow"/> until the screen hides itself.</summary>
    public bool Running { get; private set; }

    protected override void Awake() => Runtime!.Local<InstanceSlot<LoadingInGame>>().Value = this;
    protected override void OnDestroy() => GameState.Release(this);

    /// <summary>Starts a run; <paramref name="onDone"/> runs once the bar has reached 100 %, then the screen hides.</summary>
    public void FakeShow(Action? onDone)
    {
        duration = GameRandom.Range(0.5f, 0.75f);
        ShowOnePose(poses);
        Running = true;
        StartRoutine(Progress(onDone));
        StartRoutine(Hint());
    }

    private IEnumerator Progress(Action? onDone)
    {
        if (progressBar != null) progressBar.FillAmount = 0;
        float p = 0, step = 0.02f / duration;
        do
        {
            p += step * GameRandom.Range(0.5f, 2f);
            float fill = MathF.Min(p, 1f);
            if (progressBar != null) progressBar.FillAmount = fill;
            if (lbLoad != null) lbLoad.Value = Percent(fill);
            yield return new WaitForSecondsRealtime(0.02f);
        } while (p < 1f);
        if (lbLoad != null) lbLoad.Value = "100%";
        if (progressBar != null) progressBar.FillAmount = 1;
        yield return new WaitForSecondsRealtime(0.5f);
        onDone?.Invoke();
        Running = false;
        GameObject.SetActive(false);
    }

    private IEnumerator Hint()
    {
        // An empty hint list is a configuration error; the progress run goes on regardless.
        int pick = GameRandom.Range(0, tips.Length);
        tipCount = (pick + 1) % tips.Length;
        if (tipsText != null) tipsText.Value = tips[tipCount];
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>Hides every picture and shows one chosen at random.</summary>
    public static void ShowOnePose(GameObject[] poses)
    {
        if (poses.Length == 0) return;
        foreach (var p in poses) p.SetActive(false);
        poses[GameRandom.Range(0, poses.Length)].SetActive(true);
    }

    /// <summary>A fraction as a whole percentage ("0%" pattern: 0.456 gives "46%").</summary>
    public static string Percent(float fraction) => fraction.ToString("0%", CultureInfo.InvariantCulture);
}
