/*
 * Lets the player pick one of two options in a dialogue panel and turns the tap into the story's
 * next step. SetDataCmd builds the panel on first use, fills in the texts and finds the line's
 * record by CmdId, which brings prices, reputation marks and rewards; ShowCmd then plays the panel
 * in. A tap goes through _on_select_option and SelectItem to ValidateChoice, whose success
 * callback starts OnCmdValidateSuccess to apply items, report to the ledger, give the reward and
 * let the story go on. The slot index is the shared key: slot, configured option and story answer
 * use the same number. ClearCmd drops the line's data.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A panel with a dialogue text, an optional character beside it and two options, each with an
/// optional price and reward; the tapped option is the edge the chapter follows. The panel can be
/// rolled down to look at the scene and rolled up again.
/// </summary>
public sealed partial class SelectOptionCmd : ChoiceCmd<SelectOptionCmd>
{
    public const string NotEnoughViewsError = "Not enough options view for cost data: ";

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public CharacterView? characterView;
    public Label? dialogText;
    public UIOptionButton[] options = [];
    public VerticalLayoutGroup? optionLayoutGroup;
#pragma warning restore SA1401

    /// <summary>
    /// The line being played; null until SetDataCmd runs and again after ClearCmd.
    /// </summary>
    [NotCloned]
    private Data? _data;

    /// <summary>
    /// Null as well when the chapter has no record with the line's CmdId; the options then show
    /// without a price or a reputation mark.
    /// </summary>
    [NotCloned]
    private SelectOptionCmdData? _curCmdData;

    /// <summary>
    /// True once at least one slot got a price; it decides whether ShowCmd plays the currency
    /// particles and is reported with the choice.
    /// </summary>
    [NotCloned]
    private bool _costExist;

    /// <summary>
    /// Holds the text of the last prepared line. HideCmd and ClearCmd empty the label but leave
    /// this value in place.
    /// </summary>
    [NotCloned]
    private string _curSayDialogText = string.Empty;

    /// <summary>
    /// The panel's Y as built, to which rolling up returns it.
    /// </summary>
    [NotCloned]
    private float _panelRestY;

    public SelectOptionCmdData? CurCmdData => _curCmdData;

    public bool CostExist => _costExist;

    public string CurSayDialogText => _curSayDialogText;

    /// <summary>The buttons of the shown options, in slot order.</summary>
    public IReadOnlyList<Button> Buttons => ShownSlots(options).Select(i => options[i].OptionButton!).ToList();

    public override IReadOnlyList<string> Options => ShownTexts(options);

    public override void Choose(int option) => PressShown(options, option);

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        GameObject.SetActive(false);
        _data = _cmdData as Data ?? new Data();
        _curSayDialogText = GetDialogueText(_data.TextId);
        Put(dialogText, _curSayDialogText);
        var withCharacter = _data.CharacterId != "null" && _data.CharacterId.Length > 0;
        characterView?.GameObject.SetActive(withCharacter);
        if (withCharacter)
        {
            characterView?.SetData(_data.CharacterId, _data.EmotionId, true, false);
        }

        for (var i = 0; i < options.Length; i++)
        {
            // A slot past the end of OptionsIds is treated like a written "null": one id for two
            // slots hides the second slot.
            var term = i < _data.OptionsIds.Length ? _data.OptionsIds[i] : "null";
            if (term == "null")
            {
                options[i].SetActive(false);
            }
            else
            {
                options[i].SetText(Translate(term));
            }

            foreach (var image in options[i].Images)
            {
                image.Alpha = 1f;
            }
        }

        _curCmdData = FindRecord(ChapterCmds?.SelectOptionCmdData, r => r.CmdId, _data.CmdId);
        currencyCounter?.SetActive(false);
        _costExist = false;
        var shownPrice = 0;
        if (_curCmdData is { } record)
        {
            /// <summary>
            /// The panel has two slots, so a record with three options is logged and preparation
            /// ends here: the texts are set, but prices, marks and the ledger report are skipped.
            /// </summary>
            var configured = record.Options ?? [];
            if (configured.Length > options.Length)
            {
                _gameLogger.NetLogMessage(NotEnoughViewsError + record.CmdId);
                yield break;
            }

            SetCharacterTurn();
            // The configured counts as they stand: no price multiplier applies to this panel.
            var choices = ChoicesOf(configured, CurVertexName, rawPrices: true);
            for (var i = 0; i < options.Length; i++)
            {
                var option = i < configured.Length ? configured[i] : null;
                // Choices may be fewer than slots, hence the bounds check. With prices 15 and 30
                // both slots show their own price and shownPrice ends at 30; with no priced choice
                // it stays 0.
                if (i < choices.Count && choices[i] is { Priced: true } choice)
                {
                    options[i].SetPrice(choice.Option!.Cost!.Id, choice.Price, 0, false, false);
                    _costExist = true;
                    shownPrice = Math.Max(shownPrice, choice.Price);
                    currencyCounter?.SetActive(true);
                }
                else
                {
                    options[i].SetPrice(null, 0, 0, false, false);
                }

                options[i].SetReputation(ReputationMark(option));
            }
        }
        else
        {
            // The panel is built once and refilled for each line, so prices and marks of an
            // earlier line would stay if they were not cleared here.
            foreach (var slot in options)
            {
                slot.SetPrice(null, 0, 0, false, false);
                slot.SetReputation(null);
            }
        }

        yield return null;

        // The highest price on the panel stands for the choice's cost.
        _ledger.ChoiceShown(_costExist, shownPrice);
    }

    /// <summary>The configured facing, else right for the player's own character and left for any other.</summary>
    public void SetCharacterTurn()
    {
        // A value other than exactly "Right" or "Left", or a missing record, counts as not
        // configured.
        var turn = _curCmdData?.CharacterTurn;
        characterView?.SetTurn(turn is "Right" or "Left" ? turn == "Right" : _data?.CharacterId == "You");
    }

    protected override IEnumerator ShowCmd()
    {
        RestartChildTweens();
        yield return null;
        GameObject.SetActive(true);
        if (_costExist)
        {
            currencyItemParticle?.Play();
        }
        else
        {
            currencyItemParticle?.Stop();
        }

        SetInteractable(true);
        PlayChildTweens();
        // Texts and prices have just changed, so the option column is laid out now rather than at
        // a later layout pass, before the tweens have run their course.
        if (optionLayoutGroup?.Transform is RectTransform layout)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        yield return new WaitForSeconds(_maxTweenDuration);
    }

    protected override IEnumerator HideCmd()
    {
        yield return null;
        RewindChildTweens();
        yield return new WaitForSeconds(_maxTweenDuration);
        Put(dialogText, string.Empty);
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        // A failure while tidying up is logged and goes no further, so the resets below the try
        // block still run.
        try
        {
            RestartChildTweens();
            GameObject.SetActive(false);
            Put(dialogText, string.Empty);
            ResetRollButtons();
            if (characterView is not null)
            {
                _tweens.Kill(characterView.Transform, true);
            }

            RestartChildTweens();
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        // Repeated because an exception above may have skipped the first reset of the label.
        Put(dialogText, string.Empty);
        _curCmdData = null;
        _data = null;
        yield break;
    }

    /// <summary>Every slot's button takes taps or not.</summary>
    public void SetInteractable(bool enable) => EnableAll(options, enable);

#pragma warning disable IDE1006 // the command's own handler names
    public void _on_select_option(int option)
    {
        // Taps that arrive while the panel is still coming in are dropped, not queued.
        if (!IsShowDone)
        {
            return;
        }

        _asyncProcessor.StartRoutine(SelectItem(option));
    }

    public void _on_roll_down() => Roll(RolledDownY, true);

    public void _on_roll_up() => Roll(_panelRestY, false);
#pragma warning restore IDE1006

    public IEnumerator SelectItem(int option)
    {
        // The buttons go off before validation starts, so a second tap cannot start a second
        // choice. The failure callbacks switch them on again; after a success they stay off.
        SetInteractable(false);
        var data = OptionAt(option);
        var cost = CostOf(data);
        // Both branches validate the same cost. The unforced one records a free choice on success,
        // the forced one lets the currency fly from the tapped slot when the option has a cost.
        if (!StoryRuntime.IsItemPickForced(PaidOptionExists(option)))
        {
            ValidateChoice(option, false, cost, () =>
            {
                _ledger.FreeChoiceMade();
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option));
            }, () => SetInteractable(true));
        }
        else
        {
            ValidateChoice(option, true, cost, () =>
            {
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option));
                if (cost is not null)
                {
                    FlyCrystal(options[option].OptionCurrencyImage);
                }
            }, () => SetInteractable(true));
        }

        yield break;
    }

    private OptionData? OptionAt(int option) => OptionAt(_curCmdData?.Options, option);

    /// <summary>
    /// Runs only after validation has succeeded. Items are applied first, then the ledger is told,
    /// then the particles and a one-second pause play, and only after that does the reward or the
    /// story's answer follow.
    /// </summary>
    public IEnumerator OnCmdValidateSuccess(int option)
    {
        var data = OptionAt(option);
        var cost = CostOf(data);
        yield return PutItemsForCmd(data, option, string.Empty);
        // A cost with a count of 0 is still written to the ledger as a paid choice, but does not
        // set the paid transition.
        if (cost is { Count: > 0 })
        {
            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        if (cost is not null)
        {
            _ledger.PaidChoice(cost.Id, cost.Count, option, CurVertexName, CommandCostRewardManager.PaidChoiceItemType, _bookManager.CurBookId, _bookManager.CurChapterId);
        }
        else
        {
            _ledger.ChoiceMade(0, option);
        }

        yield return BlowUpParticles();
        yield return new WaitForSeconds(1f);

        // Outside the energy test an energy reward is not given; the shared record keeps it.
        var reward = data?.Reward;
        if (!_inventoryManager.abTest && reward?.Id == "energy")
        {
            reward = null;
        }

        // A main item holds the story back until the bubble's callback runs; answering earlier
        // would let the next line start under the bubble.
        if (reward is { Id: { } id } && IsMainItem(id))
        {
            // The server grants the item; the bubble only shows it.
            var (icon, text) = ItemBubble(reward);
            ShowBubble(showRewardContainer, icon, text, () =>
            {
                _isDone = true;
                Story.Answer(option, whenIdle: true);
            });
        }
        else if (reward is { Id: { } other })
        {
            // Other rewards are granted here directly and show no bubble, so the story can be
            // answered at once.
            _ledger.Grant(other, reward.Count, CurVertexName, CommandCostRewardManager.PaidChoiceItemType);
            _isDone = true;
            Story.Answer(option, whenIdle: true);
        }
        else
        {
            // Reached with no reward, with a reward that has no id, and with an energy reward
            // dropped above.
            MoveOn(option);
        }
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        // The panel doubles as the "already built" mark, which also keeps the roll buttons from
        // getting their listeners twice.
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();

        var stage = At(root, "character", new Vector2(0.3f, 0.62f), new Vector2(720, 1280));
        // The stage is inactive while the character view is built under it; Wake follows once the
        // view exists.
        stage.GameObject.SetActive(false);
        characterView = CharacterView.Build(stage, "view");
        Wake(stage);

        // Stands on the bottom bar's special-offer button, which stays over the story and would take the
        // taps meant for the lower answer.
        panelGO = At(root, "panel", new Vector2(0.5f, 0f), new Vector2(1000, 700), new Vector2(0, BotPanel.Template.ListBottom + 350));
        // Must be read before the panel is first rolled down, or rolling up would return to the
        // wrong height.
        _panelRestY = panelGO.LocalPosition.Y;
        Paint(panelGO, theme.Night.WithAlpha(0.85f), Sprites.Card, ImageType.Sliced);
        AddFade(panelGO, 0.3f);
        var text = Band(panelGO, "dialog_text", 0.8f, 220);
        text.OffsetMin = new Vector2(50, text.OffsetMin.Y);
        text.OffsetMax = new Vector2(-50, text.OffsetMax.Y);
        dialogText = Text(text, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);

        // The 2 is the slot count that SetDataCmd checks records against; a record with more
        // options needs more slots here.
        options = OptionList(panelGO, new Vector2(0.5f, 0.33f), 2, _on_select_option, out var layout);
        optionLayoutGroup = layout;

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn!.OnClick.AddListener(_on_roll_down);
        rollUpBtn!.OnClick.AddListener(_on_roll_up);
        // Comes last so that the parts built above are already there when the child tweens are
        // gathered.
        CollectChildTweens();
    }
}
