/*
 * Runs one paged choice of the story. SetDataCmd copies the chapter record's entries into a linked
 * list, ShowCmd reveals the panel, stepping moves the current node, and SelectItem validates the
 * entry on screen before the story is answered with its position. The node and _curIndex describe
 * the same entry and must move together: the node supplies what is drawn and priced, the index
 * goes to the paid-option check and the answer. The paging routine itself is inherited and reaches
 * this class through its overridden hooks. HideCmd and ClearCmd empty the list again, so code that
 * reads the node has to accept null.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A carousel of character options from the chapter configuration: each entry shows a character, a
/// title and its option (with a price when it is for sale). Arrow buttons and horizontal swipes page
/// through it, page dots show where; the option chooses the entry on screen, and its position is the
/// edge the chapter follows.
/// </summary>
public sealed partial class SelectCharacterOptionCmd : CarouselCmd<SelectCharacterOptionCmd>
{
    public const string NoRecordError = "No character options for Cmd_SelectCharacterOption with id: ";
    public const float SwitchWait = 0.5f;

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public Label? dialogText;
    public UIScrollItemToggleDots? uiScrollItemToggleDots;
    public UIOptionButton? option;
    public SwipeArea? swipeArea;
#pragma warning restore SA1401

    [NotCloned]
    private readonly LinkedList<CharacterOptionData> _curCharacterOptions = new();

    /// <summary>
    /// Null before data is set, after hiding or clearing, and when the record has no entries.
    /// </summary>
    [NotCloned]
    private LinkedListNode<CharacterOptionData>? _curLinkedListNode;

    /// <summary>
    /// Zero-based and counted over the list, not over the record's array, from which null entries
    /// are dropped.
    /// </summary>
    [NotCloned]
    private int _curIndex;

    /// <summary>
    /// Kept apart from _record because the pair tells two states apart: data without a record means
    /// the lookup failed, neither means the command is cleared.
    /// </summary>
    [NotCloned]
    private Data? _data;

    [NotCloned]
    private SelectCharacterOptionCmdData? _record;

    /// <summary>
    /// Read once when the panel is built, so rolling up returns to the built height wherever the
    /// panel has been rolled to.
    /// </summary>
    [NotCloned]
    private float _panelRestY;

    /// <summary>The entries in carousel order.</summary>
    public IReadOnlyCollection<CharacterOptionData> Entries => _curCharacterOptions;

    /// <summary>The entry on screen.</summary>
    public CharacterOptionData? Current => _curLinkedListNode?.Value;

    public int CurIndex => _curIndex;

    /// <summary>One button: the option of the entry on screen.</summary>
    public override IReadOnlyList<string> Options => option?.OptionGO?.ActiveSelf == true && Current is not null ? [option.OptionText?.Text ?? string.Empty] : [];

    /// <summary>For a script walk: option n pages straight to entry n and chooses it.</summary>
    public override void Choose(int index)
    {
        // An index outside the list, or a call during a page change, is ignored without any answer
        // to the story.
        if (index < 0 || index >= _curCharacterOptions.Count || _isSwitching)
        {
            return;
        }

        _curLinkedListNode = _curCharacterOptions.First;
        for (var i = 0; i < index; i++)
        {
            // The bounds check above guarantees a next node: with three entries, index 2 takes two
            // steps from the first and lands on the last.
            _curLinkedListNode = _curLinkedListNode!.Next;
        }

        _curIndex = index;
        ShowEntry();
        // The choice goes through the button's press instead of calling SelectItem directly.
        option?.OptionButton?.Press();
    }

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        // Hidden while it is filled; ShowCmd switches it on after the tweens are back at their
        // start.
        GameObject.SetActive(false);
        _data = _cmdData as Data ?? new Data();
        _curCharacterOptions.Clear();
        _curLinkedListNode = null;
        _curIndex = 0;
        _isSwitching = false;
        _record = FindRecord(ChapterCmds?.SelectCharacterOptionCmdData, r => r.CmdId, _data.CmdId);
        if (_record is null)
        {
            // Leaves the list empty and _record null, the state in which OnExecuted moves on along
            // edge 0.
            _gameLogger.NetLogMessage(NoRecordError + _data.CmdId);
            yield break;
        }

        foreach (var entry in _record.CharacterOptions ?? [])
        {
            // Skipped nulls shift later positions: a record of A, null, B gives B index 1, and 1
            // is then the edge answered for B.
            if (entry is not null)
            {
                _curCharacterOptions.AddLast(entry);
            }
        }

        _curLinkedListNode = _curCharacterOptions.First;
        ShowEntry();
        foreach (var image in option?.Images ?? [])
        {
            image.Alpha = 1f;
        }

        uiScrollItemToggleDots?.Init(_curCharacterOptions.Count);
        yield return null;
    }

    // The big view and the texts of the entry on screen.
    private void ShowEntry()
    {
        if (Current is not { } entry)
        {
            return;
        }

        characterView?.SetData(entry.CharacterId, Emotion(entry), false, false);
        SetCharacterTurn();
        // Clothes are chosen after SetData has set the character; an entry without a ClothId adds
        // nothing to what SetData did.
        if (!string.IsNullOrEmpty(entry.ClothId))
        {
            characterView?.SelectCloth(entry.ClothId);
        }

        UpdateText();
    }

    private static string Emotion(CharacterOptionData entry) => string.IsNullOrEmpty(entry.EmotionId) ? CharacterView.Neutral : entry.EmotionId;

    /// <summary>Title, option text, price look and reputation mark of the entry on screen.</summary>
    public void UpdateText()
    {
        var entryOption = Current?.Option;
        Put(dialogText, Translate(entryOption?.NameKey));
        option?.SetText(Translate(entryOption?.DescriptionKey));
        var cost = CostOf(entryOption);
        // A price shows only while there is something left to pay. An option without a cost, or
        // one whose paid choice already exists for this position, gets a null price, and its
        // counter and particles are turned off.
        if (cost is null || PaidOptionExists(_curIndex))
        {
            currencyCounter?.SetActive(false);
            option?.SetPrice(null, 0, 0, false, false);
            currencyItemParticle?.Stop();
        }
        else
        {
            currencyCounter?.SetActive(true);
            option?.SetPrice(cost.Id, cost.Count, 0, false, false);
            currencyItemParticle?.Play();
        }

        option?.SetReputation(ReputationMark(entryOption));
    }

    public void SetCharacterTurn()
    {
        var entry = Current;
        var turn = entry?.CharacterTurn;
        // An explicit "Right" or "Left" wins. With any other value, null included, the turn is
        // true only for the character "You", so "You" marked "Left" gives false and an unmarked
        // other character gives false too.
        characterView?.SetTurn(turn is "Right" or "Left" ? turn == "Right" : entry?.CharacterId == "You");
    }

    protected override IEnumerator ShowCmd()
    {
        SetInteractable(true);
        // With one entry there is nowhere to page to, so switching is enabled only from two
        // entries up.
        SetInteractableSwitching(_curCharacterOptions.Count > 1);
        RestartChildTweens();
        yield return null;
        GameObject.SetActive(true);
        PlayChildTweens();
        yield return new WaitForSeconds(_maxTweenDuration);
        // UpdateText already made this decision, but while the object was still inactive; it is
        // repeated once the panel is visible and its tweens have had time to finish.
        var cost = CostOf(Current?.Option);
        if (cost is null || PaidOptionExists(_curIndex))
        {
            currencyItemParticle?.Stop();
        }
        else
        {
            currencyItemParticle?.Play();
        }
    }

    /// <summary>A carousel without its record is passed along the first edge.</summary>
    protected override void OnExecuted()
    {
        if (_record is null && _data is not null)
        {
            MoveOn(0);
        }
    }

    protected override UIOptionButton? ChooseButton => option;

    protected override bool HasCandidate => Current is not null;

#pragma warning disable IDE1006 // the command's own handler names
    public override void _on_next() => Step(true);

    public override void _on_prev() => Step(false);

    public void _on_roll_down() => Roll(RolledDownY, true);

    public void _on_roll_up() => Roll(_panelRestY, false);
#pragma warning restore IDE1006

    private void Step(bool forward)
    {
        if (_isSwitching || _curLinkedListNode is null)
        {
            return;
        }

        // Raised before the routine starts, so a second step arriving during the page change is
        // dropped.
        _isSwitching = true;
        _asyncProcessor.StartRoutine(Page(forward));
    }

    /// <summary>The next or the previous entry, around the ends.</summary>
    protected override void PageStarted(bool forward)
    {
        // Node and index wrap together. With three entries, forward from index 2 finds no next
        // node and goes to the first with index 0; backward from 0 goes to the last with index 2.
        // Step has already refused a null node.
        if (forward)
        {
            _curLinkedListNode = _curLinkedListNode!.Next ?? _curCharacterOptions.First;
            _curIndex = ReferenceEquals(_curLinkedListNode, _curCharacterOptions.First) ? 0 : _curIndex + 1;
        }
        else
        {
            _curLinkedListNode = _curLinkedListNode!.Previous ?? _curCharacterOptions.Last;
            _curIndex = ReferenceEquals(_curLinkedListNode, _curCharacterOptions.Last) ? _curCharacterOptions.Count - 1 : _curIndex - 1;
        }
    }

    protected override void PageSlidOut(bool forward)
    {
        // Reads the current node, which PageStarted has to have moved by now, or the old entry's
        // turn would be applied.
        SetCharacterTurn();
        if (forward)
        {
            uiScrollItemToggleDots?.Next();
        }
        else
        {
            uiScrollItemToggleDots?.Previous();
        }
    }

    public override IEnumerator SwitchItem()
    {
        ShowEntry();
        yield return new WaitForSeconds(SwitchWait);
    }

    public override IEnumerator SelectItem()
    {
        // Input is locked until validation ends; the failure callbacks unlock it so the player can
        // choose again.
        SetInteractable(false);
        // Index, option and cost are captured here because the callbacks run later and must answer
        // for the entry that was picked, whatever the fields hold by then.
        var index = _curIndex;
        var entryOption = Current?.Option;
        var cost = CostOf(entryOption);
        // The two branches differ in the flag given to ValidateChoice and in what success adds:
        // the unforced one counts a free choice in the ledger, the forced one flies the currency
        // image if the option has a cost.
        if (!StoryRuntime.IsItemPickForced(PaidOptionExists(index)))
        {
            ValidateChoice(index, false, cost, () =>
            {
                _ledger.FreeChoiceMade();
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(index, entryOption));
            }, () => SetInteractable(true));
        }
        else
        {
            ValidateChoice(index, true, cost, () =>
            {
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(index, entryOption));
                if (cost is not null)
                {
                    FlyCrystal(option?.OptionCurrencyImage);
                }
            }, () => SetInteractable(true));
        }

        yield break;
    }

    public IEnumerator OnCmdValidateSuccess(int index, OptionData? entryOption)
    {
        yield return PutItemsForCmd(entryOption, index, string.Empty);
        // A cost with count 0 does not count as paid and leaves the transition untouched. It is
        // set before any of the answers below, so it is in place when the story moves.
        if (CostOf(entryOption) is { Count: > 0 })
        {
            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        yield return BlowUpParticles();
        yield return new WaitForSeconds(1f);
        // Three exclusive endings, each answering with the same index. A main-item reward shows a
        // bubble and answers only from its callback; another reward with an id is granted in the
        // ledger and answered at once; without a reward id the command just moves on.
        if (entryOption?.Reward is { Id: { } id } reward && IsMainItem(id))
        {
            var (icon, text) = ItemBubble(reward);
            ShowBubble(showRewardContainer, icon, text, () =>
            {
                _isDone = true;
                Story.Answer(index, whenIdle: true);
            });
        }
        else if (entryOption?.Reward is { Id: { } other } gain)
        {
            _ledger.Grant(other, gain.Count, CurVertexName, CommandCostRewardManager.PaidChoiceItemType);
            _isDone = true;
            Story.Answer(index, whenIdle: true);
        }
        else
        {
            MoveOn(index);
        }
    }

    protected override IEnumerator HideCmd()
    {
        yield return null;
        RewindChildTweens();
        // The texts and the list are emptied only after the longest tween has had its time, so the
        // panel does not go blank while still leaving.
        yield return new WaitForSeconds(_maxTweenDuration);
        Put(dialogText, string.Empty);
        Put(option?.OptionText, string.Empty);
        _curCharacterOptions.Clear();
        _curLinkedListNode = null;
        uiScrollItemToggleDots?.Reset();
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        // A failure in the widgets is logged and does not stop the state below from being reset,
        // so no old entry or record survives into the next use.
        try
        {
            GameObject.SetActive(false);
            Put(dialogText, string.Empty);
            Put(option?.OptionText, string.Empty);
            uiScrollItemToggleDots?.Reset();
            if (characterView is not null)
            {
                _tweens.Kill(characterView.Transform, true);
            }

            ResetRollButtons();
            RestartChildTweens();
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        _curCharacterOptions.Clear();
        _curLinkedListNode = null;
        _record = null;
        _data = null;
        yield break;
    }

    private void EnsurePanel()
    {
        // The panel doubles as the built marker. Later runs reuse the widgets, and the click and
        // roll handlers are attached once, not once per run.
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        _isDetectSwipes = true;

        var area = Fill(root, "swipe_area");
        // Painted with alpha 0 yet a raycast target, so it receives swipes without being seen.
        Paint(area, theme.Night.WithAlpha(0f)).RaycastTarget = true;
        swipeArea = area.GameObject.AddComponent<SwipeArea>();
        ListenToSwipes(swipeArea);

        var stage = At(root, "character", new Vector2(0.5f, 0.6f), new Vector2(720, 1280));
        stage.GameObject.SetActive(false);
        characterView = CharacterView.Build(stage, "view");
        Wake(stage);

        BuildArrows(root, 0.55f);

        // The panel stands on the reading screen's bottom bar, which is drawn over the story and would take its taps.
        panelGO = At(root, "panel", new Vector2(0.5f, 0f), new Vector2(1000, 420), new Vector2(0f, BotPanel.Template.Height + 210f));
        _panelRestY = panelGO.LocalPosition.Y;
        Paint(panelGO, theme.Night.WithAlpha(0.85f), Sprites.Card, ImageType.Sliced);
        AddFade(panelGO, 0.3f);
        dialogText = Text(Band(panelGO, "title", 0.78f, 110), string.Empty, theme.HeaderSize, theme.Gold, style: Casefile.Platform.Text.FontStyle.Bold);
        var dots = UIScrollItemToggleDots.Build(panelGO, "dots", theme, Sprites, new Vector2(600, 30));
        dots.Transform.LocalPosition = new Vector3(0, 60, 0);
        uiScrollItemToggleDots = Wake(dots);
        option = Wake(UIOptionButton.Build(panelGO, "option", theme, Sprites, new Vector2(920, 130), withDiscount: false));
        option.Transform.LocalPosition = new Vector3(0, -110, 0);
        option.onClick += _on_select;

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn!.OnClick.AddListener(_on_roll_down);
        rollUpBtn!.OnClick.AddListener(_on_roll_up);
        // Runs last, when the parts and the panel's fade exist to be collected.
        CollectChildTweens();
    }
}
