/*
 * Offers a partner's paid pass and leads on to the pass window. SetData takes the partner's id and
 * from it derives the offer, the texts and the picture names; the two main buttons use the stored
 * id later. OnBuyBtn loads the pass window, fills it and starts the purchase there, while
 * OnBattlePassBtn only shows it. Either way this pop-up then closes. The show and hide routines
 * fade a named container that Template creates, so the three must agree on that name.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

/// <summary>
/// The offer of a partner's paid pass: what it brings, its price, and the ways to the pass window,
/// with or without buying at once.
/// </summary>
public sealed class AgencyBattlePassPopup : UIBase
{
#pragma warning disable SA1401 // template fields and terms
    public Button? closeBtn;
    public Button? buyBtn;
    public Button? battlePassBtn;
    public Image? topBack;
    public Image? nameIcon;
    public Label? descTxt;
    public Label? newTxt;
    public Label? buyBtnTxt;
    public Label? battlePassBtnTxt;
    public Label? rewardTxt;
    public Label? dateTxt;
    public Label? giftTxt;

    /// <summary>
    /// Also the stem of a partner's own text: for the id "anna", SetData first looks for this term
    /// with "_anna" added.
    /// </summary>
    public string descTerm = "ui/windows/agency/battlepass/popup/desc";
    public string newTerm = "ui/windows/agency/battlepass/popup/new";
    public string battlePassBtnTerm = "ui/windows/agency/battlepass/popup/bp_btn";
    public string rewardTerm = "ui/windows/agency/battlepass/popup/reward";
    public string dateTerm = "ui/windows/agency/battlepass/popup/date";
    public string giftTerm = "ui/windows/agency/battlepass/popup/gift";
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Null until SetData receives a string. While it is null, the buy and pass buttons do nothing
    /// but close the pop-up.
    /// </summary>
    [NotCloned]
    private string? _characterId;

    public string? CharacterId => _characterId;

    protected override Button? BackButton => closeBtn;

    public override void SetData(object? data)
    {
        // Data of any other type counts as no partner, which also means no offer is looked up.
        _characterId = data as string;
        var offer = _characterId is null ? null : AgencyBattlePassWindow.FindOffer(_bankManager, _characterId);
        // A partner without her own description gets the common one, never a raw key.
        var ownDesc = descTerm + "_" + _characterId;
        SetText(descTxt, Translate(LocalizationUtils.IsLanguageAvailableFor(_localization, ownDesc, "English") ? ownDesc : descTerm));
        SetText(newTxt, Translate(newTerm));
        SetText(battlePassBtnTxt, Translate(battlePassBtnTerm));
        SetText(rewardTxt, Translate(rewardTerm));
        SetText(dateTxt, Translate(dateTerm));
        SetText(giftTxt, Translate(giftTerm));
        // Without an offer the price is left blank, but the button itself stays active.
        SetText(buyBtnTxt, offer is null ? string.Empty : offer.Price + " " + offer.Currency);
        if (topBack is not null)
        {
            topBack.Sprite = _assetManager.GetMainUiSprite("bp_" + _characterId + "_back");
        }

        if (nameIcon is not null)
        {
            // A Russian player reads the Russian plate where one is painted.
            var plate = _characterId + "_header_text";
            // Both conditions are needed: the language must be Russian, in any letter case, and
            // the "_ru" sprite must exist. Otherwise the common plate is used, so a partner
            // without a Russian plate still has a name.
            var russian = _localization.CurrentLanguage.Equals("Russian", StringComparison.OrdinalIgnoreCase) && _assetManager.MainUiSpriteExist(plate + "_ru");
            nameIcon.Sprite = _assetManager.GetMainUiSprite(russian ? plate + "_ru" : plate);
        }
    }

    public void OnClose() => _uiManager.Hide(Enums.UIBaseType.AgencyBattlePassPopup).Catch(_ => { });

    /// <summary>Opens the partner's pass and buys it there; the pop-up closes in every case.</summary>
    public void OnBuyBtn()
    {
        // Copying the id into a local fixes the partner for the callback below, even if this
        // pop-up is given another one before the window has loaded.
        if (!_tutorialManager.IsClickDisabled(buyBtn) && _characterId is { } characterId)
        {
            _uiManager.LoadWindow(Enums.UIBaseType.AgencyBattlePassWindow).Then(
                window =>
                {
                    var pass = (AgencyBattlePassWindow)window;
                    // The order matters: the pass window must know its partner before it is shown
                    // and before the purchase starts. The purchase does not wait for Show to
                    // finish, and a failure to show is only logged.
                    pass.SetData(characterId, null, null);
                    _uiManager.Show(Enums.UIBaseType.AgencyBattlePassWindow).Catch(_gameLogger.NetLogException);
                    pass.BuyBattlePass();
                },
                _gameLogger.NetLogException);
        }

        // Outside the condition, so a click held back by the tutorial still closes the pop-up. It
        // does not wait for the window to load either.
        OnClose();
    }

    public void OnBattlePassBtn()
    {
        if (!_tutorialManager.IsClickDisabled(battlePassBtn) && _characterId is { } characterId)
        {
            // Data and display are requested one after the other without waiting, and errors from
            // both are dropped, whereas the buying path logs its errors.
            _uiManager.SetData(Enums.UIBaseType.AgencyBattlePassWindow, characterId).Catch(_ => { });
            _uiManager.Show(Enums.UIBaseType.AgencyBattlePassWindow).Catch(_ => { });
        }

        OnClose();
    }

    protected override void RegisterRuntimeHandlers()
    {
        // Each listener added here needs its match in RemoveRuntimeHandlers. Named methods are
        // used because a lambda written out again there would be a different delegate and could
        // not be removed.
        closeBtn?.OnClick.AddListener(OnClose);
        buyBtn?.OnClick.AddListener(OnBuyBtn);
        battlePassBtn?.OnClick.AddListener(OnBattlePassBtn);
    }

    protected override void RemoveRuntimeHandlers()
    {
        closeBtn?.OnClick.RemoveListener(OnClose);
        buyBtn?.OnClick.RemoveListener(OnBuyBtn);
        battlePassBtn?.OnClick.RemoveListener(OnBattlePassBtn);
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        // If the container or its CanvasGroup is missing, the fade is skipped without an error and
        // the window simply appears.
        if (GameObject.Transform.Find(AgencyBattlePassWindow.ContainerName) is { } container && container.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            // The alpha is cleared before the container is activated, so it is not seen at full
            // strength before the fade begins.
            group.Alpha = 0;
            container.GameObject.SetActive(true);
            _tweens.Fade(group, 1, 0.15f).SetTarget(group);
        }

        // The wait is longer than the fade: 0.15 of the 0.3 seconds remain after it, and the
        // routine takes the same time when there was nothing to fade.
        yield return new WaitForSeconds(0.3f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (GameObject.Transform.Find(AgencyBattlePassWindow.ContainerName) is { } container && container.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Fade(group, 0, 0.2f).SetTarget(group);
            // Equal to the fade's length. A shorter wait would switch the container off while it
            // is still visible, so change the two numbers together.
            yield return new WaitForSeconds(0.2f);
            // The container is left inactive with zero alpha, which is why the show routine has to
            // activate it and fade it in again.
            container.GameObject.SetActive(false);
        }

        // Reached with or without a container, so the window is turned off in both cases.
        GameObject.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    /// <summary>A card: the partner's picture and name plate over what the pass brings, the price and the way to the pass.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.AgencyBattlePassPopup;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<AgencyBattlePassPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 130, out var root);
            // The show and hide routines look for this name directly under the window's object.
            // Renaming it or nesting it deeper would lose the fade without any error.
            var container = Fill(root, AgencyBattlePassWindow.ContainerName);
            Group(container);
            Paint(container, theme.Shadow);
            var card = At(container, "card", new Vector2(0.5f, 0.5f), new Vector2(900, 1240));
            Paint(card, theme.Slate, sprites.Card, ImageType.Sliced);
            var top = Band(card, "top_back", 1f, 480, -250);
            // Only the X offsets change, to leave 20 units free at the left and right; the Y
            // values set by Band are carried over, as they hold the band's height and position.
            top.OffsetMin = new Vector2(20, top.OffsetMin.Y);
            top.OffsetMax = new Vector2(-20, top.OffsetMax.Y);
            window.topBack = Decor(top, Color.White);
            var name = At(card, "name", new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -420));
            window.nameIcon = Decor(name, Color.White);
            // Name plates differ in shape from partner to partner, so they are fitted inside the
            // 600 by 120 box instead of being stretched to it.
            window.nameIcon.PreserveAspect = true;
            var badge = At(card, "new", new Vector2(0.17f, 1f), new Vector2(200, 70), new Vector2(0, -70));
            Paint(badge, theme.Crimson, sprites.Card, ImageType.Sliced);
            window.newTxt = Fit(Text(badge, string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold));
            // Rows hang from the card's top edge, so y is negative and grows downwards. The
            // reward, date and gift rows are 80 apart, the same as the default height, so they
            // touch without overlapping; a taller row needs the ones below it moved.
            Label Line(string id, float y, float size, Color colour, float height = 80) =>
                Text(At(card, id, new Vector2(0.5f, 1f), new Vector2(800, height), new Vector2(0, y)), string.Empty, size, colour);
            window.descTxt = Line("desc", -610, theme.BodySize, theme.Paper, 140);
            window.rewardTxt = Line("reward", -720, theme.BodySize, theme.Gold);
            window.dateTxt = Line("date", -800, theme.BodySize, theme.Gold);
            window.giftTxt = Line("gift", -880, theme.BodySize, theme.Gold);
            // The with expression copies the primary style, so the gold fill applies to this
            // button alone.
            var (buy, buyLabel) = Button(card, "buy", theme.Primary(sprites.Card) with { Fill = theme.Gold }, new Vector2(0.5f, 0f), new Vector2(520, 120), new Vector2(0, 230));
            (window.buyBtn, window.buyBtnTxt) = (buy, buyLabel);
            var (pass, passLabel) = Button(card, "battle_pass", theme.Primary(sprites.Card) with { Fill = theme.Teal, TextColor = theme.Paper }, new Vector2(0.5f, 0f), new Vector2(520, 100), new Vector2(0, 90));
            (window.battlePassBtn, window.battlePassBtnTxt) = (pass, passLabel);
            var close = At(card, "close", new Vector2(1f, 1f), new Vector2(90, 90), new Vector2(-50, -50));
            Paint(close, theme.Night, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            // This field serves twice, as the close button and as the window's BackButton, so
            // leaving it unset would disable both.
            window.closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
