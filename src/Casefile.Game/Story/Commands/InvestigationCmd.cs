/*
 * Runs a two-evidence deduction puzzle as one step of the story. SetDataCmd builds the panel once,
 * resets it, fills the evidence and replays earlier guesses; ShowCmd then opens it to taps. A tap
 * goes through _on_select_option, which moves evidence into or out of the two description panels
 * and lets UpdateBtn settle the guess button. A guess becomes a position in _allValues, is
 * validated, paid for and followed as an edge. That position is shared by the configured options,
 * the saved InvestigationStatus and the graph edges, so the order of pairs must not change.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A deduction puzzle: the player picks two of the listed evidence and guesses. Every unordered pair
/// is its own choice and edge; one pair solves it. Wrong pairs already tried show false at once, a
/// solved investigation shows its pair true and then an end pop-up whose button leaves along the
/// edge after all the pairs.
/// </summary>
public sealed partial class InvestigationCmd : HubLikeCmd<InvestigationCmd>, ITutorialCommand
{
    [Inject]
    private TimeManager _timeManager = null!;

    public const string NoRecordError = "Investigation SayMenu data not found";
    public const string SelectError = "Investigation select description count error";
    public const string UnselectError = "Investigation unselect description count error";
    public const string EndButtonType = "Investigation";
    /// <summary>
    /// Seconds between showing a solved pair as true and opening the end pop-up; _on_select_option
    /// refuses picks while this delay is pending.
    /// </summary>
    public const float EndPopupDelay = 1.5f;

    /// <summary>One description panel: the evidence picked into it and its looks.</summary>
    public sealed class OptionDescription
    {
#pragma warning disable SA1401 // the panel's parts
        public Label? Title;
        public Label? Description;
        public GameObject? OffBack;
        public GameObject? SelectedBack;
        public GameObject? FalseBack;
        public GameObject? TrueBack;
        public GameObject? Corner;
        public GameObject? Lines;
        /// <summary>
        /// Token index of the evidence held here, or -1 when empty. _on_select_option finds the
        /// panel to empty by this value, and the guess is computed from it.
        /// </summary>
        public int Index = -1;
#pragma warning restore SA1401

        /// <summary>
        /// The off look doubles as the free flag, so whoever empties a panel must switch OffBack on
        /// again or no evidence can be put into it.
        /// </summary>
        public bool IsFree => OffBack?.ActiveSelf == true;

        /// <summary>
        /// Blanks the texts and switches off each look, OffBack included, so a cleared panel does
        /// not yet count as free. Index is left alone; callers set it themselves, to -1 when
        /// emptying or to the new option when filling.
        /// </summary>
        public void Clear()
        {
            if (Title is not null)
            {
                Title.Text = string.Empty;
            }

            if (Description is not null)
            {
                Description.Text = string.Empty;
            }

            foreach (var part in new[] { OffBack, SelectedBack, FalseBack, TrueBack, Corner, Lines })
            {
                part?.SetActive(false);
            }
        }
    }

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public OptionDescription[] optionDesc = [];
    public RectTransform? optionLayoutGroup;
    public Button? guessBtn;
    public Button? endBtn;
    public GameObject? guessBtnActive;
    public GameObject? guessBtnDisable;
    public GameObject? endPopup;
    public Label? btnText;
    public Label? btnOffText;
    public Label? tipText;
    public Label? endText;
    public string btnTextTerm = "ui/investigation/guess";
    public string tipTextTerm = "ui/investigation/tip";
    public string endTextTerm = "ui/investigation/end";
    public string btnFalseTextTerm = "ui/investigation/false";
#pragma warning restore SA1401

    [NotCloned]
    private Data? _data;

    /// <summary>The options in token order, with the token index each stands for.</summary>
    [NotCloned]
    private readonly List<(UIInvestigationOption Option, int Index)> _options = new();

    /// <summary>
    /// Rebuilt by SetDataCmd from the number of tokens, "null" ones included, so pair positions
    /// stay in line with the configured options even when some evidence is not shown.
    /// </summary>
    [NotCloned]
    private readonly List<(int Key, int Value)> _allValues = new();

    /// <summary>
    /// Pairs already tried and wrong, each stored smaller index first and in pair order, because
    /// SetDataCmd adds them while walking the configured options upwards.
    /// </summary>
    [NotCloned]
    private readonly List<(int Key, int Value)> _falseValues = new();

    /// <summary>
    /// The pending end pop-up, or null. While it is not completed, Options is empty and picks are
    /// ignored.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    public bool Tutorial => _data?.Tutorial ?? false;

    public Button? GuessButton => guessBtn;

    public Button? EndButton => endBtn;

    Button? ITutorialCommand.NextButton => null;

    Button? ITutorialCommand.ResultButton => null;

    object? ITutorialCommand.Option(int idx) => OptionButton(idx);

    /// <summary>
    /// Here idx is a position in _options, not a token index. With tokens a, "null", b, position 1
    /// is b, whose token index is 2. Out of range gives null.
    /// </summary>
    public Button? OptionButton(int idx) => idx >= 0 && idx < _options.Count ? _options[idx].Option.OptionButton : null;

    /// <summary>Every unordered pair of option indices, in pair order; a pair's position is its option id and its edge.</summary>
    public IReadOnlyList<(int Key, int Value)> AllValues => _allValues;

    public IReadOnlyList<(int Key, int Value)> FalseValues => _falseValues;

    public IReadOnlyList<UIInvestigationOption> OptionViews => _options.Select(o => o.Option).ToList();

    public bool IsEndPopupShown => endPopup?.ActiveSelf == true;

    /// <summary>The unordered pairs of <paramref name="count"/> options: (0,1), (0,2), …, (count−2, count−1).</summary>
    public static List<(int Key, int Value)> Pairs(int count)
    {
        // The nesting keeps the smaller index first and fixes the numbering: four options give
        // (0,1)=0, (0,2)=1, (0,3)=2, (1,2)=3, (1,3)=4, (2,3)=5. A count below 2 gives an empty
        // list.
        var pairs = new List<(int, int)>();
        for (var key = 0; key < count; key++)
        {
            for (var value = key + 1; value < count; value++)
            {
                pairs.Add((key, value));
            }
        }

        return pairs;
    }

    /// <summary>
    /// For a reader: the pairs not yet tried (as "title + title"), or, once solved, the end button's
    /// text alone. Choosing one picks its two evidence and guesses, or presses the end button.
    /// </summary>
    public override IReadOnlyList<string> Options =>
        IsEndPopupShown ? [endText?.Text ?? string.Empty]
        : _delayedAction is { IsCompleted: false } ? []
        : OpenPairs().Select(p => Title(p.Key) + " + " + Title(p.Value)).ToList();

    /// <summary>
    /// The option number counts within OpenPairs, the same list Options prints, and not within
    /// _allValues. It drives the same handlers as a player's taps, so their guards apply here too;
    /// a number out of range does nothing.
    /// </summary>
    public override void Choose(int option)
    {
        if (IsEndPopupShown)
        {
            endBtn?.Press();
            return;
        }

        var open = OpenPairs();
        if (option < 0 || option >= open.Count)
        {
            return;
        }

        // Current picks are toggled off first, because the handler ignores a third pick and would
        // otherwise drop the new pair.
        foreach (var (_, index) in _options.Where(o => o.Option.Selected).ToList())
        {
            _on_select_option(index);
        }

        _on_select_option(open[option].Key);
        _on_select_option(open[option].Value);
        guessBtn?.Press();
    }

    /// <summary>
    /// Leaves out tried pairs and pairs that touch a "null" token. With tokens a, "null", b only
    /// (0,2) is left, though it keeps its position 1 in _allValues.
    /// </summary>
    private List<(int Key, int Value)> OpenPairs() =>
        _allValues.Where(p => !_falseValues.Contains(p) && HasOption(p.Key) && HasOption(p.Value)).ToList();

    private bool HasOption(int index) => _options.Any(o => o.Index == index);

    /// <summary>
    /// An unknown index makes FirstOrDefault return a default tuple whose Option is null, hence the
    /// fallback to an empty title.
    /// </summary>
    private string Title(int index) => _options.FirstOrDefault(o => o.Index == index).Option?.Title ?? string.Empty;

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        _data = _cmdData as Data ?? new Data();
        endPopup?.SetActive(false);
        _curSayDialogText = GetDialogueText(_data.TextId);
        Put(btnText, Translate(btnTextTerm));
        Put(btnOffText, Translate(btnTextTerm));
        Put(tipText, Translate(tipTextTerm));
        Put(endText, Translate(endTextTerm));
        _falseValues.Clear();
        foreach (var (option, _) in _options)
        {
            SceneObject.Destroy(option.GameObject);
        }

        _options.Clear();
        // Must be cleared before the replay further down: a delay still pending from the last run
        // would make _on_select_option refuse the replayed picks.
        _delayedAction?.Cancel();
        _delayedAction = null;
        UpdateBtn();
        // Clear turns the off look off as well, so it is switched back on here to mark both panels
        // free for the picks that follow.
        foreach (var panel in optionDesc)
        {
            panel.Clear();
            panel.OffBack?.SetActive(true);
            panel.Index = -1;
        }

        for (var i = 0; i < _data.OptionsIds.Length; i++)
        {
            var token = _data.OptionsIds[i];
            // A "null" token gets no button but still uses up its index, so the later evidence
            // keep their token numbers.
            if (token == "null" || optionLayoutGroup is null)
            {
                continue;
            }

            var evidence = BookConfig?.FindEvidence(token);
            // A copy for each pass: the click handler captures the variable, and a for loop shares
            // one i, which would hold the final count by the time of a tap.
            var slot = i;
            var option = UIInvestigationOption.Build(optionLayoutGroup, "option_" + i, Theme, Sprites, new Vector2(420, 120));
            Wake(option);
            option.Title = Translate(evidence?.NameKey ?? token);
            option.Description = Translate(evidence?.DescriptionKey);
            option.SetText();
            option.OptionButton?.OnClick.AddListener(() => _on_select_option(slot));
            option.SetSelected(false);
            _options.Add((option, i));
        }

        _allValues.Clear();
        _allValues.AddRange(Pairs(_data.OptionsIds.Length));
        _curCmdData = FindRecord(ChapterCmds?.SayMenuCmdData, r => r.CmdId, _data.CmdId);
        // Without the record there are no configured options to replay, so the step ends here,
        // with the evidence already built but no choice reported to the ledger.
        if (_curCmdData is null)
        {
            GameLogger.LogError(NoRecordError);
            yield break;
        }

        var chapter = _bookManager.CurChapterState;
        // The pair number of the last guess, written by _on_guess_button; -1 means no guess is
        // waiting to be shown, and also stands in when there is no chapter state.
        var status = chapter?.InvestigationStatus ?? -1;
        // Sorted to match the smaller-first form of Pairs, so answers 3 and 1 become (1,3). With
        // fewer than two answers, (-1,-1) equals no pair and the solved branch cannot be reached.
        var right = _data.RightAnswers.Length >= 2 ? (Math.Min(_data.RightAnswers[0], _data.RightAnswers[1]), Math.Max(_data.RightAnswers[0], _data.RightAnswers[1])) : (-1, -1);
        var configured = _curCmdData.Options ?? [];
        // Stops at the shorter of the two lists, so configured entries past the last pair are
        // never taken for a guess.
        for (var k = 0; k < configured.Length && k < _allValues.Count; k++)
        {
            // A pair counts as tried only if it is a one-use option that the inventory reports as
            // deactivated; the others stay open.
            if (configured[k]?.OneUse != true || !_inventoryManager.DeactivatedOptionExits(BookId, ChapterId, _data.CmdId, k))
            {
                continue;
            }

            var pair = _allValues[k];
            if (pair == right)
            {
                // Solved on an earlier visit: the right pair shows true, then the way out.
                _on_select_option(right.Item1);
                _on_select_option(right.Item2);
                if (guessBtn is not null)
                {
                    guessBtn.Interactable = false;
                }

                if (chapter is not null)
                {
                    // The guess has now been shown, so it is reset and later visits find no
                    // pending number.
                    chapter.InvestigationStatus = -1;
                }

                foreach (var panel in optionDesc)
                {
                    panel.SelectedBack?.SetActive(false);
                    panel.TrueBack?.SetActive(true);
                }

                _delayedAction?.Cancel();
                // Set only after both picks above, since a pending delay blocks _on_select_option.
                // The early exit also skips the choice report: a solved puzzle offers no guess.
                _delayedAction = _timeManager.DelayedCall(EndPopupDelay, () => endPopup?.SetActive(true));
                yield break;
            }

            // Added before the picks below, because the second pick runs UpdateBtn, which looks in
            // this list to decide on the false look.
            _falseValues.Add(pair);
            if (k == status)
            {
                _on_select_option(pair.Key);
                _on_select_option(pair.Value);
            }
        }

        // With wrong pairs on record but no pending guess, one of them is still shown, so the
        // player returns to a marked pair instead of empty panels.
        if (_falseValues.Count > 0 && status < 0)
        {
            // This is the tried pair with the highest number, not necessarily the latest guess.
            // With (0,1) and (1,3) tried it is (1,3).
            var last = _falseValues[^1];
            _on_select_option(last.Key);
            _on_select_option(last.Value);
        }

        yield return null;
        _ledger.ChoiceShown(false, 0);
    }

#pragma warning disable IDE1006 // the command's own handler names
    /// <summary>
    /// Toggles one evidence, for taps, for Choose and for the replay in SetDataCmd. Each change
    /// keeps the option's Selected flag and a panel's Index in step, then calls UpdateBtn; the
    /// early exits leave both untouched.
    /// </summary>
    public void _on_select_option(int option)
    {
        var view = _options.FirstOrDefault(o => o.Index == option).Option;
        if (view is null || IsClickDisabled(view.OptionButton) || _delayedAction is { IsCompleted: false })
        {
            return;
        }

        _helpTimer = 0f;
        if (view.Selected)
        {
            var panel = optionDesc.FirstOrDefault(p => p.Index == option);
            if (panel is null)
            {
                GameLogger.LogError(UnselectError);
                return;
            }

            view.SetSelected(false);
            panel.Clear();
            panel.OffBack?.SetActive(true);
            panel.Index = -1;
        }
        else
        {
            // A third pick is ignored without an error; the player has to take one of the two back
            // first.
            if (_options.Count(o => o.Option.Selected) >= 2)
            {
                return;
            }

            // Takes the first free panel, so panels follow the order of picking and not the index.
            // Pick 3 then 1 and the panels hold 3, 1; code that looks up a pair has to allow for
            // both orders.
            var panel = optionDesc.FirstOrDefault(p => p.IsFree);
            if (panel is null)
            {
                GameLogger.LogError(SelectError);
                return;
            }

            view.SetSelected(true);
            // Also switches the off look off, which is what marks the panel as taken.
            panel.Clear();
            Put(panel.Title, view.Title ?? string.Empty);
            Put(panel.Description, view.Description ?? string.Empty);
            panel.SelectedBack?.SetActive(true);
            panel.Corner?.SetActive(true);
            panel.Lines?.SetActive(true);
            panel.Index = option;
        }

        UpdateBtn();
    }

    /// <summary>
    /// Turns the two panels into a pair number and starts its validation. The button is made
    /// non-interactable first, so a second press cannot send the same guess again.
    /// </summary>
    public void _on_guess_button()
    {
        if (IsClickDisabled(guessBtn) || optionDesc.Length < 2)
        {
            return;
        }

        if (guessBtn is not null)
        {
            guessBtn.Interactable = false;
        }

        // Sorted before the lookup because the pairs are stored smaller first: panels holding 3
        // and 1 give (1,3), which is number 4 of four options. An empty panel's -1 matches no
        // pair, so nothing is sent.
        var (a, b) = (optionDesc[0].Index, optionDesc[1].Index);
        var k = _allValues.IndexOf((Math.Min(a, b), Math.Max(a, b)));
        if (k < 0)
        {
            return;
        }

        // Saved before the validation starts, so that the next SetDataCmd can tell which tried
        // pair was the latest and show it as false.
        if (_bookManager.CurChapterState is { } chapter)
        {
            chapter.InvestigationStatus = k;
        }

        _asyncProcessor.StartRoutine(SelectItem(k));
    }

    public void _on_end_button()
    {
        if (IsClickDisabled(endBtn))
        {
            return;
        }

        // One past the last pair number, hence the edge after the pairs: four tokens make six
        // pairs, numbered 0 to 5, and the way out is 6.
        var end = _allValues.Count;

        // The way out only confirms the solved puzzle: it names no pair of its own.
        _bookManager.Story.Validate(new StoryStepReport(BookId, ChapterId, EndButtonType, CurVertexName, 0), () => MoveOn(end), null, false);
    }
#pragma warning restore IDE1006

    /// <summary>The guess button and the false look follow the selection.</summary>
    public void UpdateBtn()
    {
        var selected = _options.Count(o => o.Option.Selected);
        var two = selected == 2;
        SetGuess(two, Translate(btnTextTerm));
        // Once one evidence of a wrong pair is taken back, the other must lose its false look, as
        // it may still be right with a new partner.
        if (!two)
        {
            foreach (var panel in optionDesc.Where(p => p.FalseBack?.ActiveSelf == true))
            {
                panel.FalseBack!.SetActive(false);
                panel.SelectedBack?.SetActive(true);
            }

            return;
        }

        if (optionDesc.Length >= 2)
        {
            var (a, b) = (optionDesc[0].Index, optionDesc[1].Index);
            // The panels hold the picks in either order while the list holds the smaller first, so
            // both forms are tested.
            if (_falseValues.Contains((a, b)) || _falseValues.Contains((b, a)))
            {
                foreach (var panel in optionDesc.Where(p => p.SelectedBack?.ActiveSelf == true))
                {
                    panel.SelectedBack!.SetActive(false);
                    panel.FalseBack?.SetActive(true);
                }

                // Overrides the enabling done at the top of the method, so it has to come after
                // it; a wrong pair cannot be guessed twice.
                SetGuess(false, Translate(btnFalseTextTerm));
            }
        }
    }

    /// <summary>
    /// Keeps the button's interactable state and its two looks opposite to each other. The text
    /// goes to the off look only, and is therefore seen just while guessing is not possible.
    /// </summary>
    private void SetGuess(bool enabled, string offText)
    {
        if (guessBtn is not null)
        {
            guessBtn.Interactable = enabled;
        }

        guessBtnActive?.SetActive(enabled);
        guessBtnDisable?.SetActive(!enabled);
        Put(btnOffText, offText);
    }

    /// <summary>
    /// Locks the evidence before validating, so the picks cannot change while the guess is under
    /// way. The follow-up routine starts only from the success callback.
    /// </summary>
    public IEnumerator SelectItem(int k)
    {
        SetInteractable(false);
        ValidateOption(k, () => _asyncProcessor.StartRoutine(_on_cmd_validate_success(k)), null);
        yield break;
    }

#pragma warning disable IDE1006 // the command's own handler names
    /// <summary>
    /// Runs after a validated guess: items are put first, then the choice is booked as free or
    /// paid, and last comes the reward or the move along edge k. The paid transition is set before
    /// the move.
    /// </summary>
    public IEnumerator _on_cmd_validate_success(int k)
#pragma warning restore IDE1006
    {
        var data = OptionAt(k);
        yield return PutItemsForCmd(data, k, string.Empty);
        var cost = CostOf(data);
        if (cost is null)
        {
            _ledger.ChoiceMade(0, k);
        }
        else
        {
            // The configured count itself is reported and counted here, not the shown price.
            _ledger.PaidChoice(cost.Id, cost.Count, k, CurVertexName, Economy.CommandCostRewardManager.PaidChoiceItemType, BookId, ChapterId);

            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        // With a reward the routine ends after GiveReward, and the MoveOn below is not called from
        // here.
        if (GivesReward(data, k))
        {
            yield return GiveReward(data, k);
            yield break;
        }

        MoveOn(k);
    }

    /// <summary>
    /// Covers the evidence buttons only; the guess button is governed by SetGuess and
    /// _on_guess_button.
    /// </summary>
    public override void SetInteractable(bool enable)
    {
        foreach (var (option, _) in _options)
        {
            option.EnableButton(enable);
        }
    }

    /// <summary>
    /// Activates the object before the layout is rebuilt and restarts the idle count. The
    /// per-second subscription made here is ended by HideCmd.
    /// </summary>
    protected override IEnumerator ShowCmd()
    {
        yield return null;
        GameObject.SetActive(true);
        SetInteractable(true);
        if (optionLayoutGroup is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(optionLayoutGroup);
        }

        _uiManager.Hide(Enums.UIBaseType.BotPanel);
        _helpTimer = 0f;
        SubscribeSecond(true);
    }

    /// <summary>After 5 idle seconds the guess button pulses when it can be pressed, else the unselected options while fewer than two are picked.</summary>
    public override void OnSecond(float dt)
    {
        // The count is not reset after a pulse, so once the limit is reached the hint repeats on
        // each call until a pick or a new show sets it to zero.
        _helpTimer += dt;
        if (_helpTimer < IdleSeconds)
        {
            return;
        }

        if (guessBtn is { Interactable: true })
        {
            Pulse(guessBtn.Transform, 1.05f);
            return;
        }

        // With two picked and the guess button off, as for a known wrong pair, nothing pulses.
        if (_options.Count(o => o.Option.Selected) < 2)
        {
            foreach (var (option, _) in _options.Where(o => !o.Option.Selected))
            {
                Pulse(option.Transform, 1.05f);
            }
        }
    }

    protected override IEnumerator HideCmd()
    {
        SubscribeSecond(false);
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        Put(dialogText, string.Empty);
        // Cancelled so that the end pop-up cannot open after the command has been cleared.
        _delayedAction?.Cancel();
        _delayedAction = null;
        _curSayDialogText = string.Empty;
        _curCmdData = null;
        yield break;
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        // panelGO doubles as the built flag: later runs reuse the widgets and their listeners, so
        // the click handlers are not added twice.
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        panelGO = At(root, "panel", new Vector2(0.5f, 0.45f), new Vector2(1000, 1500));
        Paint(panelGO, theme.Night.WithAlpha(0.9f), Sprites.Card, ImageType.Sliced);
        var question = Band(panelGO, "question", 0.93f, 160);
        question.OffsetMin = new Vector2(50, question.OffsetMin.Y);
        question.OffsetMax = new Vector2(-50, question.OffsetMax.Y);
        dialogText = Text(question, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);

        var descriptions = new List<OptionDescription>();
        // Two panels, matching the limit of two picks; _on_guess_button and UpdateBtn read them as
        // positions 0 and 1.
        for (var i = 0; i < 2; i++)
        {
            descriptions.Add(DescriptionPanel(At(panelGO, "description_" + i, new Vector2(i == 0 ? 0.27f : 0.73f, 0.7f), new Vector2(440, 380)), theme));
        }

        optionDesc = descriptions.ToArray();
        var list = At(panelGO, "options", new Vector2(0.5f, 0.36f), new Vector2(900, 440));
        // Two cells and one gap take 2 × 420 + 40 = 880 of the list's 900 width, and three rows
        // take 3 × 120 + 2 × 24 = 408 of its 440 height, so six evidence fit.
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(420, 120);
        grid.Spacing = new Vector2(40, 24);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        optionLayoutGroup = list;

        tipText = Text(Band(panelGO, "tip", 0.17f, 60), string.Empty, theme.SecondarySize, theme.SecondaryText);
        var style = new ButtonStyle(theme.Gold, theme.Ink, Sprites.Card, theme.ButtonSize, theme.ButtonTints);
        (guessBtn, btnText) = Button(panelGO, "guess", style, new Vector2(0.5f, 0.08f), new Vector2(520, 120));
        guessBtn.OnClick.AddListener(_on_guess_button);
        guessBtnActive = guessBtn.GameObject.GetComponent<Image>()?.GameObject ?? guessBtn.GameObject;
        // Same anchor and size as the guess button, so SetGuess can swap the two looks in place.
        var off = At(panelGO, "guess_off", new Vector2(0.5f, 0.08f), new Vector2(520, 120));
        Paint(off, theme.Steel.WithAlpha(0.6f), Sprites.Card, ImageType.Sliced);
        btnOffText = Text(off, string.Empty, theme.BodySize, theme.SecondaryText);
        guessBtnDisable = off.GameObject;

        var popup = At(root, "end_popup", new Vector2(0.5f, 0.5f), new Vector2(860, 520));
        Paint(popup, theme.Slate, Sprites.Card, ImageType.Sliced);
        endText = Text(Band(popup, "end_text", 0.7f, 200), string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
        (endBtn, _) = Button(popup, "end", style, new Vector2(0.5f, 0.2f), new Vector2(420, 120));
        endBtn.OnClick.AddListener(_on_end_button);
        endPopup = popup.GameObject;
        endPopup.SetActive(false);

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn?.GameObject.SetActive(false);
        rollUpBtn?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Stacks four backs, one for each state, which start hidden; the code shows one at a time to
    /// give the panel its look.
    /// </summary>
    private OptionDescription DescriptionPanel(RectTransform rect, Theme theme)
    {
        GameObject Back(string name, Color color)
        {
            var back = Fill(rect, name);
            Paint(back, color, Sprites.Card, ImageType.Sliced);
            back.GameObject.SetActive(false);
            return back.GameObject;
        }

        var panel = new OptionDescription
        {
            OffBack = Back("off", theme.Steel.WithAlpha(0.5f)),
            SelectedBack = Back("selected", theme.Gold),
            FalseBack = Back("false", theme.Crimson),
            TrueBack = Back("true", theme.Teal),
        };
        var corner = At(rect, "corner", new Vector2(1, 1), new Vector2(40, 40), new Vector2(-24, -24));
        Decor(corner, theme.Paper, Sprites.Circle);
        corner.GameObject.SetActive(false);
        panel.Corner = corner.GameObject;
        panel.Title = Text(Band(rect, "title", 0.82f, 80), string.Empty, theme.BodySize, theme.Ink);
        var description = Band(rect, "description", 0.4f, 220);
        description.OffsetMin = new Vector2(24, description.OffsetMin.Y);
        description.OffsetMax = new Vector2(-24, description.OffsetMax.Y);
        panel.Description = Text(description, string.Empty, theme.SecondarySize, theme.Ink, lineSpacing: theme.LineSpacing);
        // The new panel starts out free, since IsFree reads this look.
        panel.OffBack.SetActive(true);
        return panel;
    }
}
