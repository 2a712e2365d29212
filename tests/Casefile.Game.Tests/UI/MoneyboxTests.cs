/*
 * Checks that the moneybox button and window follow the amount held by the moneybox manager, and
 * what purchases and ads do to them. The constructor sets the config, the shop catalogue and the
 * game state before it starts the manager, which depends on them. Tests then feed amounts straight
 * into the manager as if the server had answered, and step the host until a condition holds or its
 * time limit runs out. With no server, reads and reward checks fail, and the tests use those
 * failures as evidence.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The moneybox button and window against a capacity of 100, with no server behind them.</summary>
public sealed class MoneyboxTests : IDisposable
{
    /// <summary>
    /// Two offers, so that the one named in the moneybox config, worth 30 crystals, can be told
    /// apart from an ordinary crystal pack.
    /// </summary>
    private const string Payments = """
        {
          "moneybox_offer": { "productId": "moneybox_offer", "enabled": true, "type": "moneykeeper", "price": 1, "currency": "USD", "drop": { "crystal": 30 } },
          "crystal_pack_small": { "productId": "crystal_pack_small", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 20 } }
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly MoneyboxManager _moneybox;

    public MoneyboxTests()
    {
        // A one-second ad keeps the viewing well inside the 20 seconds the ad test allows for it.
        _game = new SdkGame(_folder.Path, new SdkStandInSettings { AdShowSeconds = 1 });
        _ui = _game.StartWindows();
        Assert.True(_game.StartAccepted());
        _game.Configs.MainConfigData = new MainConfigData
        {
            MoneyKeeper = new MoneyKeeperData
            {
                Capacity = 100, Payment = "moneybox_offer",
                AdReward = new BankRewardData { Id = "crystal", Count = 5, DelayInSeconds = 3600, Placement = "moneybox_ad" },
            },
        };
        ShopWorld.Catalogue(_game, Payments);
        ShopWorld.LoadState(_game);
        _moneybox = _game.Scene.Container.Resolve<MoneyboxManager>();
        // A single MoveNext runs the start routine only as far as its first yield.
        _moneybox.Start().MoveNext();
        _game.Plugins.OnAppServerUserLoginSuccess();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The fill is the amount over the capacity of 100, held at 1: 40 gives 0.4, while 100 and 150
    /// both give 1. Collecting opens at the capacity itself, not only above it.
    /// </summary>
    [Theory]
    [InlineData(40, 0.4f, false)]
    [InlineData(100, 1f, true)]
    [InlineData(150, 1f, true)]
    public void TheButtonAndTheWindowShowHowFullItIsAndOpenCollectingOnlyWhenFull(int amount, float fill, bool full)
    {
        // Button and window both exist before the amount changes, so the test shows that they
        // follow updates and do not merely read the value on opening.
        var button = Button();
        var window = OpenWindow();

        SetAmount(amount);

        Assert.Equal(fill, button.progressBarCircle!.FillAmount, 3);
        Assert.Equal(full, button.IsBouncing);
        Assert.Equal(full, button._collectLabel!.ActiveSelf);
        // No tables in this offline game: the label names its term.
        Assert.Equal("ui/widget/moneybox_button/collect", button._collectLabelText!.Text);
        // Unlike the fill, the number is not capped: at 150 the cloud reads 150.
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), button._cloud!.label!.Text);
        Assert.Equal(fill, window.progressBarLine!.FillAmount, 3);
        Assert.Equal(full, window.getByAdsButton!.Interactable);
        Assert.Equal(full, window.getByOfferButton!.Interactable);
        Assert.Equal("1.00 USD", window.getByAdsPriceText!.Text);
        // The 5 is the ad reward's count in the config and the 30 comes from the offer's drop in
        // the catalogue. Only the ending is compared, leaving room for text before the number.
        Assert.EndsWith("5", window.getByAdsButtonCloud!.label!.Text, StringComparison.Ordinal);
        Assert.EndsWith("30", window.getByOfferButtonCloud!.label!.Text, StringComparison.Ordinal);

        // Back below capacity the bounce stops and the label goes.
        SetAmount(10);
        Assert.False(button.IsBouncing);
        Assert.False(button._collectLabel.ActiveSelf);
        Assert.False(window.getByAdsButton.Interactable);
    }

    [Fact]
    public void WhileShownTheButtonIsWherePaidChoicesFlyAndOnlyTheConfiguredOffersPurchaseShowsItsReward()
    {
        var button = Button();
        Assert.Same(button._bounceTarget, _moneybox.FlightTarget);
        var window = OpenWindow();
        SetAmount(100);
        var reads = ReadAttempts();

        _game.Events.HandleIapPurchaseSuccess("crystal_pack_small");
        // The condition never holds, so this simply runs out its one-second limit and gives a
        // wrong pop-up time to appear.
        _game.Host.RunUntil(() => false, 1);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow));
        Assert.Equal(reads, ReadAttempts());

        _game.Events.HandleIapPurchaseSuccess("moneybox_offer");
        Assert.True(_game.Host.RunUntil(() => _game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow), 20), "the offer's reward did not show");
        var popUp = (RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        Assert.Contains(popUp.UIRewardPopUp.currencyItem, item => item.GameObject.ActiveSelf && item.countTxt?.Text == "30");
        Assert.True(ReadAttempts() > reads, "the moneybox was not read again after its offer");

        button.GameObject.SetActive(false);
        Assert.Null(_moneybox.FlightTarget);
        Assert.True(window.IsOpened());
    }

    [Fact]
    public void AWatchedAdTheServerRefusesTakesTheCoverAwayAndGivesNothing()
    {
        var window = OpenWindow();
        SetAmount(100);
        // The press comes only once an ad is ready, so that it starts a viewing.
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.MoneyboxAd), 20), "no moneybox ad became ready");
        var viewed = _game.Plugins.RewardedViewed;

        window.getByAdsButton!.Press();
        Assert.True(window.IsLoading);
        Assert.True(window.loadingCanvasGroup!.GameObject.ActiveSelf);
        Assert.False(window.getByAdsButton.Interactable);

        // Only the test's offline game: the check cannot reach a server and is finally refused.
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.RewardedViewed > viewed, 20), "the ad was not watched");
        Assert.True(_game.Host.RunUntil(() => !window.IsLoading && !window.loadingCanvasGroup.GameObject.ActiveSelf, 40), "the cover stayed after a refused check");
        // The amount is still 100, so the button comes back to life and the player can try again.
        Assert.True(window.getByAdsButton.Interactable);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow));
    }

    /// <summary>
    /// Every read fails here and logs a line, so counting those lines counts the reads.
    /// </summary>
    private int ReadAttempts() => _game.Lines.Count(l => l.Message.Contains("Moneybox read failed", StringComparison.Ordinal));

    private void SetAmount(int amount) =>
        _moneybox.HandleResponseData(new MoneyKeeperResponse.MoneyKeeperPayload { current = amount });

    private UIMoneyboxButon Button()
    {
        var holder = UiBuilder.At(_game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "moneybox", new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(150, 170));
        // The holder stays inactive while the button is built and injected, so that the button is
        // enabled only after its dependencies are in place.
        holder.GameObject.SetActive(false);
        var button = UIMoneyboxButon.Build(holder, Theme.Default, _game.Scene.Container.Resolve<ShellSprites>(), 120);
        _game.Scene.Container.InjectGameObject(holder.GameObject);
        holder.GameObject.SetActive(true);
        return button;
    }

    private MoneyBoxWindow OpenWindow()
    {
        var shown = _ui.Show(Enums.UIBaseType.MoneyBoxWindow);
        // Waits for both the promise to settle and the window to be open. A promise that settles
        // by failing does not pass, because the window would still be missing when the limit runs
        // out.
        Assert.True(_game.Host.RunUntil(() => shown.State != Casefile.Platform.Promises.PromiseState.Pending && _game.IsWindowOpen(Enums.UIBaseType.MoneyBoxWindow), 20), "the moneybox window did not open");
        return (MoneyBoxWindow)_ui.GetWindow(Enums.UIBaseType.MoneyBoxWindow)!;
    }
}
