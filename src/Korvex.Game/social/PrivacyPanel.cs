using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Ui;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Social;

/// <summary>The privacy panel: the remembered answer about contacts, changed here, and the set-up of game links.</summary>
public sealed class PrivacyPanel : Overlay
{
    public const string ObjectName = "PrivacyPanel";

    public Text? contactsText;
    public Text? schemeText;

    /// <summary>Registers the game's link scheme with the desktop; null where that cannot be done.</summary>
    public IUrlSchemeRegistrar? Registrar;

    private PermissionManager? _permissions;

    public static PrivacyPanel Create(EngineHost host, IUrlSchemeRegistrar? registrar)
    {
        var (root, rows, foot) = Frame(host, ObjectName, V.PrivacyTitle, V.PrivacySize);
        var panel = new PrivacyPanel { Registrar = registrar };
        panel.contactsText = Line(host, "PrivacyContacts", rows, V.PrivacyTextSize);
        var answers = WidgetFactory.Row(host, "PrivacyAnswers", rows, V.ActionRowSize, V.Spacing * 2, StackAlignment.Center);
        CaptionedButton(host, "PrivacyAllow", answers, V.Allow, () => panel.Change(ConsentAnswer.Allowed), V.ActionButtonSize with { X = 180 });
        CaptionedButton(host, "PrivacyDeny", answers, V.Deny, () => panel.Change(ConsentAnswer.Denied), V.ActionButtonSize with { X = 180 }, secondary: true);
        if (registrar is not null)
        {
            CaptionedButton(host, "RegisterScheme", rows, V.RegisterScheme, panel.OnClickRegisterScheme, V.ActionButtonSize with { X = 360 }, secondary: true);
            panel.schemeText = Line(host, "SchemeText", rows, V.PrivacyTextSize, 16);
        }
        CaptionedButton(host, "PrivacyClose", foot, V.Close, panel.Close, secondary: true);
        return root.AddComponent(panel);
    }

    public void Open(PermissionManager permissions)
    {
        _permissions = permissions;
        ShowAnswer();
        Show();
    }

    public void OnClickRegisterScheme()
    {
        if (Registrar is { } registrar)
        {
            StartRoutine(Register(registrar));
        }
    }

    private void Change(ConsentAnswer answer)
    {
        _permissions?.Remember(answer);
        ShowAnswer();
    }

    private void ShowAnswer() => contactsText?.SetPlain(_permissions?.ContactsAnswer switch
    {
        ConsentAnswer.Allowed => V.ContactsAllowed,
        ConsentAnswer.Denied => V.ContactsRefused,
        _ => V.ContactsNotAsked,
    });

    private IEnumerator<object?> Register(IUrlSchemeRegistrar registrar)
    {
        var registering = registrar.RegisterAsync();
        yield return Wait.Until(() => registering.IsCompleted);
        var failure = registering.IsCompletedSuccessfully ? registering.Result : registering.Exception?.GetBaseException().Message;
        schemeText?.SetPlain(failure is null ? V.SchemeRegistered : V.SchemeNotRegistered + failure);
    }
}
