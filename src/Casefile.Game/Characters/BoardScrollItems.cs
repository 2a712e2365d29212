/*
 * Fills scroll rows for characters and evidence and lets the player collect an entry's reward.
 * SetContent unwraps the row's record and hands its entry to the subclass's SetData, which looks
 * the id up in the current book, fills texts and pictures, and ends in FillShared. FillShared
 * picks the visible side and, for an open entry with a reward, stores that reward and arms the
 * button. A tap then goes through HandleRewardClick: the flight first, then the subclass's Claim,
 * then the analytics entry once the claim completes.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>The record a board row shows in a scroll list: a characters-window or evidence-window entry.</summary>
public sealed class BoardRowData : ScrollListItemData
{
    /// <summary>
    /// Typed as object because each window has its own item type; the row's SetData checks the type
    /// and ignores an entry that is not its own.
    /// </summary>
    public object? Entry { get; init; }
}

/// <summary>
/// A list row for one entry of the evidence board: shown with its name and description once met or found,
/// hidden terms before; an open entry with a reward not yet taken gets a collect button, whose tap flies
/// the reward to its counter and then claims it on the server.
/// </summary>
public abstract class BoardScrollItem : ScrollListItem
{
#pragma warning disable SA1401 // template fields
    public GameObject? shownContainer;
    public GameObject? hiddenContainer;
    public Button? rewardButton;
    public Label? rewardCountTF;
    public Label? rewardTF;
    public Image? rewardIcon;
#pragma warning restore SA1401

    [Inject]
    protected BookManager _bookManager = null!;

    [Inject]
    protected UIManager _uiManager = null!;

    [Inject]
    protected InventoryManager _inventoryManager = null!;

    [Inject]
    protected RewardManager _rewardManager = null!;

    [Inject]
    protected AnalyticManager _analyticManager = null!;

    [Inject]
    protected AssetManager _assetManager = null!;

    [Inject]
    protected LocalizationPackage _localization = null!;

    /// <summary>
    /// Written by FillShared when it finds a reward and read back by the tap, so the flight and the
    /// claim's log use the reward the button was armed for.
    /// </summary>
    [NotCloned]
    protected string _rewardId = string.Empty;

    [NotCloned]
    protected int _rewardCount;

    public string RewardId => _rewardId;

    public int RewardCount => _rewardCount;

    /// <summary>The shown entry's id, or none before a valid fill.</summary>
    public abstract string? EntryId { get; }

    protected abstract string RewardTerm { get; }

    protected abstract string ClaimLog { get; }

    protected abstract string SourceType { get; }

    public override void SetContent(ScrollListItemData? data)
    {
        base.SetContent(data);
        // Null data or another record type reaches SetData as null, which both row classes answer
        // by returning and leaving the row as it stands.
        SetData((data as BoardRowData)?.Entry);
    }

    public abstract void SetData(object? data);

    /// <summary>Flies the reward to its counter, then claims it for the book open at the tap.</summary>
    public void HandleRewardClick()
    {
        // The flight needs a starting point, so without a filled entry or a count label on a
        // RectTransform the tap does nothing and the button stays.
        if (EntryId is not { } id || rewardCountTF?.Transform is not RectTransform from)
        {
            return;
        }

        // Book, item and count are copied before the flight because the callback runs later, when
        // the row may have been refilled and its fields may hold another entry's reward.
        var bookId = _bookManager.CurBookId;
        var (itemId, count) = (_rewardId, _rewardCount);
        // Hidden before the flight starts, so a second tap cannot launch another claim while the
        // first is under way; only a later fill shows it again.
        rewardButton?.GameObject.SetActive(false);
        _uiManager.DoRewardAnimation(
            () =>
            {
                GameLogger.Log(ClaimLog);
                // The gain is logged from the completion callback and not here, so a claim that
                // never completes leaves no currency entry in the analytics.
                Claim(id, bookId, () => LogTakeReward(id, itemId, count));
            },
            from,
            itemId);
    }

    protected abstract void Claim(string id, string? bookId, Action onComplete);

    /// <summary>The open entry's reward not yet taken, or none.</summary>
    protected abstract Dictionary<string, int>? FindReward(string id);

    /// <summary>Fills the shared part: containers by openness, then the collect button when an open entry has a reward.</summary>
    protected void FillShared(string id, bool open)
    {
        // Exactly one side is active after a fill. The button is hidden first because a reused row
        // may still show it from its former entry, and the early return below relies on that.
        shownContainer?.SetActive(open);
        hiddenContainer?.SetActive(!open);
        rewardButton?.GameObject.SetActive(false);
        // A closed entry returns before FindReward is asked; for an open one, null and an empty
        // dictionary both mean there is nothing to collect.
        if (!open || FindReward(id) is not { Count: > 0 } reward)
        {
            return;
        }

        // The row shows a single pair, the first one enumerated. A reward of { "gems": 5 } puts
        // "5" in the count label, stores "gems" as the id and asks for the sprite "gems_glow".
        var (itemId, count) = reward.First();
        SetText(rewardTF, RewardTerm);
        _rewardCount = count;
        if (rewardCountTF is not null)
        {
            rewardCountTF.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (rewardButton is not null)
        {
            // Each fill adds the handler again, so the old ones go first; otherwise a row filled
            // three times would run the click handler three times per tap. This also drops
            // listeners added to the button elsewhere.
            rewardButton.OnClick.RemoveAllListeners();
            rewardButton.OnClick.AddListener(HandleRewardClick);
            rewardButton.GameObject.SetActive(true);
        }

        _rewardId = itemId ?? string.Empty;
        // An empty id has no sprite name to build, so the icon keeps the picture it had.
        if (_rewardId.Length > 0 && rewardIcon is not null)
        {
            rewardIcon.Sprite = _assetManager.GetMainUiSprite(_rewardId + "_glow");
        }
    }

    /// <summary>The record's name and description on the shown side, the hidden terms on the other.</summary>
    protected void FillTexts(BaseData record, (Label? Name, Label? Desc) shown, (Label? Label, string Term) hiddenName, (Label? Label, string Term) hiddenDesc)
    {
        // Both sides are filled whatever the entry's state, so FillShared only has to switch
        // containers.
        SetText(shown.Name, record.NameKey);
        SetText(shown.Desc, record.DescriptionKey);
        SetText(hiddenName.Label, hiddenName.Term);
        SetText(hiddenDesc.Label, hiddenDesc.Term);
    }

    protected void SetText(Label? label, string? term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.TranslateOrKey(_localization, term);
        }
    }

    private void LogTakeReward(string id, string itemId, int count) =>
        _analyticManager.LogEvent_CurrencyGain(itemId, count, id, SourceType);
}

/// <summary>A board row for a character of the book's characters window.</summary>
public sealed class CharacterScrollItem : BoardScrollItem
{
    public const string hiddenItemDescTerm = "ui/windows/character_window/character_window_item/hidden_item_desc";
    public const string hiddenItemNameTerm = "ui/windows/character_window/character_window_item/hidden_item_name";
    public const string rewardTerm = "ui/widget/character_window/collect_reward_btn";

#pragma warning disable SA1401 // template fields
    public CharacterView? characterView;
    public Label? itemName;
    public Label? itemDesc;
    public Label? hiddenItemName;
    public Label? hiddenItemDesc;
#pragma warning restore SA1401

    [NotCloned]
    private CharacterData? _data;

    public override string? EntryId => _data?.Id;

    protected override string RewardTerm => rewardTerm;

    protected override string ClaimLog => "Getting character reward";

    protected override string SourceType => "CharacterUnlockReward";

    public override void SetData(object? data)
    {
        // Three conditions guard the fill: the right item type, a non-empty id and a record in the
        // current book. If one fails, nothing on the row changes, and EntryId still names the last
        // valid record.
        if (data is not CharactersWindowItemData { CharacterId: { Length: > 0 } id } || _bookManager.CurBookConfig.FindCharacter(id) is not { } record)
        {
            return;
        }

        _data = record;
        // With no current book the character counts as not met, so the hidden side shows and no
        // reward is looked up.
        var open = _bookManager.CurBookId is { } book && _inventoryManager.HasCharacter(book, id);
        FillTexts(record, (itemName, itemDesc), (hiddenItemName, hiddenItemNameTerm), (hiddenItemDesc, hiddenItemDescTerm));
        characterView?.SetDataWithoutSnapshot(id, CharacterView.Neutral, !open, false);
        FillShared(id, open);
    }

    protected override Dictionary<string, int>? FindReward(string id) => _rewardManager.GetCharacterReward(id, _bookManager.CurBookId, true);

    /// <summary>
    /// Uses the book captured at the tap, not the one current when the flight ends.
    /// </summary>
    protected override void Claim(string id, string? bookId, Action onComplete) => _rewardManager.TakeCharacterReward(id, bookId, onComplete);
}

/// <summary>A board row for a piece of evidence of the current chapter's evidence window.</summary>
public sealed class EvidenceScrollItem : BoardScrollItem
{
    public const string hiddenItemDescTerm = "ui/windows/evidence_window/evidence_window_item/hidden_item_desc";
    public const string hiddenItemNameTerm = "ui/windows/evidence_window/evidence_window_item/hidden_item_name";
    public const string rewardTerm = "ui/widget/evidence_window/collect_reward_btn";

#pragma warning disable SA1401 // template fields
    public Image? evidenceImg;
    public Label? evidenceName;
    public Label? evidenceDesc;
    public Image? evidenceBlurredImg;
    public Label? hiddenEvidenceName;
    public Label? hiddenEvidenceDesc;
#pragma warning restore SA1401

    [NotCloned]
    private EvidenceData? _evidenceData;

    public override string? EntryId => _evidenceData?.Id;

    protected override string RewardTerm => rewardTerm;

    protected override string ClaimLog => "Getting evidence reward";

    protected override string SourceType => "EvidenceReward";

    public override void SetData(object? data)
    {
        // Same guard as for characters: _evidenceData is replaced only by a record found in the
        // current book, so EntryId never names an unknown piece.
        if (data is not EvidenceWindowItemData { EvidenceId: { Length: > 0 } id } || _bookManager.CurBookConfig.FindEvidence(id) is not { } record)
        {
            return;
        }

        _evidenceData = record;
        var open = _bookManager.CurBookId is { } book && _inventoryManager.HasEvidence(book, id);
        FillTexts(record, (evidenceName, evidenceDesc), (hiddenEvidenceName, hiddenItemNameTerm), (hiddenEvidenceDesc, hiddenItemDescTerm));
        // The sharp and the blurred picture are both set whether or not the piece is found; which
        // one the player sees depends on the containers switched in FillShared.
        if (evidenceImg is not null)
        {
            evidenceImg.Sprite = record.Icon;
        }

        if (evidenceBlurredImg is not null)
        {
            evidenceBlurredImg.Sprite = record.IconBlurred;
        }

        FillShared(id, open);
    }

    /// <summary>
    /// Evidence rewards are looked up by chapter as well as by book, unlike character rewards.
    /// </summary>
    protected override Dictionary<string, int>? FindReward(string id) =>
        _rewardManager.GetEvidenceReward(id, _bookManager.CurBookId, _bookManager.CurChapterId, true);

    protected override void Claim(string id, string? bookId, Action onComplete) =>
        _rewardManager.TakeEvidenceReward(id, bookId, _bookManager.CurChapterId, onComplete);
}
