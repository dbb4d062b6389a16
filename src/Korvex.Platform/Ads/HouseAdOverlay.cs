using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Platform.Ads;

/// <summary>
/// A full-window house ad over everything else, taking every click. With a countdown it reports "watched"
/// only when closed after the countdown has run out; a scene change that removes it counts as closed early.
/// </summary>
internal sealed class HouseAdOverlay : Component
{
    private Action<bool> _closed = _ => { };
    private Text? _countdownText;
    private bool _finished;
    private int _shownSeconds = -1;

    /// <summary>Seconds left before a reward is earned; 0 once it is (or for an ad without one).</summary>
    public float Remaining { get; private set; }

    public static HouseAdOverlay Create(HouseAdNetwork network, HouseAdCreative creative, float countdownSeconds, Action<bool> closed, Action leaving)
    {
        var host = network.Host;
        var root = host.CreateObject(HouseAdNetwork.OverlayName);
        root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        root.AddComponent(new Panel { Color = new Color(0, 0, 0, 0.75f) });

        var card = AdWidgets.Rect(host, "Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 380));
        card.AddComponent(new Panel { Color = Color.FromBytes(0x2B, 0x30, 0x40), OutlineColor = AdWidgets.Accent, OutlineThickness = 3 });
        AdWidgets.Label(card, "Sponsor", "Ad", 18, new Vector2(-280, 160), new Vector2(60, 30), AdWidgets.Accent);
        AdWidgets.Label(card, "Title", creative.Title, 40, new Vector2(0, 90), new Vector2(560, 60), Color.White);
        AdWidgets.Label(card, "Message", creative.Message, 26, new Vector2(0, 10), new Vector2(560, 90), Color.White);

        var overlay = root.AddComponent(new HouseAdOverlay { Remaining = Math.Max(0, countdownSeconds), _closed = closed });
        if (countdownSeconds > 0)
        {
            overlay._countdownText = AdWidgets.Label(card, "Countdown", "", 24, new Vector2(0, -70), new Vector2(560, 40), AdWidgets.Accent);
        }
        AdWidgets.Button(card, HouseAdNetwork.CloseButtonName, "Close", new Vector2(180, -140), new Vector2(200, 56), overlay.Close);
        if (network.Settings.LinkUrl.Length > 0)
        {
            AdWidgets.Button(card, HouseAdNetwork.LinkButtonName, "Learn more", new Vector2(-180, -140), new Vector2(200, 56), () => network.OpenLink(leaving));
        }
        overlay.ShowCountdown();
        return overlay;
    }

    protected override void OnUpdate()
    {
        if (Remaining <= 0)
        {
            return;
        }
        // Real time: a paused game does not stop the ad's clock.
        Remaining = Math.Max(0, Remaining - Host.Time.UnscaledDeltaTime);
        ShowCountdown();
        // The countdown is shown in whole seconds: the next frame it needs is when it ticks (or ends).
        Host.Frames.Request(Remaining - MathF.Ceiling(Remaining - 1f));
    }

    protected override void OnDestroyed() => Finish(watched: false);

    /// <summary>The close button: ends the ad; the reward counts only when the countdown is over.</summary>
    public void Close()
    {
        Finish(watched: Remaining <= 0);
        Host.Destroy(SceneObject);
    }

    private void Finish(bool watched)
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        _closed(watched);
    }

    private void ShowCountdown()
    {
        if (_countdownText is null)
        {
            return;
        }
        var seconds = (int)MathF.Ceiling(Remaining);
        if (seconds == _shownSeconds)
        {
            return;
        }
        _shownSeconds = seconds;
        _countdownText.Value = seconds > 0
            ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s - closing now forfeits it"
            : "Reward earned - close to collect it";
    }
}
