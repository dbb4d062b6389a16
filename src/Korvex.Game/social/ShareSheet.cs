using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Ui;
using Microsoft.Extensions.Logging;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Social;

/// <summary>
/// The share sheet of an invitation: the challenge text with the link, copied to the clipboard, sent as an
/// e-mail, or the link opened in the browser (web links only). When no program takes an address, the
/// address is shown with a Copy button of its own.
/// </summary>
public sealed class ShareSheet : Overlay
{
    public const string ObjectName = "ShareSheet";

    // Characters of a link that fit the card's width at the body's size.
    private const int ShownLinkLength = 60;

    public Text? bodyText;
    public Text? noticeText;
    public Button? browserButton;
    public SceneObject? fallbackRow;
    public Text? fallbackText;

    /// <summary>The text shared now: the body with its link.</summary>
    public string Body { get; private set; } = "";

    public string Link { get; private set; } = "";

    /// <summary>The address shown because nothing could open it; empty when none.</summary>
    public string Unopened { get; private set; } = "";

    public static ShareSheet Create(EngineHost host)
    {
        var (root, rows, foot) = Frame(host, ObjectName, ShareTexts.ChooserTitle, V.ShareSize);
        var sheet = new ShareSheet();
        sheet.bodyText = Line(host, "ShareBody", rows, V.ShareBodySize, 18, TextAlignment.Left);
        var actions = WidgetFactory.Row(host, "ShareActions", rows, V.ActionRowSize, V.Spacing, StackAlignment.Center);
        CaptionedButton(host, "ShareCopy", actions, V.Copy, sheet.Copy, V.SmallButtonSize);
        CaptionedButton(host, "ShareEmail", actions, V.Email, sheet.Email, V.SmallButtonSize);
        sheet.browserButton = CaptionedButton(host, "ShareBrowser", actions, V.OpenInBrowser, sheet.OpenInBrowser, V.ActionButtonSize with { Y = V.SmallButtonSize.Y });
        sheet.noticeText = Line(host, "ShareNotice", rows, V.StatusSize);
        sheet.fallbackRow = WidgetFactory.Row(host, "ShareFallback", rows, V.FallbackSize, V.Spacing, StackAlignment.Center);
        sheet.fallbackText = Line(host, "ShareFallbackText", sheet.fallbackRow, V.FallbackSize with { X = V.FallbackSize.X - V.SmallButtonSize.X - V.Spacing }, 16, TextAlignment.Left);
        CaptionedButton(host, "ShareFallbackCopy", sheet.fallbackRow, V.Copy, sheet.CopyUnopened, V.SmallButtonSize);
        sheet.fallbackRow.SetActive(false);
        CaptionedButton(host, "ShareClose", foot, V.Close, sheet.Close, secondary: true);
        return root.AddComponent(sheet);
    }

    /// <summary>Opens the sheet for an invitation link; an empty link shares the text alone.</summary>
    public void SendAsIntent(string invitation)
    {
        Link = invitation;
        Body = ShareTexts.Body(invitation);
        // Shown as written, the link shortened to the card's width: a long link has no place to wrap.
        bodyText?.SetPlain(ShareTexts.Subject + "\n\n" + ShareTexts.Body(Shortened(invitation)));
        browserButton?.SceneObject.SetActive(ShareTexts.IsWebLink(invitation));
        ShowFallback("");
        noticeText?.SetPlain("");
        Show();
    }

    public void Copy()
    {
        Host.Facts.SetClipboard(Body);
        noticeText?.SetPlain(V.Copied);
    }

    public void Email() => StartRoutine(Opening(ShareTexts.Mailto(ShareTexts.Subject, Body)));

    public void OpenInBrowser()
    {
        if (ShareTexts.IsWebLink(Link))
        {
            StartRoutine(Opening(Link));
        }
    }

    public void CopyUnopened()
    {
        Host.Facts.SetClipboard(Unopened);
        noticeText?.SetPlain(V.Copied);
    }

    private static string Shortened(string link) =>
        link.Length <= ShownLinkLength ? link : link[..(ShownLinkLength - 20)] + "…" + link[^19..];

    private IEnumerator<object?> Opening(string address)
    {
        ShowFallback("");
        var opening = Host.Facts.TryOpenUrl(address);
        yield return Wait.Until(() => opening.IsCompleted);
        if (!opening.IsCompletedSuccessfully || !opening.Result)
        {
            Host.Log.LogWarning("Nothing opened the shared address; it is shown instead");
            ShowFallback(address);
        }
    }

    private void ShowFallback(string address)
    {
        Unopened = address;
        fallbackRow?.SetActive(address.Length > 0);
        fallbackText?.SetPlain(address.Length > 0 ? V.NothingOpens + "\n" + Shortened(address) : "");
    }
}
