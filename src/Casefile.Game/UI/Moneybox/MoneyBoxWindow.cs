/*
 * Shows the moneybox and runs its two ways of collecting, redrawing everything through UpdateView
 * from the managers' current state. On show it draws what is known, then asks MoneyboxManager for
 * fresh data, whose update event redraws it. The ad path covers the window, plays the ad, has the
 * server check it, then uncovers and shows the reward. The offer path only starts a purchase; its
 * reward comes later through the purchase event and HandlePurchase. IsLoading, changed only in
 * ShowLoadingContainer, blocks both ways while an ad is being handled. The nested template builds
 * the widgets and fills the public fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Moneybox;

/// <summary>
/// The moneybox: its amount against its capacity, and, once full, the two ways to collect it: a
/// rewarded ad (the configured ad reward) or its offer (the offer's drop). The server checks both and
/// empties the moneybox; the window then reads the amount again.
/// </summary>
public sealed class MoneyBoxWindow : UIBase
{
    public const string AdPlacement = "MoneyboxAd";
    /// <summary>
    /// Shown in the offer's cloud and on its button when the configured offer can't be found in the
    /// catalogue.
    /// </summary>
    public const string WrongOffer = "<WRONG OFFER>";
    /// <summary>
    /// Logged by HandlePurchase when the bought offer has no drop entry to show, whatever the
    /// wording suggests.
    /// </summary>
    public const string NoPopUp = "MoneyboxWindow uiRewardPopUp is null";
    public const float OverlayFadeSeconds = 0.3f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public Button? closeButton;
    public Button? getByAdsButton;
    public Button? getByOfferButton;
    public UICloudWidget? getByAdsButtonCloud;
    public UICloudWidget? getByOfferButtonCloud;
    public UICloudWidget? pigCloud;
    public CanvasGroup? loadingCanvasGroup;
    /// <summary>
    /// Despite its name, this is the label of the offer button: the template assigns it from
    /// get_by_offer, and UpdateView writes the offer's price and currency into it.
    /// </summary>
    public Label? getByAdsPriceText;
    public Image? progressBarLine;
    public Label? descriptionText;
    public Label? headerText;
    public Label? capacityText;
    public Label? getByAdsText;
    public string descriptionTextTerm = "ui/widget/moneybox_button/description";
    public string bonusPrefixTerm = "ui/widget/moneybox_button/bonus";
    public string headerTerm = "ui/widget/moneybox_button/header";
    public string byAdTerm = "ui/widget/moneybox_button/by_ad";
#pragma warning restore SA1401

    /// <summary>
    /// Holds the purchase subscription, so that registering again or removing the handlers can
    /// release it.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private MoneyboxManager _moneyboxManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>Whether the loading overlay covers the window (an ad or its check under way).</summary>
    public bool IsLoading { get; private set; }

    protected override Button? BackButton => closeButton;

    /// <summary>
    /// The argument is ignored, because the window reads its content from the moneybox and bank
    /// managers each time it draws.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    public void HandleClose() => _uiManager.Hide(Enums.UIBaseType.MoneyBoxWindow).Catch(_gameLogger.NetLogException);

    /// <summary>The moneybox offer of the catalogue the configuration names, or none.</summary>
    public BankManager.OfferData? Offer => _moneyboxManager.Settings?.Payment is { Length: > 0 } sku ? _bankManager.GetOffer(sku) : null;

    public void UpdateView()
    {
        // Without settings there is no capacity to draw against, so the widgets keep their last
        // content.
        if (_moneyboxManager.Settings is not { } settings)
        {
            _gameLogger.EngineLog.Error(UIMoneyboxButon.NoSettings);
            return;
        }

        // Before the first data arrives the amount counts as 0, and the window can still be drawn.
        var amount = _moneyboxManager.Data?.current ?? 0;
        var full = _moneyboxManager.IsFull;
        pigCloud?.SetText(amount.ToString(CultureInfo.InvariantCulture));
        if (capacityText is not null)
        {
            // The amount is capped here but not in the cloud: with 130 in a moneybox of 100, the
            // bar reads "100 / 100" and the cloud 130.
            capacityText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Math.Min(amount, settings.Capacity), settings.Capacity);
        }

        // An ad or a purchase under way keeps both off until it ends.
        SetInteractable(getByAdsButton, full && !IsLoading);
        SetInteractable(getByOfferButton, full && !IsLoading);
        SetText(headerText, Translate(headerTerm));
        SetText(getByAdsText, Translate(byAdTerm));
        // AMOUNT in the description stands for the capacity, not for what the moneybox holds now.
        SetText(descriptionText, StringUtils.Replace(Translate(descriptionTextTerm), new Dictionary<string, string?> { ["AMOUNT"] = settings.Capacity.ToString(CultureInfo.InvariantCulture) }));
        if (progressBarLine is not null)
        {
            progressBarLine.FillAmount = MoneyboxManager.Fill(amount, settings.Capacity);
        }

        var bonus = Translate(bonusPrefixTerm);
        // The ad's bonus comes from the settings, and a missing ad reward reads as 0.
        getByAdsButtonCloud?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}{1}", bonus, settings.AdReward?.Count ?? 0));
        if (Offer is { } offer)
        {
            // Only the "crystal" entry of the drop is shown as the bonus; an offer without a drop
            // or without that entry shows 0.
            getByOfferButtonCloud?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}{1}", bonus, offer.Drop?.GetValueOrDefault("crystal") ?? 0));
            SetText(getByAdsPriceText, offer.Price + " " + offer.Currency);
        }
        else
        {
            getByOfferButtonCloud?.SetText(WrongOffer);
            SetText(getByAdsPriceText, WrongOffer);
        }
    }

    public void HandleGetByAds()
    {
        // Checked again here and not left to the button alone, so a call while an ad is being
        // handled, or before the moneybox is full, starts nothing.
        if (IsLoading || !_moneyboxManager.IsFull)
        {
            return;
        }

        // The cover goes up before the ad is requested, which sets IsLoading first and stops a
        // second tap from requesting another ad.
        ShowLoadingContainer(true);
        // Both callbacks are passed through OnMainThread because they touch widgets and tweens.
        // The first leaves the cover up, since the server check still has to run; the second means
        // no check follows, so it takes the cover down.
        _pluginsManager.ShowAd(AdPlacement, Enums.AdType.MoneyboxAd, () => OnMainThread(OnAdWatched), () => OnMainThread(() => ShowLoadingContainer(false)), null, 0, 0, 0, 0);
    }

    public void HandleGetByOffer()
    {
        if (_moneyboxManager.Settings is null)
        {
            _gameLogger.EngineLog.Error(UIMoneyboxButon.NoSettings);
            return;
        }

        // The offer is looked up at the time of the tap; no configured sku, or one the catalogue
        // lacks, ends here without a purchase.
        if (IsLoading || Offer is not { } offer)
        {
            return;
        }

        // The bank's own cover shows while the store works; a refusal leaves the window as it was.
        _bankManager.Purchase(offer.Sku).Catch(error => _gameLogger.EngineLog.Warning("Moneybox offer not bought: " + error.Message));
    }

    /// <summary>A purchase went through: only the configured moneybox offer shows its reward here.</summary>
    public void HandlePurchase(string sku)
    {
        // The event reports each successful purchase by its sku, also those made elsewhere, so
        // anything but the moneybox offer is passed over.
        if (Offer is not { } offer || offer.Sku != sku)
        {
            return;
        }

        // The amount is read again before the drop is examined, so the window catches up even if
        // there is no reward to show.
        _moneyboxManager.UpdateData();
        // FirstOrDefault gives an entry with a null key for an empty drop, and a null drop gives
        // null; neither matches the pattern. Otherwise the first entry supplies both the reward's
        // id and its count, so a drop with several entries shows one of them.
        if (offer.Drop?.FirstOrDefault() is not { Key: { } id } drop)
        {
            _gameLogger.EngineLog.Warning(NoPopUp);
            return;
        }

        ShowReward(new RewardData { Id = id, Count = drop.Value });
    }

    protected override void RegisterLifetimeHandlers()
    {
        getByAdsButton?.OnClick.AddListener(HandleGetByAds);
        getByOfferButton?.OnClick.AddListener(HandleGetByOffer);
        closeButton?.OnClick.AddListener(HandleClose);
        // Removing before adding, and releasing before subscribing below, keeps a repeated
        // registration from drawing twice or showing a reward twice.
        _moneyboxManager.OnDataUpdate -= HandleDataUpdate;
        _moneyboxManager.OnDataUpdate += HandleDataUpdate;
        _subscriptions.Release();
        _eventManager.OnIapPurchaseSuccess.Subscribe(HandlePurchase, _subscriptions);
    }

    /// <summary>
    /// Mirrors the registration step by step; a handler added there must also be removed here, or
    /// the managers would go on calling this window.
    /// </summary>
    protected override void RemoveLifetimeHandlers()
    {
        getByAdsButton?.OnClick.RemoveListener(HandleGetByAds);
        getByOfferButton?.OnClick.RemoveListener(HandleGetByOffer);
        closeButton?.OnClick.RemoveListener(HandleClose);
        _moneyboxManager.OnDataUpdate -= HandleDataUpdate;
        _subscriptions.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        yield return null;
        GameObject.SetActive(true);
        // A fade-out cut short by closing could leave the cover active, so it is cleared on
        // opening. While an ad is still being handled it must stay.
        if (!IsLoading && loadingCanvasGroup is not null)
        {
            loadingCanvasGroup.GameObject.SetActive(false);
        }

        // Draws the data at hand first, so the window isn't blank or outdated in its texts while
        // the new amount is fetched; HandleDataUpdate then redraws it.
        UpdateView();
        _moneyboxManager.UpdateData();
    }

    protected override IEnumerator DoHideAnimation()
    {
        yield return null;
        GameObject.SetActive(false);
    }

    private void HandleDataUpdate(MoneyboxData data) => UpdateView();

    // The server checks the ad against its own moneybox, pays the ad reward and empties it.
    private void OnAdWatched()
    {
        // The ad type must be the one given to ShowAd, as the parameters the server checks are
        // built from it.
        var check = RewardedAdSteps.Check(_networkManager, _pluginsManager.GetServerParamsForRewardedAd(Enums.AdType.MoneyboxAd, 0, 0, 0, 0));

        check
            .Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                // IsLoading is cleared before the data is refreshed, so the redraws that follow
                // judge the buttons by the amount alone.
                ShowLoadingContainer(false);
                _moneyboxManager.UpdateData();
                // The pop-up shows the reward from the settings, not from the server's answer. If
                // the settings name no reward or no id, the accepted ad ends without a pop-up.
                if (_moneyboxManager.Settings?.AdReward is { Id: { } id } reward)
                {
                    ShowReward(new RewardData { Id = id, Count = reward.Count });
                }
            })
            .Catch(error =>
            {
                // A finally refused check must not leave the window covered.
                _gameLogger.EngineLog.Warning("Moneybox ad not accepted: " + error.Message);
                ShowLoadingContainer(false);
                _moneyboxManager.UpdateData();
            });
    }

    /// <summary>
    /// The last argument is a callback that requests the player's profile again. A failure of that
    /// request and a failure of the pop-up are logged separately, and neither reaches the caller.
    /// </summary>
    private void ShowReward(RewardData reward) =>
        RewardPopUp.ShowContent(_uiManager, content => content.SetData(reward, false), () => _networkManager.AppProfileGetRequest().Catch(_gameLogger.NetLogException))
            .Catch(_gameLogger.NetLogException);

    /// <summary>Fades the loading overlay in or out; a finished fade out deactivates it.</summary>
    private void ShowLoadingContainer(bool show)
    {
        // The flag must change before UpdateView, which derives both buttons' state from it. This
        // holds even without a canvas group, when only the fade is skipped.
        IsLoading = show;
        UpdateView();
        if (loadingCanvasGroup is not { } group)
        {
            return;
        }

        // The earlier fade is stopped before the cover is activated, so an old fade-out can't
        // switch off a cover that has just been shown. SetTarget below is what lets this call find
        // the fade.
        _tweens.Kill(group);
        if (show)
        {
            group.GameObject.SetActive(true);
        }

        // Each fade starts from its far end, also when it interrupts another: showing runs from 0
        // to 1 and hiding from 1 to 0, over OverlayFadeSeconds.
        group.Alpha = show ? 0f : 1f;
        _tweens.Fade(group, show ? 1f : 0f, OverlayFadeSeconds).SetTarget(group).OnComplete(() =>
        {
            // Deactivating only after the fade-out keeps it visible to the end, and then frees the
            // window's buttons for taps.
            if (!show)
            {
                group.GameObject.SetActive(false);
            }
        });
    }

    private void OnMainThread(Action work) => RewardedAdSteps.OnMainThread(_pluginsManager, work);

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }

    /// <summary>A paper card over a dimmed back: the header, the moneybox with its amount and bar, the description and the two ways to collect.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.MoneyBoxWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<MoneyBoxWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 500, out var root);
            Paint(root, theme.Shadow);
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 1120));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var close = RewardedAdSteps.CloseCross(card, theme, sprites);
            window.closeButton = close;
            // Labels are built with empty text; UpdateView fills them with translations when the
            // window shows.
            window.headerText = Line(At(card, "header", new Vector2(0.5f, 1f), new Vector2(640, 100), new Vector2(0, -80)), theme.HeaderSize, theme, FontStyle.Bold);

            // The moneybox itself with its amount in a cloud.
            var pig = At(card, "pig", new Vector2(0.5f, 1f), new Vector2(260, 260), new Vector2(0, -290));
            Decor(pig, theme.Slate, sprites.Circle);
            var picture = Decor(At(pig, "icon", new Vector2(0.5f), new Vector2(200, 200)), Color.White);
            picture.PreserveAspect = true;
            BundleIcon.Attach(picture, UIMoneyboxButon.SpriteName);
            window.pigCloud = Cloud(At(card, "pig_cloud", new Vector2(0.5f, 1f), new Vector2(200, 64), new Vector2(210, -180)), theme, sprites);

            // The bar of how full it is, with "amount / capacity" over it.
            var barBack = At(card, "progress_bar", new Vector2(0.5f, 1f), new Vector2(640, 48), new Vector2(0, -470));
            Decor(barBack, theme.Night, sprites.Card, ImageType.Sliced);
            var fill = Decor(Fill(barBack, "fill"), theme.Gold, sprites.Card);
            // UpdateView drives the bar only through FillAmount, so the image has to be of the
            // filled type; it starts at 0 until the first draw.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            window.progressBarLine = fill;
            window.capacityText = Line(Fill(barBack, "count"), theme.SecondarySize, theme, FontStyle.Bold);
            window.capacityText.Color = theme.Paper;

            var description = Line(At(card, "description", new Vector2(0.5f, 1f), new Vector2(700, 190), new Vector2(0, -620)), theme.BodySize, theme, FontStyle.Normal);
            description.Wrap = true;
            window.descriptionText = description;

            // The two ways to collect, side by side, each with the bonus it pays in a cloud above it.
            var (byAd, byAdLabel) = UiBuilder.Button(card, "get_by_ads", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(-190, 120));
            window.getByAdsButton = byAd;
            window.getByAdsText = byAdLabel;
            byAdLabel.Overflow = TextOverflow.Ellipsis;
            window.getByAdsButtonCloud = Cloud(At(card, "get_by_ads_cloud", new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(-190, 230)), theme, sprites);
            var (byOffer, byOfferLabel) = UiBuilder.Button(card, "get_by_offer", new ButtonStyle(theme.Teal, theme.Paper, sprites.Card, theme.ButtonSize, theme.ButtonTints), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(190, 120));
            window.getByOfferButton = byOffer;
            window.getByAdsPriceText = byOfferLabel;
            window.getByOfferButtonCloud = Cloud(At(card, "get_by_offer_cloud", new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(190, 230)), theme, sprites);

            // The cover while an ad plays or its check runs: it takes every tap.
            var loading = Fill(root, "loading");
            Paint(loading, theme.Shadow);
            window.loadingCanvasGroup = Group(loading, 0f);
            var spinner = At(loading, "text", new Vector2(0.5f), new Vector2(200, 200));
            Decor(spinner, theme.Amber, sprites.Circle);
            // Starts inactive and with alpha 0, matching an IsLoading that is false at first.
            loading.GameObject.SetActive(false);
            return window;
        }

        private static UICloudWidget Cloud(RectTransform rect, Theme theme, ShellSprites sprites)
        {
            Paint(rect, theme.Night, sprites.Card, ImageType.Sliced);
            // The widget is added in code, so its group, bubble and label are wired by hand here.
            // The label stays on one line and is cut with an ellipsis, as the bonus text's length
            // depends on the language.
            var cloud = rect.GameObject.AddComponent<UICloudWidget>();
            cloud.alphaGroup = Group(rect);
            cloud.bubble = rect;
            cloud.label = Text(Fill(rect, "label"), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            cloud.label.Wrap = false;
            cloud.label.Overflow = TextOverflow.Ellipsis;
            return cloud;
        }

        private static Label Line(RectTransform rt, float size, Theme theme, FontStyle style) =>
            Text(rt, string.Empty, size, theme.Ink, style: style, lineSpacing: theme.LineSpacing);
    }
}
