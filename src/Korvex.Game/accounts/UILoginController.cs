using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Routines;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Korvex.Lobby;
using Korvex.Scenes;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Accounts;

/// <summary>
/// Runs the menu's panels: one named panel shown at a time, helper panels (warning, points, sound, tooltip)
/// over it, and the way back: Escape or a panel's back control closes the helper on top, else returns to
/// the panel the shown one was reached from.
/// </summary>
public sealed class UILoginController : Component
{
    private const float SwitchSeconds = 0.6f;
    private const float HelperSeconds = 1f;
    private const float HelperDelay = 0.4f;
    private const float FlipSeconds = 2f;

    // ---- set in the scene ----
    public SceneObject? m_mainPanel;
    public SceneObject? loginForm;
    public SceneObject? singupForm;
    public SceneObject? playerNamePanel;
    public SceneObject? userPanel;
    public SceneObject? startPanel;
    public SceneObject? startGamePanel;
    public SceneObject? photoPanel;
    public SceneObject? googlePanel;
    public SceneObject? buyPanel;
    public SceneObject? paidPanel;
    public SceneObject? getPanel;
    public SceneObject? historyPanel;
    public SceneObject? pointsPanel;
    public SceneObject? warningPanel;
    public Text? warningPanelText;
    public SceneObject? RoomNameToolTip;
    public SoundPanel? soundPanel;

    /// <summary>The switch buttons shown with the sign-up side and with the login side of the flip.</summary>
    public SceneObject? switchButtonSU;
    public SceneObject? switchButtonLO;

    /// <summary>The overlay over the whole menu while an accounts call runs: it takes every click, and Escape does nothing.</summary>
    public SceneObject? uiLockPanel;

    /// <summary>The overlay's Cancel, shown only while what runs is a browser sign-in the player may give up.</summary>
    public SceneObject? lockCancelButton;

    /// <summary>The sign-in controller, when accounts are there: a signed-in player's way back never leads to the forms.</summary>
    public LoginManager? loginManager;

    /// <summary>The flip shows the login side.</summary>
    public bool isLogin;

    /// <summary>Where each named panel's way back leads.</summary>
    public IReadOnlyDictionary<string, string> BackTargets = new Dictionary<string, string>();

    /// <summary>The message the warning panel shows next.</summary>
    public string warningMsg = "";

    public SceneObject? m_activePanel;

    private readonly List<SceneObject> _openHelpers = [];

    // The account form the player saw last: the way back from the panels behind the forms leads to it.
    private SceneObject? _lastForm;
    private Vector3 originalPointsPosition;

    /// <summary>The name of the panel shown now.</summary>
    public string ActivePanelName => m_activePanel?.Name ?? "";

    protected override void OnCreated()
    {
        m_activePanel ??= singupForm;
        _lastForm = IsAccountForm(m_activePanel) ? m_activePanel : null;
        if (pointsPanel?.GetComponent<RectTransform>() is { } points)
        {
            originalPointsPosition = new Vector3(points.AnchoredPosition, 0);
        }
    }

