using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// A question over the build screen with up to three answers; the shade behind it takes every click,
/// so nothing is painted while it is open. Escape takes the last answer (the one that changes nothing).
/// </summary>
public sealed class ConfirmPrompt : Component
{
    public Text? question;
    public Button[] answers = Array.Empty<Button>();
    [NonCopied] private Action?[] _actions = Array.Empty<Action?>();

    /// <summary>Canvas units between the centres of neighbouring answers.</summary>
    public const float ANSWER_SPACING = 470f;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    /// <summary>Shows <paramref name="text"/> with the given answers (label, what it does; null: only closes).</summary>
    public void Ask(string text, params (string Label, Action? Then)[] choices)
    {
        if (choices.Length == 0 || choices.Length > answers.Length) throw new ArgumentException($"A prompt takes 1 to {answers.Length} answers.", nameof(choices));
        if (question != null) question.Value = text;
        _actions = new Action?[answers.Length];
        for (int i = 0; i < answers.Length; i++)
        {
            bool used = i < choices.Length;
            answers[i].GameObject.SetActive(used);
            if (!used) continue;
            _actions[i] = choices[i].Then;
            // The answers in use stand centred side by side.
            if (answers[i].GetComponent<UiRect>() is { } r)
                r.AnchoredPosition = new System.Numerics.Vector2((i - (choices.Length - 1) / 2f) * ANSWER_SPACING, r.AnchoredPosition.Y);
            if (answers[i].GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = choices[i].Label;
        }
        GameObject.SetActive(true);
    }

    /// <summary>Closes the prompt and carries out answer <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        if (!IsOpen || (uint)index >= (uint)_actions.Length) return;
        var then = _actions[index];
        _actions = Array.Empty<Action?>();
        GameObject.SetActive(false);
        then?.Invoke();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !InputField.IsTyping)
            for (int i = _actions.Length - 1; i >= 0; i--)
                if (answers[i].GameObject.ActiveSelf) { Choose(i); return; }
    }
}
