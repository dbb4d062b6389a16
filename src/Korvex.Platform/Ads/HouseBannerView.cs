using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Hosted;

namespace Korvex.Platform.Ads;

/// <summary>A banner strip at a corner of the window; it appears once an ad has loaded into it.</summary>
internal sealed class HouseBannerView(HouseAdNetwork network, string unitId, AdSize size, AdPosition position) : IBannerView
{
    private SceneObject? _strip;
    private bool _hidden;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void LoadAd() => network.LoadLater(HouseAdFormat.Banner, unitId, OnLoaded, m => FailedToLoad?.Invoke(m));

    public void Hide()
    {
        _hidden = true;
        _strip?.SetActive(false);
    }

    public void Show()
    {
        _hidden = false;
        _strip?.SetActive(true);
    }

    public void Destroy()
    {
        if (_strip.IsLive())
        {
            network.Host.Destroy(_strip!);
            Closed?.Invoke();
        }
        _strip = null;
    }

    private void OnLoaded()
    {
        if (!_strip.IsLive())
        {
            _strip = BuildStrip(network.NextCreative());
            _strip.SetActive(!_hidden);
        }
        Loaded?.Invoke();
    }

    private SceneObject BuildStrip(HouseAdCreative creative)
    {
        var anchor = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1f),
            AdPosition.Bottom => new Vector2(0.5f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var dims = new Vector2(size.Width, size.Height);
        var strip = AdWidgets.Rect(network.Host, HouseAdNetwork.BannerName, null, anchor, Vector2.Zero, dims);
        if (network.Settings.LinkUrl.Length > 0)
        {
            var button = strip.AddComponent(new Button { Color = Color.FromBytes(0x2B, 0x30, 0x40) });
            button.Clicked += () =>
            {
                Opened?.Invoke();
                network.OpenLink(() => LeavingApplication?.Invoke());
            };
        }
        else
        {
            strip.AddComponent(new Panel { Color = Color.FromBytes(0x2B, 0x30, 0x40) });
        }
        AdWidgets.Label(strip, "Text", creative.Title + ": " + creative.Message, 14, Vector2.Zero, dims - new Vector2(12, 4), Color.White);
        return strip;
    }
}