    protected override void OnStarted()
    {
        if (m_mainPanel is null)
        {
            return;
        }
        m_mainPanel.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(m_mainPanel.Transform, Vector3.One, SwitchSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>The lock overlay is shown.</summary>
    public bool IsLocked => uiLockPanel is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        if (!IsLocked && Host.Input.WasPressed(Key.Escape))
        {
            GoBack();
        }
    }

    /// <summary>Switches the shown panel by name; a name that is not a panel leaves the same one shown.</summary>
    public void ChangeActivePanel(string panelName)
    {
        if (m_activePanel is not null)
        {
            ScaleTo(m_activePanel, Vector3.Zero, SwitchSeconds, Ease.OutElastic);
        }
        if (Lookup(panelName) is { } next)
        {
            m_activePanel = next;
        }
        if (IsAccountForm(m_activePanel))
        {
            _lastForm = m_activePanel;
            isLogin = m_activePanel == loginForm;
            // A form reached by name, not by the flip, shows with its switch button.
            if ((isLogin ? switchButtonLO : switchButtonSU) is { } button)
            {
                Tween.KillAll(button);
                button.Transform.LocalScale = Vector3.One;
            }
        }
        if (m_activePanel is not null)
        {
            m_activePanel.Transform.LocalEulerAngles = Vector3.Zero;
            ScaleTo(m_activePanel, Vector3.One, SwitchSeconds, Ease.OutElastic);
        }
    }

    /// <summary>Flips between the sign-up and login forms.</summary>
    public void OnClickSwitchButton()
    {
        isLogin = m_activePanel != loginForm;
        if (isLogin)
        {
            ChangeForm(singupForm, loginForm, switchButtonSU, switchButtonLO);
        }
        else
        {
            ChangeForm(loginForm, singupForm, switchButtonLO, switchButtonSU);
        }
    }

    /// <summary>
    /// The flip: the side shown goes at once, the next one turns in from behind over two seconds, and its switch
    /// button follows only once it faces front.
    /// </summary>
    public void ChangeForm(SceneObject? currentForm, SceneObject? nextForm, SceneObject? currentSwitch, SceneObject? nextSwitch)
    {
        if (currentForm is not null && currentForm != nextForm)
        {
            Tween.KillAll(currentForm);
            currentForm.Transform.LocalScale = Vector3.Zero;
        }
        if (currentSwitch is not null)
        {
            Tween.KillAll(currentSwitch);
            currentSwitch.Transform.LocalScale = Vector3.Zero;
        }
        if (nextForm is null)
        {
            return;
        }
        m_activePanel = nextForm;
        _lastForm = nextForm;
        Tween.KillAll(nextForm);
        nextForm.Transform.LocalScale = Vector3.One;
        nextForm.Transform.LocalEulerAngles = new Vector3(0, -180, 0);
        Tween.Rotate(nextForm.Transform, Vector3.Zero, FlipSeconds).SetEase(Ease.OutElastic);
        if (nextSwitch is not null)
        {
            Tween.KillAll(nextSwitch);
            nextSwitch.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(nextSwitch.Transform, Vector3.One, SwitchSeconds).SetEase(Ease.OutElastic).SetDelay(FlipSeconds);
        }
    }

    /// <summary>Shows or hides the lock overlay; a cancellable one shows its Cancel.</summary>
    public void SetLocked(bool locked, bool cancellable = false)
    {
        uiLockPanel?.SetActive(locked);
        lockCancelButton?.SetActive(locked && cancellable);
        Host.Log.LogInformation(locked ? "Lock screen" : "Unlock screen");
    }

    /// <summary>
    /// Escape and the back controls: closes the overlay or helper on top, else cancels a connection under way, else
    /// returns to the previous panel (behind the account forms, to the form the player came through).
    /// </summary>
    public void GoBack()
    {
        if (Overlay.TopOpen(Host) is { } overlay)
        {
            overlay.Close();
            return;
        }
        if (_openHelpers.Count > 0)
        {
            CloseHelper(_openHelpers[^1]);
            return;
        }
        if (GetComponent<ConnectionManager>() is { isConnecting: true } connection)
        {
            connection.CancelConnecting();
            return;
        }
        if (!BackTargets.TryGetValue(ActivePanelName, out var back) || (m_activePanel == userPanel && loginManager?.user is not null))
        {
            return;
        }
        if (!IsAccountForm(m_activePanel) && _lastForm is not null && back is MenuPanels.LoginForm or MenuPanels.SignUpForm)
        {
            back = _lastForm.Name;
        }
        ChangeActivePanel(back);
    }

    private bool IsAccountForm(SceneObject? panel) => panel is not null && (panel == loginForm || panel == singupForm);

    public void ShowWarningPanel(bool active)
    {
        if (warningPanel is null)
        {
            return;
        }
        if (active)
        {
            if (warningPanelText is not null)
            {
                warningPanelText.SetPlain(warningMsg);
            }
            Open(warningPanel);
            ScaleTo(warningPanel, Vector3.One, SwitchSeconds, Ease.OutElastic);
        }
        else
        {
            _openHelpers.Remove(warningPanel);
            ScaleTo(warningPanel, Vector3.Zero, SwitchSeconds, Ease.OutElastic);
            if (warningPanelText is not null)
            {
                warningPanelText.Value = "";
            }
        }
    }

    /// <summary>Slides the points panel in (points are short for a ranked match) or back out.</summary>
    public void ShowPointsPanel(bool show)
    {
        if (pointsPanel is null || pointsPanel.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        if (show)
        {
            Open(pointsPanel);
        }
        else
        {
            _openHelpers.Remove(pointsPanel);
        }
        var to = show ? Vector2.Zero : new Vector2(originalPointsPosition.X, originalPointsPosition.Y);
        Tween.AnchoredPosition(rect, to, HelperSeconds).SetEase(Ease.Linear).SetDelay(HelperDelay);
    }

    /// <summary>Scales any helper panel in or out.</summary>
    public void ShowHelperPanel(SceneObject panel, bool show)
    {
        if (show)
        {
            Open(panel);
        }
        else
        {
            _openHelpers.Remove(panel);
        }
        Tween.Scale(panel.Transform, show ? Vector3.One : Vector3.Zero, HelperSeconds).SetEase(Ease.Linear).SetDelay(HelperDelay);
    }

    public void ShowSoundPanel()
    {
        if (soundPanel is not null)
        {
            Open(soundPanel.SceneObject);
            soundPanel.Open();
        }
    }

    /// <summary>Shows an object briefly, then returns the menu to the user panel.</summary>
    public void ShowAndHidePanel(SceneObject panel)
    {
        ScaleTo(panel, Vector3.One, 0.5f, Ease.Linear);
        StartRoutine(HideLater(panel));
    }

    private IEnumerator<object?> HideLater(SceneObject panel)
    {
        yield return Wait.Seconds(2.2f);
        ScaleTo(panel, Vector3.Zero, 0.4f, Ease.Linear);
        ChangeActivePanel(MenuPanels.User);
    }

    public void ShowAndHideRoomNameToolTip()
    {
        if (RoomNameToolTip is not null)
        {
            ShowAndHidePanel(RoomNameToolTip);
        }
    }

    private void Open(SceneObject helper)
    {
        _openHelpers.Remove(helper);
        _openHelpers.Add(helper);
    }

    private void CloseHelper(SceneObject helper)
    {
        if (helper == warningPanel)
        {
            ShowWarningPanel(false);
        }
        else if (helper == pointsPanel)
        {
            ShowPointsPanel(false);
        }
        else if (soundPanel is not null && helper == soundPanel.SceneObject)
        {
            _openHelpers.Remove(helper);
            soundPanel.Close();
        }
        else
        {
            ShowHelperPanel(helper, false);
        }
    }

    private SceneObject? Lookup(string panelName) => panelName switch
    {
        MenuPanels.LoginForm => loginForm,
        MenuPanels.SignUpForm => singupForm,
        MenuPanels.PlayerName => playerNamePanel,
        MenuPanels.User => userPanel,
        MenuPanels.Start => startPanel,
        MenuPanels.StartGame => startGamePanel,
        MenuPanels.Photo => photoPanel,
        MenuPanels.Google => googlePanel,
        MenuPanels.Buy => buyPanel,
        MenuPanels.Paid => paidPanel,
        MenuPanels.Get => getPanel,
        MenuPanels.History => historyPanel,
        _ => LogUnknown(panelName),
    };

    private SceneObject? LogUnknown(string panelName)
    {
        Host.Log.LogWarning("No menu panel named {Panel}", panelName);
        return null;
    }

    private static void ScaleTo(SceneObject panel, Vector3 scale, float seconds, Ease ease)
    {
        Tween.KillAll(panel);
        Tween.Scale(panel.Transform, scale, seconds).SetEase(ease);
    }
}
