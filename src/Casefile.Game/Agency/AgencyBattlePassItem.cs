/*
 * Fills one row of a partner's pass from a pair of quests, free and paid. SetData stores the pair
 * and the callback, binds the buttons once, then draws each side: a quest with a book id goes to
 * FillDate, any other to FillRewards. Clicks and ready dates both leave through the same callback,
 * which does the collecting; this class changes no quest state itself. A row can be filled again
 * with other quests, so each fill sets the groups, icons and marks anew instead of relying on what
 * was shown before.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One level of a partner's pass: the level number by its heart, the free quest on the left and the
/// paid one on the right. A side shows the quest's rewards, or for a date the chapter's card; a date
/// that became ready asks to be collected by itself.
/// </summary>
public sealed class AgencyBattlePassItem : Behaviour
{
    /// <summary>
    /// A non-empty value under this attribute is what makes a quest a date; the chapter attribute
    /// is read only after that.
    /// </summary>
    public const string BookIdAttribute = "bookId";
    public const string ChapterIdAttribute = "chapterId";
    public const string DefaultDateBack = "default_date_back";
    public const string HotLabel = "hot";

#pragma warning disable SA1401 // template fields
    public Button? leftButton;
    public Button? rightButton;
    public Image? heart;
    public Label? lvl;
    /// <summary>
    /// Index 0 shows the free quest and any later index the paid one, so the template must list the
    /// left side first.
    /// </summary>
    public Side[] sides = [];
    public Material? grayScaleMaterial;
    public string comingSoonTerm = "ui/windows/agency/date_menu/coming_soon";
#pragma warning restore SA1401

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private Core.Localization.LocalizationPackage _localization = null!;

    [NotCloned]
    private string _characterId = string.Empty;

    [NotCloned]
    private QuestListResponse.Quest? _freeQuest;

    [NotCloned]
    private QuestListResponse.Quest? _paidQuest;

    /// <summary>
    /// Receives the quest id, whether it is the paid quest, and whether the request came by itself
    /// (true, from FillDate) or from a click (false).
    /// </summary>
    [NotCloned]
    private Action<string, bool, bool>? _onCollectClick;

    [NotCloned]
    private bool _bound;

    public Button? LeftButton => leftButton;

    public QuestListResponse.Quest? FreeQuest => _freeQuest;

    public QuestListResponse.Quest? PaidQuest => _paidQuest;

    public void SetData(string characterId, QuestListResponse.Quest freeQuest, QuestListResponse.Quest paidQuest, Action<string, bool, bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(freeQuest);
        ArgumentNullException.ThrowIfNull(paidQuest);
        // The fields are stored before the sides are drawn because FillDate may call the callback
        // during this very method.
        _characterId = characterId;
        _freeQuest = freeQuest;
        _paidQuest = paidQuest;
        _onCollectClick = callback;
        Bind();
        if (heart is not null)
        {
            // The partner's own heart appears once the free quest is past the in-progress state;
            // until then the plain one is used.
            heart.Sprite = _assetManager.GetMainUiSprite(freeQuest.state == QuestManager.StateInProgress ? "heart_flat" : "heart_flat_" + characterId);
        }

        if (lvl is not null)
        {
            // The order attribute counts from zero and the label from one: "0" shows 1 and "11"
            // shows 12. A missing or unreadable order leaves the label empty.
            lvl.Text = int.TryParse(freeQuest.attributes?.GetValueOrDefault(QuestManager.OrderAttribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order)
                ? (order + 1).ToString(CultureInfo.InvariantCulture)
                : string.Empty;
        }

        for (var i = 0; i < sides.Length; i++)
        {
            var quest = i == 0 ? freeQuest : paidQuest;
            // Missing attributes, a missing book id and an empty one all fail this pattern and
            // lead to the reward slots.
            if (quest.attributes?.GetValueOrDefault(BookIdAttribute) is { Length: > 0 } bookId)
            {
                FillDate(sides[i], quest, bookId, paid: i != 0);
            }
            else
            {
                FillRewards(sides[i], quest);
            }
        }
    }

    /// <summary>The rewards the side shows: the VIP ones for a VIP player when the quest has them, by drop order.</summary>
    public List<KeyValuePair<string, int>> RewardsOf(QuestListResponse.Quest quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        // Only null falls back to the ordinary reward: an empty VIP list still wins for a VIP
        // player and shows no rewards.
        var rewards = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        return (rewards ?? new Dictionary<string, int>()).OrderBy(r => StringUtils.GetDropOrder(r.Key)).ToList();
    }

    private void FillRewards(Side side, QuestListResponse.Quest quest)
    {
        side.dateGrp?.SetActive(false);
        side.currencyGrp?.SetActive(true);
        // All slots are hidden first, so those beyond the new reward count do not keep the rewards
        // of an earlier fill.
        foreach (var slot in side.currency)
        {
            slot.grp?.SetActive(false);
        }

        var rewards = RewardsOf(quest);
        // The && binds before the ||. A quest is locked while in progress, or when ready but tied
        // to a pass the inventory lacks. So a ready quest with an unowned pass id is locked, the
        // same quest with the pass owned is not, and a ready quest without a pass id is open.
        var locked = quest.state == QuestManager.StateInProgress
                     || quest.state == QuestManager.StateReady && quest.attributes?.GetValueOrDefault(QuestManager.BattlePassIdAttribute) is { Length: > 0 } pass && !_inventoryManager.ItemExists(pass);
        // Rewards beyond the number of slots are left out: with five rewards and three slots, the
        // first three in drop order are shown.
        for (var j = 0; j < rewards.Count && j < side.currency.Length; j++)
        {
            var slot = side.currency[j];
            SetLabel(slot.count, rewards[j].Value.ToString(CultureInfo.InvariantCulture));
            if (slot.icon is { } icon)
            {
                icon.Sprite = _assetManager.GetMainUiSprite(rewards[j].Key);
                icon.Color = locked ? new Color(1, 1, 1, 0.6f) : Color.White;
                icon.Material = quest.state == QuestManager.StateCompleted ? grayScaleMaterial : null;
                // Called for every reward, not just the mirrored one, because the slot may have
                // held a crystal in the previous fill and must be turned back.
                SetImageFlip(icon.GameObject, rewards[j].Key == "crystal");
            }

            slot.grp?.SetActive(true);
            // The three marks exclude each other: completed shows the check, locked the lock, and
            // ready without a lock the notification.
            slot.checkIcon?.SetActive(quest.state == QuestManager.StateCompleted);
            slot.lockIcon?.SetActive(locked);
            slot.notifIcon?.SetActive(quest.state == QuestManager.StateReady && !locked);
        }
    }

    private void FillDate(Side side, QuestListResponse.Quest quest, string bookId, bool paid)
    {
        side.dateGrp?.SetActive(true);
        side.currencyGrp?.SetActive(false);
        var chapterId = quest.attributes?.GetValueOrDefault(ChapterIdAttribute) ?? string.Empty;
        // The id is compared again because the lookup's result is accepted only for exactly this
        // chapter; otherwise the side is drawn as coming soon.
        var chapter = _bookManager.GetChapterData(bookId, chapterId) is { } found && found.Id == chapterId ? found : null;
        // This repeats on each fill for as long as the quest is still ready, so the callback must
        // cope with being asked more than once for the same id.
        if (quest.state == QuestManager.StateReady && _onCollectClick is { } collect && quest.id is { } id)
        {
            collect(id, paid, true);
        }

        if (side.dateIcon is { } icon)
        {
            // For book "b1" and chapter "c2" the sprite sought is "b1_c2_back"; the default card
            // is used when it does not exist.
            var back = bookId + "_" + chapterId + "_back";
            icon.Sprite = _assetManager.GetMainUiSprite(_assetManager.MainUiSpriteExist(back) ? back : DefaultDateBack);
            // An unknown chapter gets no lock or gray look, since the coming-soon group marks it
            // instead.
            var locked = chapter is not null && quest.state != QuestManager.StateCompleted;
            icon.Material = locked ? grayScaleMaterial : null;
            side.dateLock?.SetActive(locked);
        }

        SetLabel(side.dateTitle, chapter?.NameKey is { Length: > 0 } name ? LocalizationUtils.TranslateOrKey(_localization, name) : string.Empty);
        SetLabel(side.dateComingSoonTxt, LocalizationUtils.TranslateOrKey(_localization, comingSoonTerm));
        // The chapter's description key serves as a flag here: only the exact value "hot" turns
        // the label on.
        side.dateHotLabel?.SetActive(chapter?.DescriptionKey == HotLabel);
        side.dateNotification?.SetActive(false);
        side.dateTextBack?.SetActive(chapter is not null && quest.state == QuestManager.StateCompleted);
        side.dateComingSoon?.SetActive(chapter is null);
    }

    public void HandleLeftClick()
    {
        // The quest's state is not checked, so a click on a locked or completed quest is passed on
        // too, and the callback has to decide what to do.
        if (!_tutorialManager.IsClickDisabled(leftButton) && _freeQuest?.id is { } id)
        {
            _onCollectClick?.Invoke(id, false, false);
        }
    }

    public void HandleRightClick()
    {
        if (!_tutorialManager.IsClickDisabled(rightButton) && _paidQuest?.id is { } id)
        {
            _onCollectClick?.Invoke(id, true, false);
        }
    }

    public void SetGrayScale(Image image, bool value)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Material = value ? grayScaleMaterial : null;
    }

    /// <summary>A horizontal mirror of the object, or its plain look.</summary>
    public static void SetImageFlip(GameObject target, bool flip)
    {
        ArgumentNullException.ThrowIfNull(target);
        var scale = target.Transform.LocalScale;
        // Taking the absolute value first makes repeated calls harmless: a scale of 2 becomes -2
        // and stays -2, where a bare negation would flip it back.
        target.Transform.LocalScale = scale with { X = flip ? -Math.Abs(scale.X) : Math.Abs(scale.X) };
    }

    // Bound on the first filling, once: a copy of the template carries no listeners.
    private void Bind()
    {
        // SetData comes here on every fill, and a second binding would make one click collect
        // twice. The handlers read the quest fields when clicked, so new data needs no new
        // binding.
        if (_bound)
        {
            return;
        }

        _bound = true;
        leftButton?.OnClick.AddListener(HandleLeftClick);
        rightButton?.OnClick.AddListener(HandleRightClick);
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>One side of a row: the date card or the reward slots.</summary>
    [ClonedByValue]
    public sealed class Side
    {
#pragma warning disable SA1401 // template fields
        /// <summary>
        /// This group and currencyGrp are alternatives: each fill turns one on and the other off.
        /// </summary>
        public GameObject? dateGrp;
        public Image? dateIcon;
        public GameObject? dateHotLabel;
        public GameObject? dateNotification;
        public GameObject? dateLock;
        public GameObject? dateTextBack;
        public Label? dateTitle;
        public GameObject? dateComingSoon;
        public Label? dateComingSoonTxt;
        public GameObject? currencyGrp;
        /// <summary>
        /// The array's length sets how many rewards a side can show.
        /// </summary>
        public Currency[] currency = [];
#pragma warning restore SA1401
    }

    /// <summary>One reward slot of a side.</summary>
    [ClonedByValue]
    public sealed class Currency
    {
#pragma warning disable SA1401 // template fields
        public GameObject? grp;
        public Image? icon;
        public Label? count;
        public GameObject? lockIcon;
        public GameObject? checkIcon;
        public GameObject? notifIcon;
#pragma warning restore SA1401
    }
}
