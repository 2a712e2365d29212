using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// A watch-ads button of the bottom bar: its click is the bar's; it shows the "free" mark while the
/// watch-ads daily quest still has an ad to give, and looks dimmed when not clickable.
/// </summary>
public sealed class WatchAdsWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? free;
    public CanvasGroup? look;
#pragma warning restore SA1401

    [Inject]
    private QuestManager _questManager = null!;

    public void SetInteractable(bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }

        if (look is not null)
        {
            look.Alpha = value ? 1f : 0.5f;
        }
    }

    public void UpdateDailyState()
    {
        var state = _questManager.GetDailyQuestState(QuestManager.WatchAdsQuestId);
        free?.SetActive(state.Length > 0 && state != "completed");
    }
}

/// <summary>The special-offer button: shown only while a converting offer runs.</summary>
public sealed class SpecialOfferWindowButton : Behaviour
{
    public void SetVisible(bool value) => GameObject.SetActive(value);
}

/// <summary>The exclusive-offer button; the bar only holds it for whoever shows an offer through it.</summary>
public sealed class OfferWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
#pragma warning restore SA1401
}

/// <summary>The agency button of the bar. Its mark has no source until the agency exists, so it stays hidden.</summary>
public sealed class UIAgencyButton : UIMenuButton
{
#pragma warning disable SA1401 // template fields
    public GameObject? notifyContainer;
#pragma warning restore SA1401

    [Inject]
    private QuestManager _questManager = null!;

    /// <summary>Marked while a loyalty level reward waits in any room.</summary>
    public void UpdateNotifyContainer() => notifyContainer?.SetActive(_questManager.AnyLoyaltyQuestReady);

    /// <summary>The room form: a room's daily reward counts like any other agency news.</summary>
    public void UpdateNotifyContainer(string roomId) => UpdateNotifyContainer();
}

/// <summary>The agency reputation button of the bar; like the agency's, its mark has no source yet.</summary>
public sealed class UIAgencyReputationButton : UIMenuButton
{
#pragma warning disable SA1401 // template fields
    public GameObject? notifyContainer;
#pragma warning restore SA1401

    public void UpdateNotifyContainer() => notifyContainer?.SetActive(false);
}

/// <summary>The characters and evidence button of a book: its mark counts what the player has not looked at yet.</summary>
public sealed class CharactersWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? notifyContainer;
    public Label? notifyText;
#pragma warning restore SA1401

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private Story.BookManager _bookManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    /// <summary>How many entries of the board the player has met or found and not looked at; the mark shows that count.</summary>
    public int Count { get; private set; }

    public void UpdateNotifyContainer()
    {
        Count = CountUnseen();
        notifyContainer?.SetActive(Count > 0);
        if (notifyText is not null)
        {
            notifyText.Text = Count > 0 ? Count.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
    }

    // The board's three lists: the book's characters, and the pictured evidence and clues of the current chapter.
    private int CountUnseen()
    {
        if (_bookManager.CurBookId is not { } book || !_configManager.BookConfigData.TryGetValue(book, out var config))
        {
            return 0;
        }

        var characters = (config.CharactersWindowData?.ItemData ?? []).Count(i =>
            i?.CharacterId is { } id && config.FindCharacter(id) is not null && _inventoryManager.HasCharacter(book, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id));
        var chapter = _bookManager.CurChapterId;
        var entry = config.Windows?.EvidenceWindow?.FirstOrDefault(w => w is not null && w.ChapterId == chapter);
        var evidence = (entry?.Items ?? []).Count(i =>
            i?.EvidenceId is { } id && config.FindEvidence(id) is not null && _inventoryManager.HasEvidence(book, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id));
        return characters + evidence;
    }
}

/// <summary>The evidence button of a book: its mark counts the current chapter's found evidence whose reward is still to take.</summary>
public sealed class EvidenceWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? notifyContainer;
    public Label? notifyCountTxt;
#pragma warning restore SA1401

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    public int Count { get; private set; }

    public void UpdateNotifyContainer()
    {
        Count = _rewardManager.GetEvidenceRewards(null, null, ignoreRewarded: true, onlyAvailable: true).Count;
        notifyContainer?.SetActive(Count > 0);
        if (notifyCountTxt is not null)
        {
            notifyCountTxt.Text = Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A button built without its services stays as it is.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_eventManager is not null)
        {
            _eventManager.OnOpenChapter += UpdateNotifyContainer;
        }
    }

    protected override void OnDisable()
    {
        if (_eventManager is not null)
        {
            _eventManager.OnOpenChapter -= UpdateNotifyContainer;
        }

        base.OnDisable();
    }
}
