using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Testing;

namespace Korvex.Platform.Tests.Ads;

public sealed class HouseAdNetworkTests
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _events = [];

    private HouseAdNetwork Network(HouseAdSettings? settings = null) => new(_game.Host, settings ?? new HouseAdSettings());

    private IRewardedAd Rewarded(HouseAdNetwork network, string unit = "house-rewarded")
    {
        var ad = network.CreateRewardedAd(unit);
        ad.Loaded += () => _events.Add("loaded");
        ad.FailedToLoad += m => _events.Add("failed to load: " + m);
        ad.Opening += () => _events.Add("opening");
        ad.FailedToShow += m => _events.Add("failed to show: " + m);
        ad.EarnedReward += (sender, r) => _events.Add($"reward {r.Amount} from {(sender == ad ? "the ad" : "?")}");
        ad.Closed += () => _events.Add("closed");
        return ad;
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_closed_after_its_countdown()
    {
        var network = Network();
        var early = Rewarded(network);
        early.LoadAd();
        Assert.Empty(_events);
        _game.Frame();
        early.Show();
        _game.Seconds(4.5f);
        _game.Click(HouseAdNetwork.CloseButtonName);
        Assert.Equal(["loaded", "opening", "closed"], _events);
        Assert.Null(_game.Host.FindObject(HouseAdNetwork.OverlayName));

        _events.Clear();
        var watched = Rewarded(network);
        watched.LoadAd();
        _game.Frame();
        watched.Show();
        _game.Seconds(5.1f);
        Assert.Equal("Reward earned - close to collect it", _game.Text("Countdown"));
        _game.Click(HouseAdNetwork.CloseButtonName);
        Assert.Equal(["loaded", "opening", "reward 10 from the ad", "closed"], _events);
    }

    [Theory]
    [InlineData(false, "house-rewarded", "failed to load: Ads are switched off in the settings")]
    [InlineData(true, "house-banner", "failed to load: No rewarded ad unit 'house-banner'")]
    public void Load_failures_are_reported_and_leave_nothing_to_show(bool enabled, string unit, string expected)
    {
        var ad = Rewarded(Network(new HouseAdSettings { Enabled = enabled }), unit);
        ad.LoadAd();
        _game.Frame();
        ad.Show();
        Assert.Equal([expected, "failed to show: " + HouseAdNetwork.NotLoadedMessage], _events);
        Assert.Null(_game.Host.FindObject(HouseAdNetwork.OverlayName));
    }

    [Fact]
    public void One_full_window_ad_at_a_time_and_it_takes_every_click()
    {
        var beneath = _game.Host.AddWidget<Button>("Beneath", new RectF(0, 0, 1280, 720));
        var clicks = 0;
        beneath.Clicked += () => clicks++;
        var network = Network();
        var first = Rewarded(network);
        var second = Rewarded(network);
        first.LoadAd();
        second.LoadAd();
        _game.Frame();
        first.Show();
        second.Show();
        _game.Frame();
        _game.TapCanvas(new Vector2(40, 40));

        Assert.Equal(0, clicks);
        Assert.Contains("failed to show: " + HouseAdNetwork.BusyMessage, _events);
    }

    [Fact]
    public void A_scene_change_under_the_ad_closes_it_without_a_reward()
    {
        var ad = Rewarded(Network(new HouseAdSettings { RewardCountdownSeconds = 0.1f }));
        ad.LoadAd();
        _game.Frame();
        ad.Show();
        _game.Seconds(0.5f);
        _game.Find(HouseAdNetwork.OverlayName).Destroy();
        _game.Frame();
        Assert.Equal(["loaded", "opening", "closed"], _events);
    }

    [Fact]
    public void A_banner_appears_at_its_corner_once_loaded_and_its_link_leaves_the_game()
    {
        var network = Network(new HouseAdSettings { LinkUrl = "https://127.0.0.1/korvex" });
        var banner = network.CreateBanner("house-banner", AdSize.Banner, AdPosition.BottomRight);
        banner.Opened += () => _events.Add("opened");
        banner.LeavingApplication += () => _events.Add("leaving");
        Assert.Null(_game.Host.FindObject(HouseAdNetwork.BannerName));

        banner.LoadAd();
        _game.Frame();
        var rect = _game.Find(HouseAdNetwork.BannerName).GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(new RectF(960, 670, 320, 50), rect);

        _game.Click(HouseAdNetwork.BannerName);
        Assert.Equal(["opened", "leaving"], _events);
        banner.Hide();
        Assert.False(_game.IsShown(HouseAdNetwork.BannerName));
    }

    [Fact]
    public void An_interstitial_opens_and_closes_and_the_old_video_rewards_after_its_countdown()
    {
        var network = Network();
        var interstitial = network.CreateInterstitial("house-interstitial");
        interstitial.Opened += () => _events.Add("opened");
        interstitial.Closed += () => _events.Add("closed");
        interstitial.LoadAd();
        _game.Frame();
        interstitial.Show();
        _game.Frame();
        _game.Click(HouseAdNetwork.CloseButtonName);

        var video = network.RewardBasedVideo;
        video.Rewarded += (_, r) => _events.Add("video reward " + r.Amount);
        video.LoadAd("house-video");
        _game.Frame();
        video.Show();
        _game.Seconds(5.1f);
        _game.Click(HouseAdNetwork.CloseButtonName);

        Assert.Equal(["opened", "closed", "video reward 10"], _events);
    }
}
