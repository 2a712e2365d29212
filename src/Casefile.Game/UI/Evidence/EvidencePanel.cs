/*
 * Shows one found character or piece of evidence and settles its reward with the server. The typed
 * SetData fills the widgets, locks the counters and sends the claim in one pass. After that the
 * answer to the claim and the press of the take button may come in either order; both lead to
 * Settle, which acts once both have happened. The reward then flies to its counter, the counters
 * are released and the card closes itself. Where no reward is paid, ShowContinue turns the same
 * button into a plain close button. The nested template builds the widgets that the rest of the
 * code fills and animates.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

/// <summary>
/// The card that drops in when a character is met or a pictured piece of evidence is found: the
/// character or picture, its name and description and, when the board grants one, its reward. The
/// reward is claimed as the card fills; the take button waits for that claim and flies the reward to
/// its counter only when the server paid it. A refused claim shows the continue button instead.
/// </summary>
public sealed class EvidencePanel : UIBase
{
    public const string titleEvidenceTerm = "ui/evidence_panel/evidence_title";
    public const string titleCharacterTerm = "ui/evidence_panel/character_title";
    public const string rewardTerm = "ui/evidence_panel/reward";
    public const string btnTakeTerm = "ui/evidence_panel/btn_take";
    public const string btnContinueTerm = "ui/evidence_panel/btn_continue";
    /// <summary>
    /// Vertical offset of the card while it is away: the show starts from it and the hide returns
    /// to it, against a resting offset of -8.
    /// </summary>
    public const float HiddenY = 1140f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    /// <summary>
    /// Each widget is tested for null before use, so a card built without one of them can still be
    /// filled and shown.
    /// </summary>
    public RectTransform? animGrp;
    public Image? animImage;
    public Image? icon;
    public Image? rewardIcon;
    public Button? button;
    public GameObject? rewardGroup;
    public RectTransform? currencyLayout;
    public GameObject? characterGroup;
    public CharacterView? characterView;
    public Label? titleTxt;
    public Label? nameTxt;
    public Label? descTxt;
    public Label? rewardTxt;
    public Label? rewardCount;
    public Label? btnTxt;
#pragma warning restore SA1401

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _id = string.Empty;

    /// <summary>
    /// Item id of the first reward entry, kept for the flight in Settle; empty while the current
    /// fill has no reward to give.
    /// </summary>
    [NotCloned]
    private string _rewardId = string.Empty;

    [NotCloned]
    private bool _rewardBtnActive;

    [NotCloned]
    private bool _character;

    /// <summary>
    /// Cached after the first search, so counters added under the card later are not picked up.
    /// </summary>
    [NotCloned]
    private InventoryItemCountHelper[]? _counters;

    // Each fill starts a claim of its own; an answer for an earlier fill is ignored.
    [NotCloned]
    private int _claimNumber;

    [NotCloned]
    private ClaimState _claim;

    /// <summary>
    /// Remembers a press that came before the answer. The next fill, ShowContinue and the start of
    /// the flight clear it, so one press leads to one flight at most.
    /// </summary>
    [NotCloned]
    private bool _takeRequested;

    /// <summary>
    /// A fill starts at None, Claim moves it to Pending, and Answer moves it on to Paid or Refused,
    /// where it stays until the next fill.
    /// </summary>
    private enum ClaimState
    {
        /// <summary>
        /// No claim was sent for this fill, as when the find grants no reward.
        /// </summary>
        None,
        Pending,
        Paid,
        /// <summary>
        /// The call failed, or it succeeded without raising the item's count.
        /// </summary>
        Refused,
    }

    public string Id => _id;

    public string RewardId => _rewardId;

    public bool IsCharacter => _character;

    /// <summary>The button takes the reward (true) or closes the card (false).</summary>
    public bool RewardButtonActive => _rewardBtnActive;

    /// <summary>The claim of the current fill has been answered and paid.</summary>
    public bool ClaimPaid => _claim == ClaimState.Paid;

    /// <summary>The take button was pressed and waits for the claim's answer.</summary>
    public bool WaitingForClaim => _takeRequested && _claim == ClaimState.Pending;

    /// <summary>The currency counters of the card, inactive ones too, found on first use.</summary>
    public IReadOnlyList<InventoryItemCountHelper> Counters => _counters ??= GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true).ToArray();

    public override void Initialize()
    {
        base.Initialize();
        // Attached here and not in SetData, which runs for each find and would add one more
        // listener every time.
        button?.OnClick.AddListener(HandleButton);
    }

    /// <summary>
    /// The general data argument is ignored: the content comes through the typed overload, which
    /// EvidenceAnnouncer calls after LoadWindow and before Show.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>Fills the card for a character (drawn by id) or a piece of evidence (its picture) and claims its reward.</summary>
    public void SetData(string id, string? nameKey, string? descKey, bool character, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(id);
        _id = id;
        _character = character;
        // Raised before a new claim goes out, which makes older answers recognisable: once the
        // second fill has made this 2, an answer that carries 1 is dropped in Answer.
        _claimNumber++;
        _claim = ClaimState.None;
        _takeRequested = false;
        // Cleared up front because the early returns below would otherwise leave the previous
        // find's item here.
        _rewardId = string.Empty;
        if (character)
        {
            characterView?.SetDataWithoutSnapshot(id, CharacterView.Neutral, false, false);
        }

        if (button is not null)
        {
            // TakeReward disables the button, so a refilled card has to enable it again.
            button.Interactable = true;
        }

        if (icon is not null)
        {
            icon.Sprite = sprite;
            // Picture and portrait occupy the same place on the card; this line and the
            // characterGroup line below keep exactly one of them visible.
            icon.GameObject.SetActive(!character);
        }

        characterGroup?.SetActive(character);
        SetText(nameTxt, nameKey);
        SetText(descTxt, descKey);
        SetText(titleTxt, character ? titleCharacterTerm : titleEvidenceTerm);
        SetText(rewardTxt, rewardTerm);
        // A character's reward is looked up by book, a piece of evidence by book and chapter.
        // Claim passes the same ids, so the reward shown and the reward claimed belong to the same
        // find.
        var reward = character
            ? _rewardManager.GetCharacterReward(id, _bookManager.CurBookId, true)
            : _rewardManager.GetEvidenceReward(id, _bookManager.CurBookId, _bookManager.CurChapterId, true);
        if (reward is null || reward.Count == 0)
        {
            ShowContinue();
            return;
        }

        _rewardBtnActive = true;
        SetText(btnTxt, btnTakeTerm);
        rewardGroup?.SetActive(true);
        // The card handles a single item: a reward of crystal with count 5 gives itemId "crystal"
        // and count 5, and further entries are not displayed.
        var (itemId, count) = reward.First();
        if (string.IsNullOrEmpty(itemId))
        {
            GameLogger.LogError("EvidencePanel reward empty");

            // Nothing to fly: the button closes the card.
            ShowContinue();
            return;
        }

        _rewardId = itemId;
        if (rewardIcon is not null)
        {
            rewardIcon.Sprite = _assetManager.GetMainUiSprite(itemId);
            // The crystal picture is mirrored by a negative X scale. The other items set X back to
            // 1, since the same image is reused from fill to fill.
            rewardIcon.Transform.LocalScale = rewardIcon.Transform.LocalScale with { X = itemId == "crystal" ? -1f : 1f };
        }

        if (rewardCount is not null)
        {
            // The invariant culture keeps the number's format independent of the device's
            // language; a count of 5 reads "+ 5".
            rewardCount.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+ {0}", count);
        }

        // The row is laid out again shortly after the texts change; the null test runs when the
        // delay ends, not now.
        _timeManager.DelayedCall(0.1f, () => currencyLayout?.MarkLayoutDirty());
        // Locked before the claim is sent, so the counters hold the old amount until the reward
        // has flown in or the claim is refused.
        SetCountersLocked(true);
        Claim(id, itemId);
    }

    /// <summary>The take button: waits for the claim when it is still out, then flies the reward or shows continue.</summary>
    public void TakeReward()
    {
        if (button is not null)
        {
            // Blocks a second press while the claim is out or the reward is flying; a refusal
            // enables the button again through ShowContinue.
            button.Interactable = false;
        }

        // Must be set before Settle, which returns at once without it. With the claim still
        // pending Settle does nothing yet, and Answer calls it again when the payment is
        // confirmed.
        _takeRequested = true;
        Settle();
    }

    /// <summary>A reward icon flies from <paramref name="rewardItem"/> to <paramref name="target"/>, or to this card's counter of the item.</summary>
    public void DoRewardAnimation(Action? callback, RectTransform rewardItem, string rewardItemId, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(rewardItem);
        // A counter is searched for only when the caller names no target; Settle passes null and
        // so takes this way.
        var counter = target is null ? PopUpCounterStrip.ShownCounter(_uiManager, Counters, rewardItemId) : null;
        var bubble = UIInfoBubble.CreateFlying(_instantiator, target ?? Transform, rewardItem, _assetManager.GetMainUiSprite(rewardItemId ?? string.Empty), counter?.ItemType == Enums.BankItemType.Crystal);
        // The destination falls back step by step: the given target, the counter's item image, the
        // counter itself, and null when none exists.
        var flyTo = target ?? counter?.ItemImg?.Transform ?? counter?.Transform;
        // A key tilts by 40 degrees during its flight; other items turn to zero.
        var turn = rewardItemId == "key" ? -40f : 0f;
        _tweens.LocalRotate(bubble.Transform, bubble.Transform.LocalEulerAngles with { Z = turn }, 1f).SetTarget(bubble.Transform);
        bubble.Show(callback, true, flyTo, counter?.Transform);
    }

    /// <summary>
    /// The empty Catch drops a failed hide, so closing the card never reports an error to the
    /// caller.
    /// </summary>
    public void Exit() => _uiManager.Hide(Enums.UIBaseType.EvidencePanel).Catch(_ => { });

    /// <summary>Locked counters show the current count and then hold it until unlocked.</summary>
    public void SetCountersLocked(bool value)
    {
        foreach (var counter in Counters)
        {
            // When locking, the value is refreshed first, because the lock then freezes whatever
            // the counter shows.
            counter.UpdateValue();
            if (value)
            {
                counter.AddUpdateLock();
            }
            else
            {
                counter.RemoveUpdateLock();
            }
        }
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (animGrp is { } card)
        {
            // The start pose is set on each show, so the drop does not depend on how the last hide
            // ended.
            card.AnchoredPosition = new Vector2(-10f, HiddenY);
            card.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            // The fall takes 0.3 seconds to a point just above the resting place, then 0.1 seconds
            // to settle at -8.
            _tweens.AnchorPosY(card, 140f, 0.3f).SetTarget(card).OnComplete(() => _tweens.AnchorPosY(card, -8f, 0.1f).SetTarget(card));
            // The card grows past full size for 0.4 seconds and shrinks back in 0.1, which
            // together fill the 0.5 seconds waited below.
            _tweens.Scale(card, 1.25f, 0.4f).SetEase(Ease.InQuad).SetTarget(card).OnComplete(() => _tweens.Scale(card, 1f, 0.1f).SetTarget(card));
        }

        Fade(1f, 0.4f, Ease.OutQuad);
        yield return new WaitForSeconds(0.5f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (animGrp is { } card)
        {
            _tweens.AnchorPosY(card, HiddenY, 0.2f).SetEase(Ease.InQuad).SetTarget(card);
            _tweens.Scale(card, 0.4f, 0.2f).SetEase(Ease.OutQuad).SetTarget(card);
        }

        Fade(0f, 0.2f, Ease.InQuad);
        // As long as the tweens and the fade above; deactivating the object sooner would cut them
        // off.
        yield return new WaitForSeconds(0.2f);
        GameObject.SetActive(false);
    }

    private void HandleButton()
    {
        if (_rewardBtnActive)
        {
            TakeReward();
        }
        else
        {
            Exit();
        }
    }

    // Paid means the re-read profile shows more of the item than before the claim: the server answers a
    // reward it paid before without paying again.
    private void Claim(string id, string itemId)
    {
        // Copied to a local so that the callbacks keep the number of their own fill after the
        // field has moved on.
        var number = _claimNumber;
        // Read before the call, since the callback compares against it: from 3 to 5 counts as
        // paid, while 3 and still 3 counts as refused.
        var before = _inventoryManager.Count(itemId);
        // Set before the manager is called, because Answer accepts a result only while the claim
        // is pending, even one that arrives during the call.
        _claim = ClaimState.Pending;
        void Paid() => Answer(number, _inventoryManager.Count(itemId) > before);
        void Refused(Exception error)
        {
            GameLogger.LogWarning("EvidencePanel claim refused: " + error.Message);
            Answer(number, false);
        }

        if (_character)
        {
            _rewardManager.TakeCharacterReward(id, _bookManager.CurBookId, Paid, Refused);
        }
        else
        {
            _rewardManager.TakeEvidenceReward(id, _bookManager.CurBookId, _bookManager.CurChapterId, Paid, Refused);
        }
    }

    private void Answer(int number, bool paid)
    {
        // Drops an answer that belongs to an earlier fill, and a second answer for a claim already
        // decided.
        if (number != _claimNumber || _claim != ClaimState.Pending)
        {
            return;
        }

        _claim = paid ? ClaimState.Paid : ClaimState.Refused;
        if (!paid)
        {
            // No flight will follow to release the counters, so they are released here.
            SetCountersLocked(false);
            ShowContinue();
            return;
        }

        Settle();
    }

    // Runs once the take button was pressed and the claim was paid.
    private void Settle()
    {
        // Called from both TakeReward and Answer; whichever comes first stops here and the later
        // one goes on. The count label is required because the reward flies from its position.
        if (!_takeRequested || _claim != ClaimState.Paid || rewardCount is null)
        {
            return;
        }

        // Cleared before the flight starts, so another call cannot launch a second one.
        _takeRequested = false;
        var number = _claimNumber;

        // The card only flies its reward off and leaves from here: taps go to what lies under it.
        StopTakingInput();
        DoRewardAnimation(
            () =>
            {
                SetCountersLocked(false);
                // If the card was filled again during the flight, the close is skipped and the new
                // find stays on screen.
                if (number == _claimNumber)
                {
                    _timeManager.DelayedCall(1f, Exit);
                }
            },
            (RectTransform)rewardCount.Transform,
            _rewardId,
            null);
    }

    /// <summary>
    /// Common end for a find without a reward, a reward without an item id and a refused claim: the
    /// reward row goes away and the button now leads to Exit.
    /// </summary>
    private void ShowContinue()
    {
        _rewardBtnActive = false;
        _takeRequested = false;
        SetText(btnTxt, btnContinueTerm);
        rewardGroup?.SetActive(false);
        if (button is not null)
        {
            // After a refusal the button is still disabled from the take press, and without this
            // the player could not close the card.
            button.Interactable = true;
        }
    }

    /// <summary>
    /// Fades the card's image, name and description; the other widgets keep their alpha. Both
    /// animations use it, so the hide leaves alpha 0 for the next show to raise.
    /// </summary>
    private void Fade(float alpha, float seconds, Ease ease)
    {
        foreach (var g in new Graphic?[] { animImage, nameTxt, descTxt })
        {
            if (g is not null)
            {
                _tweens.Fade(g, alpha, seconds).SetEase(ease).SetTarget(g);
            }
        }
    }

    private void SetText(Label? label, string? key)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.TranslateOrKey(_localization, key);
        }
    }

    /// <summary>A paper card in the middle of the screen: counters on top, picture or character, texts, reward and button.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.EvidencePanel;

        /// <summary>
        /// Builds the widgets and hands them to the window's public fields. The labels start empty,
        /// since SetData writes the translated texts.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<EvidencePanel>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 820, out var root);
            Decor(Fill(root, "shade"), theme.Night with { A = 0.6f });
            // Shade and counters are placed on the root and not on the card, so the drop and
            // scaling of animGrp leave them in place.
            RewardPopUp.Template.BuildCounters(root, theme);
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 1180));
            window.animGrp = card;
            window.animImage = Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var title = At(card, "title", new Vector2(0.5f, 1f), new Vector2(760, 80), new Vector2(0, -70));
            window.titleTxt = Text(title, string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            var picture = At(card, "picture", new Vector2(0.5f, 1f), new Vector2(520, 520), new Vector2(0, -390));
            window.icon = Decor(picture, Color.White);
            // Same anchor, size and offset as the picture above; SetData shows one of the two.
            var portrait = At(card, "character", new Vector2(0.5f, 1f), new Vector2(520, 520), new Vector2(0, -390));
            // The mask crops the taller figure to its upper part: the view is 920 high and starts
            // 20 above the 520 high frame, so its lowest 380 units are cut off.
            portrait.GameObject.AddComponent<RectMask>();
            var view = CharacterView.Build(portrait, "view");
            var viewRect = (RectTransform)view.Transform;
            viewRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            viewRect.Pivot = new Vector2(0.5f, 1f);
            viewRect.SizeDelta = new Vector2(520, 920);
            viewRect.AnchoredPosition = new Vector2(0, 20);
            window.characterGroup = portrait.GameObject;
            window.characterView = view;
            var name = At(card, "name", new Vector2(0.5f, 1f), new Vector2(760, 70), new Vector2(0, -700));
            window.nameTxt = Text(name, string.Empty, theme.HeaderSize * 0.8f, theme.Ink, style: FontStyle.Bold);
            var desc = At(card, "description", new Vector2(0.5f, 1f), new Vector2(760, 150), new Vector2(0, -820));
            var descLabel = Text(desc, string.Empty, theme.SecondarySize, theme.Ink, lineSpacing: theme.LineSpacing);
            descLabel.Overflow = TextOverflow.Ellipsis;
            window.descTxt = descLabel;
            var reward = At(card, "reward", new Vector2(0.5f, 0f), new Vector2(520, 80), new Vector2(0, 210));
            window.rewardGroup = reward.GameObject;
            // The reward row serves twice, as the group that is switched on and off and as the
            // layout that is refreshed after a fill.
            window.currencyLayout = reward;
            window.rewardTxt = Text(At(reward, "label", new Vector2(0.3f, 0.5f), new Vector2(260, 70)), string.Empty, theme.BodySize, theme.Ink);
            window.rewardIcon = Decor(At(reward, "icon", new Vector2(0.68f, 0.5f), new Vector2(64, 64)), Color.White);
            window.rewardCount = Text(At(reward, "count", new Vector2(0.88f, 0.5f), new Vector2(120, 70)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            var (take, takeLabel) = UiBuilder.Button(card, "button", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(360, 96), new Vector2(0, 100));
            window.button = take;
            window.btnTxt = takeLabel;
            return window;
        }
    }
}
