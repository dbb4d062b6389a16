using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Ui;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Social;

/// <summary>The in-game question whether contacts may be read: Allow or Deny, answered once to whoever asked.</summary>
public sealed class ConsentDialog : Overlay
{
    public const string ObjectName = "ConsentDialog";

    private Action<bool?>? _answer;

    public static ConsentDialog Create(EngineHost host)
    {
        var (root, rows, foot) = Frame(host, ObjectName, V.ConsentTitle, V.ConsentSize);
        var dialog = new ConsentDialog();
        Line(host, "ConsentText", rows, V.ConsentTextSize).Value = V.ConsentQuestion;
        var answers = WidgetFactory.Row(host, "ConsentAnswers", foot, V.ActionRowSize, V.Spacing * 2, StackAlignment.Center);
        CaptionedButton(host, "ConsentAllow", answers, V.Allow, () => dialog.Answer(true), V.ActionButtonSize with { X = 180 });
        CaptionedButton(host, "ConsentDeny", answers, V.Deny, () => dialog.Answer(false), V.ActionButtonSize with { X = 180 }, secondary: true);
        return root.AddComponent(dialog);
    }

    /// <summary>
    /// Shows the question; <paramref name="answer"/> is called on the main thread with the player's choice, or
    /// null when the dialog was closed without one.
    /// </summary>
    public void Ask(Action<bool?> answer)
    {
        _answer = answer;
        Show();
    }

    // Closed without a choice (Escape): no answer is remembered.
    protected override void OnClosing()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(null);
    }

    private void Answer(bool allow)
    {
        var answer = _answer;
        _answer = null;
        Close();
        answer?.Invoke(allow);
    }
}
