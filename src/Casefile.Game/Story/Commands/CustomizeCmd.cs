/*
 * Runs a shop stop in the story. SetDataCmd builds the panel once and fills it from the record,
 * ShowCmd connects the buttons, and HideCmd and ClearCmd disconnect them and cancel a pending
 * wake. With a catalogue item the story waits for a button: dress and close lead to MoveOn, while
 * buy leads through the celebration to the close handler. Without one, ExecuteCmd moves on by
 * itself. The widgets outlive a line, but _data, _outfit and _moved belong to one line, so
 * SetDataCmd has to set them anew.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Stops the story to offer one item of the player's catalogue: the player character wears it on a
/// full-screen panel with buy (not owned), dress (owned) and close. A purchase shows a short
/// celebration whose close button wakes after a few seconds; dressing and closing go on.
/// </summary>
public sealed partial class CustomizeCmd : BookCmdBase<CustomizeCmd>
{
    /// <summary>
    /// Holds the OnUiHide subscription that SetHandlers makes, so that releasing it ends the
    /// listening together with the button handlers.
    /// </summary>
    private readonly Subscriptions _whileHandling = new();

    [Inject]
    private IInstantiator _instantiator = null!;
    [Inject]
    private ConfigManager _configManager = null!;
    [Inject]
    private TimeManager _timeManager = null!;
    [Inject]
    private AssetManager _assetManager = null!;

    public const string headerTerm = "cmd/customize/header";
    public const string headerDescTerm = "cmd/customize/header_text";
    public const string btnBuyTerm = "cmd/customize/buy_btn";
    public const string btnDressTerm = "cmd/customize/dress_btn";
    public const string btnCloseTerm = "cmd/customize/close_btn";
    public const string popupDescTerm = "cmd/customize/popup_text";

    /// <summary>Choice reports: the options of close, dress and a purchase.</summary>
    public const int CloseOption = 0;
    public const int DressOption = 1;
    public const int BuyOption = 2;

    /// <summary>Seconds the celebration keeps its close button asleep.</summary>
    public const float PopupLockSeconds = 3f;

    // How far the header's line stands in from each side: clear of the reading screen's Settings button.
    private const float HeaderInset = 340f;

    /// <summary>
    /// Used for both fades. The celebration goes from alpha 0 to 1 in the first 0.5 s, stays until
    /// the wake at 3 s, and is back at 0 at about 3.5 s.
    /// </summary>
    public const float PopupFadeSeconds = 0.5f;

    public const string PreviewEmotion = "smile";

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public GameObject? headerGrp;
    public GameObject? descGrp;
    public GameObject? currencyGrp;
    public GameObject? popupGrp;
    public Button? buyBtn;
    public Button? dressBtn;
    public Button? closeBtn;
    public Button? popupCloseBtn;
    public CharacterView? characterView;
    public Image? currencyIcon;
    public Label? currencyCount;
    public Image? background;
    public ParticleSystem? anim;
    public CanvasGroup? popupAnimGrp;
    public Label? headerText;
    public Label? headerDescText;
    public Label? descTitleText;
    public Label? descText;
    public Label? btnBuyText;
    public Label? btnDressText;
    public Label? btnCloseText;
    public Label? popupDescTitleText;
    public Label? popupDescText;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private BookHelper _bookHelper = null!;

    [Inject]
    private IBookScreen _screen = null!;

    /// <summary>
    /// Null means that no line is out; OnCloseBtn and ExecuteCmd do nothing then.
    /// </summary>
    [NotCloned]
    private Data? _data;

    /// <summary>
    /// Null while a line is out means that its id was not found, which turns buy and dress into
    /// no-ops and makes ExecuteCmd pass the line over.
    /// </summary>
    [NotCloned]
    private BaseAppearanceItem? _outfit;

    /// <summary>
    /// The wake that is still to come, or null when none is pending. It must be cancelled when the
    /// panel goes, or it would bring up the tap hint after the command has ended.
    /// </summary>
    [NotCloned]
    private DelayedAction? _popupWake;

    [NotCloned]
    private bool _handlersOn;

    /// <summary>
    /// Set by the first action that moves the story on, so that a second press in the same line
    /// neither reports a choice nor advances again. SetDataCmd clears it for the next line.
    /// </summary>
    [NotCloned]
    private bool _moved;

    [NotCloned]
    private Label? _popupCloseText;

    /// <summary>The line's record while the command is out.</summary>
    public Data? CurrentData => _data;

    /// <summary>The offered catalogue item; none when the line names no catalogue item.</summary>
    public BaseAppearanceItem? Outfit => _outfit;

    /// <summary>Whether the purchase celebration is on the panel.</summary>
    public bool IsPopupVisible => popupGrp?.ActiveSelf ?? false;

    /// <summary>The body type whose saved look the preview wears.</summary>
    public string? PreviewBodyType { get; private set; }

    /// <summary>
    /// The order matters. EnsurePanel comes first because the later steps write to its widgets.
    /// SetPopupVisible(false) switches on the whole offer, including both the buy and the dress
    /// button, so SetButtons has to run after it to hide what does not apply.
    /// </summary>
    protected override IEnumerator SetDataCmd()
    {
        // A missing record, or one of another command's type, becomes an empty one. Its empty
        // itemId finds no item, so such a line is passed over like an unknown id.
        _data = _cmdData as Data ?? new Data();
        _moved = false;
        EnsurePanel();
        _inventoryManager.PutVisibleCustomizeItem(_data.itemId);
        SetPopupVisible(false);
        SetBackground(_data.background);
        SetTexts(_data);
        _outfit = GetCustomizeItem(_data.itemId);
        if (_outfit is null)
        {
            // A content error: the line is passed over on its edge when it executes.
            _gameLogger.NetLogMessage("vertex " + (_bookManager.Story.State.Vertex?.Name ?? "?") + ": Customize names no catalogue item '" + _data.itemId + "'");
            // Hides buy, dress and the price; the close button is not touched and stays usable.
            SetButtons(owned: false, known: false);
            yield break;
        }

        DrawPreview(_outfit);
        SetPrice(_outfit.Cost);
        SetButtons(_inventoryManager.HasCustomizeItem(_outfit.Id ?? string.Empty), known: true);
    }

    protected override IEnumerator ShowCmd()
    {
        SetHandlers(true);
        yield return null;
        _screen.HideBotPanel();
        _bookHelper.tapToContinue?.Hide(null);
    }

    /// <summary>Stays not done: only a button moves the story on; an offer of no item goes on at once.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    /// <summary>
    /// Does nothing when there is an item, since a button then ends the command. With no item it
    /// waits one frame, finishes and moves on.
    /// </summary>
    protected override IEnumerator ExecuteCmd()
    {
        if (_outfit is null && _data is not null)
        {
            yield return null;
            Finish();
            MoveOn();
        }
    }

    /// <summary>
    /// The tap hint is hidden here because the wake may have shown it. Cancelling the wake keeps it
    /// from showing the hint again later.
    /// </summary>
    protected override IEnumerator HideCmd()
    {
        _bookHelper.tapToContinue?.Hide(null);
        CancelPopupWake();
        yield return null;
        SetHandlers(false);
    }

    /// <summary>
    /// Repeats the cancelling and disconnecting of HideCmd, so that a command cleared without being
    /// hidden leaves no wake or listener behind. After HideCmd both calls find nothing to do.
    /// </summary>
    protected override IEnumerator ClearCmd()
    {
        CancelPopupWake();
        SetHandlers(false);
        _data = null;
        _outfit = null;
        yield return null;
    }

    /// <summary>Buys the offered item; a purchase that succeeds dresses it and shows the celebration.</summary>
    public void OnBuyBtn()
    {
        // The item is copied to a local because the success callback may run later: it then
        // reports and dresses the item that was bought, even if _outfit has changed. A purchase
        // does not set _moved, so the story stays until the celebration is closed.
        if (_outfit is not { } outfit || _moved)
        {
            return;
        }

        _inventoryManager.BuyCustomizeItem(outfit, () =>
        {
            _ledger.ChoiceMade(outfit.Cost?.Count ?? 0, BuyOption);
            TrySetItem(outfit);
            SetPopupVisible(true);
        }, null);
    }

    /// <summary>
    /// Reports a price of 0, as nothing is paid, and moves the story on whatever TrySetItem
    /// answers.
    /// </summary>
    public void OnDressBtn()
    {
        if (_outfit is not { } outfit || _moved)
        {
            return;
        }

        _ledger.ChoiceMade(0, DressOption);
        TrySetItem(outfit);
        MoveOn();
    }

    /// <summary>
    /// Tests _data and not _outfit, so closing also works for a line whose item was not found.
    /// </summary>
    public void OnCloseBtn()
    {
        if (_moved || _data is null)
        {
            return;
        }

        _ledger.ChoiceMade(0, CloseOption);
        MoveOn();
    }

    /// <summary>The first item with the id among clothes, necklaces, glasses, hairs, then faces.</summary>
    public BaseAppearanceItem? GetCustomizeItem(string? id)
    {
        var catalogue = _configManager.CharacterCustomizeData?.Appearance;
        if (catalogue is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        // The casts give the operands of ?? one common type. The order settles an id used twice:
        // if a cloth and a hair share it, the cloth is returned.
        return (BaseAppearanceItem?)catalogue.FindCloth(id) ?? (BaseAppearanceItem?)catalogue.FindNecklace(id)
            ?? (BaseAppearanceItem?)catalogue.FindGlasses(id) ?? (BaseAppearanceItem?)catalogue.FindHair(id) ?? catalogue.FindFace(id);
    }

    /// <summary>
    /// The parts the preview wears: the offered item in its slot; cloth and hair from the book's outfit
    /// when it names one; the rest from the saved look of the item's own body type (else the current one).
    /// </summary>
    public (IHairPart? Hair, INecklacePart? Necklace, IGlassesPart? Glasses, IClothPart? Cloth, IFacePart? Face) GetCharacterData(BaseAppearanceItem item)
    {
        // Besides returning the parts, the method sets PreviewBodyType to the body type whose look
        // it used.
        ArgumentNullException.ThrowIfNull(item);
        var catalogue = _configManager.CharacterCustomizeData?.Appearance;
        var state = _gameManager.PlayerCustomizeState;
        var looks = state?.AppearancesByType;
        AppearanceState? look = null;
        // The item's own body type counts when a look is saved for it. If the item names a type
        // without a saved look, both the look and PreviewBodyType come from the current type, not
        // from the item.
        if (item.BodyType is { } own && looks?.GetValueOrDefault(own) is { } ownLook)
        {
            look = ownLook;
            PreviewBodyType = own;
        }
        else
        {
            look = state?.GetActiveAppearance();
            PreviewBodyType = state?.CurrentBodyType;
        }

        // In the book's outfit list, entry 0 is the cloth and entry 1 the hair. With ["coat",
        // "null"] and an offered necklace, the cloth is the book's "coat" and the hair comes from
        // the saved look. An id that the book's configuration does not know falls back to the
        // saved look as well.
        var outfit = _bookManager.CurBookId is { } book ? _inventoryManager.GetOutfitState(book) : [];
        var bookConfig = _bookManager.CurBookId is { } open ? _configManager.BookConfigData.GetValueOrDefault(open) : null;
        var cloth = item as IClothPart
            ?? (OutfitEntry(outfit, 0) is { } bookCloth ? bookConfig?.FindCloth(bookCloth) : null)
            ?? (IClothPart?)catalogue?.FindCloth(look?.ClothId);
        var hair = item as IHairPart
            ?? (OutfitEntry(outfit, 1) is { } bookHair ? bookConfig?.FindHair(bookHair) : null)
            ?? (IHairPart?)catalogue?.FindHair(look?.HairId);
        // Glasses, necklace and face have no entry read from the book's outfit, so they go
        // straight from the offered item to the saved look.
        var glasses = item as IGlassesPart ?? catalogue?.FindGlasses(look?.GlassesId);
        var necklace = item as INecklacePart ?? catalogue?.FindNecklace(look?.NecklaceId);
        var face = item as IFacePart ?? catalogue?.FindFace(look?.FaceId);
        return (hair, necklace, glasses, cloth, face);
    }

    /// <summary>Wears the item when it is unlocked and owned; the item's body type becomes the current one.</summary>
    public bool TrySetItem(BaseAppearanceItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var id = item.Id ?? string.Empty;
        // Both tests must pass; otherwise the method returns before it changes the look, raises
        // the event or reports anything.
        if (!_inventoryManager.HasUnlockedCustomizeItem(id) || !_inventoryManager.HasCustomizeItem(id))
        {
            return false;
        }

        // The look is changed before the event is raised, so a listener that reads the player's
        // state finds the new item in it.
        _gameManager.PlayerCustomizeState?.ChangeItem(item);
        _eventManager.HandlePlayerCustomizeChange();
        _ledger.AgencyItemSelected(new AnalyticsItem(id, item.Category.ToString(), item.Cost?.Id, item.Cost?.Count));
        return true;
    }

    /// <summary>The celebration (true) or the offer (false); the celebration's close button wakes after a while.</summary>
    public void SetPopupVisible(bool value)
    {
        if (popupAnimGrp is not null)
        {
            // A fade left running would go on writing over the alpha set next. Kill finds the
            // fades because they are started with popupAnimGrp as their target.
            _tweens.Kill(popupAnimGrp);
            popupAnimGrp.Alpha = 0f;
        }

        // Switches the whole offer at once, whether the item is owned or not; after a call with
        // false, SetButtons has to choose between buy and dress.
        foreach (var offer in new GameObject?[] { headerGrp, descGrp, currencyGrp, buyBtn?.GameObject, dressBtn?.GameObject, closeBtn?.GameObject })
        {
            offer?.SetActive(!value);
        }

        popupGrp?.SetActive(value);
        popupCloseBtn?.GameObject.SetActive(value);
        anim?.GameObject.SetActive(value);
        if (!value)
        {
            return;
        }

        // Comes after the object is switched on above, so the particles start on an active object.
        anim?.Play();
        if (popupAnimGrp is not null)
        {
            _tweens.Fade(popupAnimGrp, 1f, PopupFadeSeconds).SetTarget(popupAnimGrp);
        }

        if (popupCloseBtn is not null)
        {
            popupCloseBtn.Interactable = false;
        }

        // Drops an earlier wake, so that showing the celebration twice cannot rouse the button
        // before the new three seconds are over.
        CancelPopupWake();
        _popupWake = _timeManager.DelayedCall(PopupLockSeconds, DelayedActivation);
    }

    /// <summary>Whether the celebration's close button takes presses.</summary>
    public bool PopupCloseAwake => popupCloseBtn?.Interactable ?? false;

    /// <summary>
    /// Runs when the lock time is over. The field is cleared first because this wake has fired, so
    /// a later CancelPopupWake has nothing to cancel.
    /// </summary>
    private void DelayedActivation()
    {
        _popupWake = null;
        if (popupAnimGrp is not null)
        {
            _tweens.Fade(popupAnimGrp, 0f, PopupFadeSeconds).SetTarget(popupAnimGrp);
        }

        _bookHelper.tapToContinue?.Show(null, TapToContinueHelper.Positions.Bottom);
        if (popupCloseBtn is not null)
        {
            popupCloseBtn.Interactable = true;
        }
    }

    /// <summary>
    /// Passes through the offer's close handler, so a purchase leaves two reports: for a price of
    /// 30, first 30 with BuyOption, then 0 with CloseOption.
    /// </summary>
    private void OnPopupCloseBtn()
    {
        if (PopupCloseAwake)
        {
            OnCloseBtn();
        }
    }

    // The bank opened by a purchase that lacked currency brings the panel back when it closes.
    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            _screen.HideBotPanel();
        }
    }

    /// <summary>
    /// The one way in which this command advances the story. _moved and _isDone are set before
    /// Advance, so a handler that runs during the call already finds the command done and cannot
    /// advance a second time.
    /// </summary>
    private void MoveOn()
    {
        if (_moved)
        {
            return;
        }

        _moved = true;
        _isDone = true;
        if (!Story.Advance())
        {
            _gameLogger.NetLogMessage("Customize: no reading screen to move the story on");
        }
    }

    private void CancelPopupWake()
    {
        _popupWake?.Cancel();
        _popupWake = null;
    }

    /// <summary>
    /// Calling it twice with the same value does nothing, so a listener is not added twice and
    /// HideCmd followed by ClearCmd is harmless. The two branches must stay matched: a listener
    /// added in one has to be removed in the other.
    /// </summary>
    private void SetHandlers(bool on)
    {
        if (on == _handlersOn)
        {
            return;
        }

        _handlersOn = on;
        if (on)
        {
            buyBtn?.OnClick.AddListener(OnBuyBtn);
            dressBtn?.OnClick.AddListener(OnDressBtn);
            closeBtn?.OnClick.AddListener(OnCloseBtn);
            popupCloseBtn?.OnClick.AddListener(OnPopupCloseBtn);
            _eventManager.OnUiHide.Subscribe(OnUiHide, _whileHandling);
        }
        else
        {
            buyBtn?.OnClick.RemoveListener(OnBuyBtn);
            dressBtn?.OnClick.RemoveListener(OnDressBtn);
            closeBtn?.OnClick.RemoveListener(OnCloseBtn);
            popupCloseBtn?.OnClick.RemoveListener(OnPopupCloseBtn);
            _whileHandling.Release();
        }
    }

    /// <summary>
    /// The script may say "no background" with an empty name or with the word "null"; both clear
    /// the sprite and switch the object off.
    /// </summary>
    private void SetBackground(string? name)
    {
        if (background is null)
        {
            return;
        }

        var none = string.IsNullOrEmpty(name) || name == "null";
        background.Sprite = none ? null : _bookManager.BookSpriteAtlas?.Find(name!);
        background.GameObject.SetActive(!none);
    }

    private void SetTexts(Data data)
    {
        var title = Translate(data.titleKey);
        Put(descTitleText, title);
        Put(popupDescTitleText, title);
        Put(descText, Translate(data.descKey));
        Put(headerText, Translate(headerTerm));
        Put(headerDescText, Translate(headerDescTerm));
        Put(btnBuyText, Translate(btnBuyTerm));
        Put(btnDressText, Translate(btnDressTerm));
        Put(btnCloseText, Translate(btnCloseTerm));
        Put(_popupCloseText, Translate(btnCloseTerm));
        Put(popupDescText, Translate(popupDescTerm));
    }

    private void DrawPreview(BaseAppearanceItem item)
    {
        if (characterView is null)
        {
            return;
        }

        var parts = GetCharacterData(item);
        characterView.SetDataWithoutSnapshot(_configManager.CharacterCustomizeData?.Appearance?.CharacterId ?? "You",
            parts.Hair, parts.Necklace, parts.Glasses, parts.Cloth, parts.Face, null, PreviewEmotion);
    }

    /// <summary>
    /// An item without a cost shows "0" and no icon. The "crystal" icon is mirrored by a negative X
    /// scale. Taking the absolute value first keeps this stable when the panel is used again: a
    /// scale of −1 becomes 1 and then −1 for a second crystal price, where plain negation would
    /// turn it back to 1.
    /// </summary>
    private void SetPrice(CostData? cost)
    {
        Put(currencyCount, (cost?.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (currencyIcon is null)
        {
            return;
        }

        currencyIcon.Sprite = string.IsNullOrEmpty(cost?.Id) ? null : _assetManager.GetMainUiSprite(cost.Id);
        var scale = currencyIcon.Transform.LocalScale;
        var x = Math.Abs(scale.X);
        currencyIcon.Transform.LocalScale = scale with { X = cost?.Id == "crystal" ? -x : x };
    }

    /// <summary>
    /// A known, owned item shows dress; a known item not owned shows buy and the price; an unknown
    /// one shows none of them. Buy and dress are built at the same place, so they must not be
    /// visible together.
    /// </summary>
    private void SetButtons(bool owned, bool known)
    {
        dressBtn?.GameObject.SetActive(known && owned);
        buyBtn?.GameObject.SetActive(known && !owned);
        currencyGrp?.SetActive(known && !owned);
    }

    /// <summary>
    /// Gives null for an index past the end, an empty entry and the word "null", so callers can
    /// chain their fallback with one test.
    /// </summary>
    private static string? OutfitEntry(IReadOnlyList<string> outfit, int index) =>
        index < outfit.Count && outfit[index] is { Length: > 0 } id && id != "null" ? id : null;

    /// <summary>
    /// An empty term gives empty text without a lookup, which also clears a label that still holds
    /// the previous line's words.
    /// </summary>
    private string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : GetDialogueText(term);

    private static void Put(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        // headerGrp doubles as the mark that the panel exists. It is set while the panel is built,
        // so a later line reuses the widgets and gets new contents for them.
        if (headerGrp is not null)
        {
            return;
        }

        // The pack's template is a plain object; the panel needs a rectangle on the command canvas.
        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

        var theme = Theme.Default;
        rect.Stretch();
        var bg = Fill(rect, "background");
        background = Decor(bg, Platform.Graphics.Color.White);
        Paint(Fill(rect, "shade"), theme.Night.WithAlpha(0.55f)).RaycastTarget = true;

        // Built inactive and injected before it wakes: the view reaches the game through the container.
        var stage = At(rect, "character", new Vector2(0.5f, 0.52f), new Vector2(720, 1280));
        stage.GameObject.SetActive(false);
        characterView = CharacterView.Build(stage, "view");
        _instantiator.InjectGameObject(stage.GameObject);
        stage.GameObject.SetActive(true);

        var header = Band(rect, "header", 0.9f, 220);
        headerGrp = header.GameObject;
        headerText = Text(Band(header, "title", 0.7f, 90), string.Empty, theme.HeaderSize, theme.Gold, style: Platform.Text.FontStyle.Bold);
        // The line under the title keeps clear of the reading screen's Settings button on the right.
        var desc = Band(header, "text", 0.25f, 90);
        desc.OffsetMin = new Vector2(HeaderInset, desc.OffsetMin.Y);
        desc.OffsetMax = new Vector2(-HeaderInset, desc.OffsetMax.Y);
        headerDescText = Text(desc, string.Empty, theme.BodySize, theme.Paper);
        headerDescText.MinFontSize = theme.BodySize * 0.6f;

        var card = Band(rect, "desc", 0.22f, 230);
        card.OffsetMin = new Vector2(60, card.OffsetMin.Y);
        card.OffsetMax = new Vector2(-60, card.OffsetMax.Y);
        Paint(card, theme.Paper);
        descGrp = card.GameObject;
        descTitleText = Text(Band(card, "title", 0.75f, 70), string.Empty, theme.HeaderSize, theme.Ink, style: Platform.Text.FontStyle.Bold);
        descText = Text(Band(card, "text", 0.3f, 120), string.Empty, theme.SecondarySize, theme.Ink, lineSpacing: theme.LineSpacing);

        var price = At(rect, "price", new Vector2(0.5f, 0.125f), new Vector2(240, 70));
        currencyGrp = price.GameObject;
        currencyIcon = Decor(At(price, "icon", new Vector2(0.2f, 0.5f), new Vector2(60, 60)), Platform.Graphics.Color.White);
        currencyCount = Text(At(price, "count", new Vector2(0.65f, 0.5f), new Vector2(150, 70)), string.Empty, theme.BodySize, theme.Paper, style: Platform.Text.FontStyle.Bold);

        (buyBtn, btnBuyText) = Button(rect, "buy", theme.Primary(null), new Vector2(0.3f, 0.06f), new Vector2(380, 100));
        (dressBtn, btnDressText) = Button(rect, "dress", theme.Primary(null), new Vector2(0.3f, 0.06f), new Vector2(380, 100));
        // Shared by the offer's close button and the celebration's, so a change of style here
        // reaches both.
        var quiet = new ButtonStyle(theme.Slate, theme.Paper, null, theme.ButtonSize, theme.ButtonTints);
        (closeBtn, btnCloseText) = Button(rect, "close", quiet, new Vector2(0.72f, 0.06f), new Vector2(380, 100));

        var popup = Band(rect, "popup", 0.2f, 320);
        popupGrp = popup.GameObject;
        popupAnimGrp = Group(popup, 0f);
        Paint(popup, theme.Amber);
        popupDescTitleText = Text(Band(popup, "title", 0.78f, 80), string.Empty, theme.HeaderSize, theme.Ink, style: Platform.Text.FontStyle.Bold);
        popupDescText = Text(Band(popup, "text", 0.45f, 90), string.Empty, theme.BodySize, theme.Ink);
        (popupCloseBtn, _popupCloseText) = Button(popup, "close", quiet, new Vector2(0.5f, 0.15f), new Vector2(300, 80));
        // Not switched off here, unlike the popup; the SetPopupVisible(false) that follows
        // EnsurePanel in SetDataCmd does that.
        var sparkle = Fill(rect, "sparkles");
        anim = sparkle.GameObject.AddComponent<ParticleSystem>();
        popupGrp.SetActive(false);
    }
}
