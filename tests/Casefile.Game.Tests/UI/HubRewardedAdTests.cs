/*
 * Drives the hub's rewarded-ad button inside a test game whose placeholder ad shows for two
 * seconds. The constructor starts the game and waits until a hub ad is ready. A test then sets the
 * last watched index on the reward manager, builds a button by hand and activates its object,
 * which makes the button read its offer. Running the host steps time across the length of the ad,
 * and the recorded SDK calls show what was requested.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The hub's rewarded-ad button on its own (the hub command's view does not carry it yet), with the placeholder ad.</summary>
public sealed class HubRewardedAdTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkStandInSettings _settings = new() { AdShowSeconds = 2 };
    private readonly SdkGame _game;

    public HubRewardedAdTests()
    {
        _game = new SdkGame(_folder.Path, _settings);
        _game.StartWindows();
        Assert.True(_game.StartAccepted());
        // Three hub ads, so the valid indexes are 0 to 2; their differing counts and placements
        // tell a test which entry was picked.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                HubAds =
                [
                    new BankRewardData { Id = "crystal", Count = 1, Placement = "hub_0" },
                    new BankRewardData { Id = "crystal", Count = 2, Placement = "hub_1" },
                    new BankRewardData { Id = "softcurrency", Count = 30, Placement = "hub_2" },
                ],
                ChapterOpen = new ChapterOpen { Placement = "chapter_open" },
            },
        };
        _game.Plugins.OnAppServerUserLoginSuccess();
        // Availability is polled for up to 2 s after the login, so a test starts with an ad ready
        // to show.
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.HubAd), 2));
        _game.Calls.Clear();
    }

    private RewardManager Rewards => _game.Scene.Container.Resolve<RewardManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds the button on an inactive object, so its fields are filled and its dependencies
    /// injected before it is first enabled. Set HubAdIdx before activating it.
    /// </summary>
    private UIHubRewardedAd Button()
    {
        var rect = UiBuilder.Fill(_game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "hub_ad");
        rect.GameObject.SetActive(false);
        var button = rect.GameObject.AddComponent<UIHubRewardedAd>();
        button._adBtn = rect.GameObject.AddComponent<Button>();
        button._count = UiBuilder.Text(UiBuilder.Fill(rect, "count"), string.Empty, 20, Color.White);
        button._rewardIcon = UiBuilder.Paint(UiBuilder.Fill(rect, "icon"), Color.White);
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        return button;
    }

    /// <summary>
    /// The offer is the entry after HubAdIdx: -1 gives entry 0, and 1 gives entry 2. After index 2
    /// or beyond there is no next entry, so the label keeps the empty text it was built with.
    /// </summary>
    [Theory]
    [InlineData(-1, "+1", "crystal")]
    [InlineData(1, "+30", "softcurrency")]
    [InlineData(2, "", "")]
    [InlineData(7, "", "")]
    public void TheButtonOffersTheNextHubAdAndKeepsItsContentOnceTheDayIsWatched(int watched, string count, string item)
    {
        Rewards.HubAdIdx = watched;
        var button = Button();

        button.GameObject.SetActive(true);

        Assert.Equal(count, button._count!.Text);
        Assert.Equal(item, button.CachedRewardId);
    }

    [Fact]
    public void ASecondTapWhileTheAdShowsDoesNothingAndAnUncheckedAdWaitsForTheNextEnable()
    {
        Rewards.HubAdIdx = 0;
        var button = Button();
        button.GameObject.SetActive(true);

        button._adBtn!.Press();
        // This press must add no call, as Single below fails on two. With index 0 watched the
        // placement is hub_1, and 0.5 s is still inside the ad.
        button._adBtn.Press();
        _game.Host.RunFor(0.5);

        Assert.True(button.IsWatching);
        Assert.Equal("hub_1", (string?)_game.Calls.Single(c => c.Call == "ShowRewardedVideo").Args["placement"]);

        // Watched, but no server here to count it: the button stays taken until it is shown again.
        _game.Host.RunFor(3);
        Assert.True(button.IsWatching);
        Assert.True(button.GameObject.ActiveSelf);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.False(button.IsWatching);
    }
}
