/*
 * Runs a story step in which the player picks one item from a ring of cells and then one of its
 * two answers. SetDataCmd builds the panel on first use, fills the cells from the chapter record
 * and arms the countdown; ShowCmd then lets taps in. A tap runs HandleItemSelected, which swaps
 * the front cell and fills the option buttons, and a press goes through PickOption, SelectItem and
 * OnCmdValidateSuccess to MoveOn. The selected index names both the animated cell and the edge, so
 * it is changed only after the deselect animation has read it. The countdown is the other way to
 * MoveOn, until StopCountdown ends it.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Several cells on a circle; a tapped cell comes to the front and offers its two options: option A
/// of cell k is edge 2k, option B edge 2k + 1. An optional countdown takes the edge after all option
/// edges (or the first option edge to the same vertex) when it runs out, without a validation.
/// </summary>
public sealed partial class MultipleItemMenuCmd : ChoiceCmd<MultipleItemMenuCmd>
{
    [Inject]
    private TimeManager _timeManager = null!;

    public const string WrongIndexError = "Wrong option index!";
    public const float CountdownStartDelay = 1f;
    public const float TimeoutMoveDelay = 0.2f;
    public const float RewardWait = 0.1f;
    /// <summary>
    /// The cells are built once for the panel, so this is also the limit on items a record can
    /// show; SetDataCmd logs a record that has more.
    /// </summary>
    public const int CellCount = 6;
    public const float ShowSeconds = 0.4f;
    public const float HideSeconds = 0.3f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public UICharItemView[] ItemContainers = [];
    public Image? frontFilter;
    public RectTransform? backContainer;
    public RectTransform? frontContainer;
    public Label? messageText;
    public GameObject? TimerGO;
    public Image? TimerImg;
    public Label? TimerTxt;
    public VerticalLayoutGroup? optionLayoutGroup;
    public UIOptionButton? optionButtonA;
    public UIOptionButton? optionButtonB;
    /// <summary>
    /// Sets the length of the select and deselect tweens and also the waits in HandleItemSelected,
    /// so taps come back just as the new cell has finished growing.
    /// </summary>
    public float scaleDuration = 0.3f;
    /// <summary>
    /// Also the scale the cells are built with, so a cell that was never selected matches one that
    /// was deselected.
    /// </summary>
    public float normalScale = 0.7f;
    public float biggerScale = 0.9f;
    public Animatron? showAnimatron;
    public Animatron? hideAnimatron;

    /// <summary>The edge taken when the countdown runs out.</summary>
    public int timerOption;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private Data? _data;

    /// <summary>
    /// Null when the chapter has no record for the step's CmdId; the menu then offers no items and
    /// a countdown that runs out takes no edge.
    /// </summary>
    [NotCloned]
    private MultipleItemMenuCmdData? _curCmdData;

    /// <summary>
    /// Index of the cell in front, -1 for none. It outlives HideCmd and ClearCmd, and SetDataCmd
    /// resets it for the next step.
    /// </summary>
    [NotCloned]
    private int _selectedItem = -1;

    /// <summary>
    /// The countdown has two phases: first _delayedAction waits out the start delay, then this
    /// routine runs the bar. StopCountdown has to end whichever one is live.
    /// </summary>
    [NotCloned]
    private Routine? _autoSelectRoutine;

    [NotCloned]
    private DelayedAction? _delayedAction;

    /// <summary>Seconds the countdown has run; it stands still while paused.</summary>
    [NotCloned]
    private float _elapsed;

    [NotCloned]
    private bool _timerPaused = true;

    /// <summary>
    /// True while one cell is being swapped for another. HandleItemSelected must reset it on each
    /// way out after setting it, or the menu would accept no further cell.
    /// </summary>
    [NotCloned]
    private bool _changing;

    public MultipleItemMenuCmdData? CurCmdData => _curCmdData;

    public int SelectedItem => _selectedItem;

    /// <summary>Whether the countdown runs (armed and not paused).</summary>
    public bool IsCountingDown => _autoSelectRoutine is not null && !_timerPaused;

    /// <summary>The cells first, then the two options of the selected cell.</summary>
    public override IReadOnlyList<string> Options
    {
        get
        {
            var cells = (_curCmdData?.ItemOptions ?? []).Select((o, k) => "cell " + k + ": " + o?.ItemId).ToList();
            foreach (var button in new[] { optionButtonA, optionButtonB })
            {
                if (button?.OptionGO?.ActiveSelf == true)
                {
                    cells.Add(button.OptionText?.Text ?? string.Empty);
                }
            }

            return cells;
        }
    }

    /// <summary>For a script walk: option n selects cell n / 2 and takes its option A (even) or B (odd) once it shows.</summary>
    public override void Choose(int option)
    {
        // Options are numbered like edges, not by position in the Options list: 5 gives cell 2 and
        // option B. Division truncates towards zero, so -1 would give cell 0, which is why the
        // option itself is tested for being negative.
        var cell = option / 2;
        if (option < 0 || _curCmdData?.ItemOptions is not { } items || cell >= items.Length)
        {
            return;
        }

        _asyncProcessor.StartRoutine(ChooseRoutine(cell, option % 2 == 0));
    }

    private IEnumerator ChooseRoutine(int cell, bool a)
    {
        // Waits for the whole swap, because the buttons hold the new cell's answers only after it.
        // If the cell is already in front this ends at once and the press follows directly.
        yield return HandleItemSelected(cell);
        var button = a ? optionButtonA : optionButtonB;
        // A missing option leaves its button hidden, and then nothing is pressed.
        if (button?.OptionGO?.ActiveSelf == true)
        {
            button.OptionButton?.Press();
        }
    }

    /// <summary>Cell <paramref name="k"/> is taps away from the front (a tap on the selected one changes nothing).</summary>
    public void TapCell(int k)
    {
        // HandleItemSelected makes the same check; testing here as well avoids starting a routine
        // that would end at once.
        if (!_changing)
        {
            _asyncProcessor.StartRoutine(HandleItemSelected(k));
        }
    }

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        // A null record or one of another type becomes an empty Data, so the steps below can read
        // it without null checks.
        _data = _cmdData as Data ?? new Data();
        Put(messageText, string.IsNullOrEmpty(_data.LocalId) ? string.Empty : Translate(_data.LocalId));
        _curCmdData = FindRecord(ChapterCmds?.MultipleItemMenuCmdData, r => r.CmdId, _data.CmdId);
        if (_curCmdData is { } record)
        {
            /// <summary>
            /// Cells are reused from step to step, so all are hidden first and only those with an
            /// item come back. With 4 items, cells 4 and 5 stay hidden.
            /// </summary>
            foreach (var cell in ItemContainers)
            {
                cell.GameObject.SetActive(false);
            }

            var items = record.ItemOptions ?? [];
            for (var k = 0; k < items.Length && k < ItemContainers.Length; k++)
            {
                var cell = ItemContainers[k];
                cell.GameObject.SetActive(true);
                cell.Setup(items[k]?.ItemType, items[k]?.ItemId, items[k]?.EmotionId, _bookManager.CurBookId, IsPaidOption(k));
                if (cell.itemBorderGlow is { } glow)
                {
                    // A fade left from the last selection would go on changing the alpha, so it is
                    // ended before the glow is set to 0.
                    _tweens.Kill(glow);
                    glow.Alpha = 0f;
                }

                cell.ItemBorderGlowOnOff(false);
            }

            if (items.Length > ItemContainers.Length)
            {
                _gameLogger.NetLogMessage("MultipleItemMenu " + record.CmdId + ": " + items.Length + " items for " + ItemContainers.Length + " cells");
            }
        }

        if (TimerImg is not null)
        {
            // The last countdown left the bar shrunk, so it is set back to full width.
            TimerImg.Transform.LocalScale = Vector3.One;
        }

        Put(TimerTxt, string.Empty);
        if (TimerTxt is not null)
        {
            TimerTxt.Color = Color.White;
        }

        // Ends a countdown left from an earlier step before a new one is armed, since the fields
        // below hold only one.
        StopCountdown();
        if (_data.AutoSelectTime > 0f)
        {
            timerOption = TimeoutEdge(_curCmdData?.ItemOptions?.Length ?? 0);
            TimerGO?.SetActive(true);
            _elapsed = 0f;
            _timerPaused = true;
            _delayedAction = _timeManager.DelayedCall(CountdownStartDelay, () =>
            {
                // The delay has fired, so its handle is dropped and the routine's handle takes
                // over; StopCountdown then stops the routine instead.
                _delayedAction = null;
                _autoSelectRoutine = _asyncProcessor.StartRoutine(ExecuteDefaultByTimer());
            });
        }
        else
        {
            TimerGO?.SetActive(false);
        }

        // Must come before the index is reset: the deselect finds the cell to shrink through
        // _selectedItem, and with -1 it would fade only the filter.
        AnimateItemDeselect(true);
        _selectedItem = -1;
        yield return null;
    }

    /// <summary>
    /// The edge after every option edge, unless an option edge leads to the same vertex as that one:
    /// then the first such option edge.
    /// </summary>
    public int TimeoutEdge(int itemCount)
    {
        // With 3 items the option edges are 0 to 5 and the timeout edge is 6. If edge 6 leads to
        // the same vertex as edge 2, and edges 0 and 1 lead elsewhere, the result is 2.
        var timeout = 2 * itemCount;
        var edges = _bookManager.Story.State.Vertex?.Edges;
        // With no edge at that number there is no target to compare, so the plain number is
        // returned.
        if (edges is null || timeout >= edges.Count)
        {
            return timeout;
        }

        var target = edges[timeout].ConnectedVertex;
        for (var i = 0; i < timeout && i < edges.Count; i++)
        {
            if (ReferenceEquals(edges[i].ConnectedVertex, target))
            {
                return i;
            }
        }

        return timeout;
    }

    /// <summary>Whether option A or B of item <paramref name="k"/> costs crystals.</summary>
    public bool IsPaidOption(int k)
    {
        // An index out of range, including -1 for no selection, and an empty item count as not
        // paid, so callers need no check of their own.
        if (_curCmdData?.ItemOptions is not { } items || k < 0 || k >= items.Length || items[k] is not { } item)
        {
            return false;
        }

        return CostOf(item.OptionA)?.Id == "crystal" || CostOf(item.OptionB)?.Id == "crystal";
    }

    protected override IEnumerator ShowCmd()
    {
        showAnimatron?.Play();
        GameObject.SetActive(true);
        // The answers belong to a selected cell, so both stay hidden until HandleItemSelected sets
        // them up.
        optionButtonA?.SetActive(false);
        optionButtonB?.SetActive(false);
        if (optionLayoutGroup?.Transform is RectTransform layout)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        yield return new WaitForSeconds(showAnimatron?.Duration ?? 0f);
        SetInteractable(true);
    }

    /// <summary>
    /// Swaps the front cell in a fixed order: block taps, shrink the old cell, move all cells to
    /// the back, bring the new one forward, fill the buttons, grow it, allow taps. _selectedItem
    /// must keep the old index until the shrink has started.
    /// </summary>
    public IEnumerator HandleItemSelected(int k)
    {
        if (k == _selectedItem || _changing)
        {
            yield break;
        }

        _changing = true;
        SetInteractable(false);
        var hadSelection = _selectedItem >= 0;
        // The filter stays on because the next cell comes to the front straight away.
        AnimateItemDeselect(false);
        // Gives the old cell half of its shrink time, 0.15 s at the default duration, before it
        // changes parent. The first selection has nothing to wait for.
        if (hadSelection)
        {
            yield return new WaitForSeconds(scaleDuration * 0.5f);
        }

        foreach (var cell in ItemContainers)
        {
            cell.Transform.SetParent(backContainer, true);
        }

        var items = _curCmdData?.ItemOptions ?? [];
        // A bad index is found only after the old cell has gone back, so the menu ends with no
        // selection, and taps and the guard are restored before leaving.
        if (k < 0 || k >= items.Length || k >= ItemContainers.Length)
        {
            _gameLogger.NetLogMessage(WrongIndexError);
            _selectedItem = -1;
            SetInteractable(true);
            _changing = false;
            yield break;
        }

        ItemContainers[k].Transform.SetParent(frontContainer, true);
        _selectedItem = k;
        SetupButton(optionButtonA, items[k]?.OptionA);
        SetupButton(optionButtonB, items[k]?.OptionB);
        AnimateItemSelect();
        yield return new WaitForSeconds(scaleDuration);
        SetInteractable(true);
        _changing = false;
    }

    /// <summary>No option hides the button; otherwise its text and its price (shown whether bought before or not).</summary>
    public void SetupButton(UIOptionButton? button, OptionData? option)
    {
        if (button is null)
        {
            return;
        }

        if (option is null)
        {
            button.SetActive(false);
            return;
        }

        button.SetText(Translate(option.DescriptionKey));
        if (CostOf(option) is { } cost)
        {
            // The price shown is the one the story quotes for the count, not the raw count of the
            // record.
            button.SetPrice(cost.Id, _bookManager.Story.Quote(cost.Count).Price, 0, false, false);
        }
        else
        {
            button.SetPrice(null, 0, 0, false, false);
        }

        if (optionLayoutGroup?.Transform is RectTransform layout)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }
    }

    public void AnimateItemSelect()
    {
        if (_selectedItem < 0 || _selectedItem >= ItemContainers.Length)
        {
            return;
        }

        var cell = ItemContainers[_selectedItem];
        if (IsPaidOption(_selectedItem) && cell.itemBorderGlow is { } glow)
        {
            cell.ItemBorderGlowOnOff(true);
            // Each tween is tagged with the object it changes, so the kill before it can end the
            // previous one; otherwise two tweens would pull the same value different ways.
            _tweens.Kill(glow);
            _tweens.Fade(glow, 1f, scaleDuration).SetTarget(glow);
        }

        if (frontFilter is not null)
        {
            _tweens.Kill(frontFilter);
            _tweens.Fade(frontFilter, 0.5f, scaleDuration).SetTarget(frontFilter);
        }

        _tweens.Kill(cell.Transform);
        _tweens.Scale(cell.Transform, biggerScale, scaleDuration).SetTarget(cell.Transform);
    }

    public void AnimateItemDeselect(bool frontFilterOff)
    {
        // Handled before the index check, so the filter fades out even when no cell is selected.
        if (frontFilterOff && frontFilter is not null)
        {
            _tweens.Kill(frontFilter);
            _tweens.Fade(frontFilter, 0f, scaleDuration).SetTarget(frontFilter);
        }

        if (_selectedItem < 0 || _selectedItem >= ItemContainers.Length)
        {
            return;
        }

        var cell = ItemContainers[_selectedItem];
        if (IsPaidOption(_selectedItem) && cell.itemBorderGlow is { } glow)
        {
            _tweens.Kill(glow);
            var fade = _tweens.Fade(glow, 0f, scaleDuration).SetTarget(glow);
            // The glow is switched off only once it has faded, since doing it at once would hide
            // the fade.
            fade.Completed += () => cell.ItemBorderGlowOnOff(false);
        }

        _tweens.Kill(cell.Transform);
        _tweens.Scale(cell.Transform, normalScale, scaleDuration).SetTarget(cell.Transform);
    }

    /// <summary>Every cell and both option buttons take taps or not.</summary>
    public void SetInteractable(bool enable)
    {
        foreach (var cell in ItemContainers)
        {
            cell.EnableButton(enable);
        }

        optionButtonA?.EnableButton(enable);
        optionButtonB?.EnableButton(enable);
    }

    public void HandleOptionA() => PickOption(0);

    public void HandleOptionB() => PickOption(1);

    private void PickOption(int side)
    {
        if (_selectedItem < 0 || _curCmdData?.ItemOptions is not { } items || _selectedItem >= items.Length)
        {
            return;
        }

        var item = items[_selectedItem];
        // The edge number comes from the cell and the side: cell 2 with side 1 gives edge 5.
        // OnCmdValidateSuccess later moves on along this same number.
        _asyncProcessor.StartRoutine(SelectItem((2 * _selectedItem) + side, side == 0 ? item?.OptionA : item?.OptionB));
    }

    /// <summary>Every choice of this menu is validated at once; the countdown stops first.</summary>
    public IEnumerator SelectItem(int option, OptionData? data)
    {
        // Stopped before the validation starts, so time cannot run out and take the timeout edge
        // while the answer is pending. If the validation fails, taps return but the countdown does
        // not start again.
        StopCountdown();
        SetInteractable(false);
        var cost = CostOf(data);
        ValidateChoice(option, true, cost, () =>
        {
            _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option, data));
            if (cost is not null)
            {
                // Even edges are option A, so the parity of the number finds the pressed button
                // again.
                FlyCrystal((option % 2 == 0 ? optionButtonA : optionButtonB)?.OptionCurrencyImage);
            }
        }, () => SetInteractable(true));
        yield break;
    }

    public IEnumerator OnCmdValidateSuccess(int option, OptionData? data)
    {
        // A cost with a count of 0 is treated as free and does not mark the transition as paid.
        if (CostOf(data) is { Count: > 0 })
        {
            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        _ledger.HandleOptionPrice(data, option);
        yield return PutItemsForCmd(data, option, string.Empty);
        yield return new WaitForSeconds(RewardWait);
        _ledger.HandleReward(data, option);
        // Comes last, so price, items and reward are handled before the story leaves this vertex.
        MoveOn(option);
    }

    /// <summary>The countdown bar and seconds; when time is up the timeout edge is taken, nothing recorded.</summary>
    public IEnumerator ExecuteDefaultByTimer()
    {
        // Must be above 0, because the bar divides by it; SetDataCmd arms the countdown only for
        // such a time.
        var total = _data?.AutoSelectTime ?? 0f;
        _elapsed = 0f;
        _timerPaused = false;
        while (_elapsed <= total)
        {
            if (TimerImg is not null)
            {
                _tweens.Kill(TimerImg.Transform);
                _tweens.ScaleX(TimerImg.Transform, 1f - (_elapsed / total), 0.1f).SetTarget(TimerImg.Transform);
            }

            // With a total of 10 the label reads 10 at 0.5 s elapsed and 1 at 9.5 s.
            Put(TimerTxt, SecondsLabel(total, _elapsed));
            yield return null;
            // While paused the loop still runs each frame but the elapsed time stands still, so
            // the countdown resumes where it was.
            if (!_timerPaused)
            {
                _elapsed += _asyncProcessor.Time.DeltaTime;
            }
        }

        // From here StopCountdown finds no routine to stop, so hiding the command does not cut off
        // the move below.
        _autoSelectRoutine = null;
        if (_curCmdData is null)
        {
            yield break;
        }

        AnimateItemDeselect(true);
        SetInteractable(false);
        yield return new WaitForSeconds(TimeoutMoveDelay);
        MoveOn(timerOption);
    }

    /// <summary>Whole seconds left as the label shows them: the total plus one, less the elapsed, truncated, never below 0.</summary>
    public static string SecondsLabel(float total, float elapsed) =>
        Math.Max(0, (int)(total + 1f - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override IEnumerator HideCmd()
    {
        _timerPaused = true;
        SetInteractable(false);
        StopCountdown();
        hideAnimatron?.Play();
        var duration = hideAnimatron?.Duration ?? 0f;
        if (frontFilter is not null)
        {
            _tweens.Kill(frontFilter);
            _tweens.Fade(frontFilter, 0f, duration * 0.7f).SetTarget(frontFilter);
        }

        yield return new WaitForSeconds(duration * 0.7f);
        foreach (var cell in ItemContainers)
        {
            // Only cells still in the back container are switched off here; the selected cell sits
            // in the front one and stays for the rest of the hide. The containers are compared by
            // name.
            if (cell.Transform.Parent?.Name == backContainer?.Name)
            {
                cell.GameObject.SetActive(false);
            }
        }

        // For a hide animation of 0.3 s the two waits are 0.21 s and 0.29 s, so the command
        // outlasts it by 0.2 s.
        yield return new WaitForSeconds((duration * 0.3f) + 0.2f);
    }

    protected override IEnumerator ClearCmd()
    {
        // Repeats what HideCmd did, which does no harm, and covers a clear without a hide.
        StopCountdown();
        _curCmdData = null;
        _data = null;
        yield break;
    }

    private void StopCountdown()
    {
        _timerPaused = true;
        if (_autoSelectRoutine is { } routine)
        {
            _asyncProcessor.StopRoutine(routine);
        }

        _autoSelectRoutine = null;
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    private void EnsurePanel()
    {
        // The panel is built once and kept, so changes that belong to a single step go in
        // SetDataCmd instead.
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        panelGO = Fill(root, "panel");
        (showAnimatron, hideAnimatron) = PanelTimelines(panelGO, 0.95f, ShowSeconds, HideSeconds);
        var message = Band(panelGO, "message", 0.86f, 200);
        // Between the moneybox on the left and the settings button on the right, which share its height.
        message.OffsetMin = new Vector2(170, message.OffsetMin.Y);
        message.OffsetMax = new Vector2(-360, message.OffsetMax.Y);
        Paint(message, theme.Night.WithAlpha(0.8f), Sprites.Card, ImageType.Sliced);
        messageText = Text(message, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
        messageText.MinFontSize = theme.BodySize * 0.6f;

        var circle = At(panelGO, "circle", new Vector2(0.5f, 0.55f), new Vector2(900, 900));
        backContainer = Fill(circle, "back");
        var layout = backContainer.GameObject.AddComponent<CircleLayoutGroup>();
        layout.Radius = 330f;
        frontFilter = Paint(Fill(panelGO, "front_filter"), theme.Night);
        frontFilter.Alpha = 0f;
        frontFilter.RaycastTarget = false;
        // Has the same anchor and size as the circle, so a cell has the same frame around it in
        // front as in the back.
        frontContainer = At(panelGO, "front", new Vector2(0.5f, 0.55f), new Vector2(900, 900));
        ItemContainers = new UICharItemView[CellCount];
        for (var k = 0; k < CellCount; k++)
        {
            // The handler needs its own copy: a for loop has a single k, and every cell would
            // otherwise report 6 when tapped.
            var cell = k;
            ItemContainers[k] = Wake(UICharItemView.Build(backContainer, "cell_" + k, theme, Sprites, new Vector2(300, 300)));
            ItemContainers[k].Transform.LocalScale = new Vector3(normalScale, normalScale, 1f);
            ItemContainers[k].onClick += () => TapCell(cell);
        }

        // Between the lowest card of the circle and the two answers: above the circle it lay on the top card.
        var timer = At(panelGO, "timer", new Vector2(0.5f, 0.24f), new Vector2(600, 60));
        TimerGO = timer.GameObject;
        Paint(timer, theme.Slate, Sprites.Card, ImageType.Sliced);
        var bar = Fill(timer, "bar");
        // With the pivot on the left edge, scaling the bar in x shrinks it towards the left
        // instead of the middle.
        bar.Pivot = new Vector2(0, 0.5f);
        TimerImg = Paint(bar, theme.Amber, Sprites.Card, ImageType.Sliced);
        TimerTxt = Text(Fill(timer, "seconds"), string.Empty, theme.BodySize, Color.White);

        // The index of the pressed button is passed on as the side, so button 0 must stay option A
        // and button 1 option B.
        var buttons = OptionList(panelGO, new Vector2(0.5f, 0.14f), 2, side => PickOption(side), out var column);
        optionLayoutGroup = column;
        (optionButtonA, optionButtonB) = (buttons[0], buttons[1]);

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn?.GameObject.SetActive(false);
        rollUpBtn?.GameObject.SetActive(false);
        CollectChildTweens();
    }
}
