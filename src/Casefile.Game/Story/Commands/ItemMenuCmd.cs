/*
 * Shows one item or character with a text and up to two answers, and leads the story along the
 * edge of the tapped answer. SetDataCmd builds the panel once and fills it while hidden, ShowCmd
 * animates it in, and taps count only after that. A tap runs SelectItem, which locks the buttons
 * and validates; on success OnCmdValidateSuccess books the price, puts the items, handles the
 * reward and moves on. The button number serves as token index, configured option index and edge
 * number alike.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// One cell (a book item or a book character) above a text and two option buttons; the tapped
/// button is the edge the chapter follows. A menu whose options are all hidden is done at once, so
/// the reading screen's tap moves the story on along the first edge.
/// </summary>
public sealed partial class ItemMenuCmd : ChoiceCmd<ItemMenuCmd>
{
    public const string NotEnoughViewsError = "Not enough options view for cost data: ";

    /// <summary>Seconds an option chosen before waits before the story moves on.</summary>
    public const float RepeatChoiceWait = 2f;

    /// <summary>
    /// Seconds between putting the option's items and handling its reward.
    /// </summary>
    public const float RewardWait = 0.1f;

    public const float ShowSeconds = 0.35f;
    public const float HideSeconds = 0.25f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public UICharItemView? ItemContainer;
    public Label? dialogText;
    public VerticalLayoutGroup? optionLayoutGroup;
    public UIOptionButton[] options = [];
    public Animatron? showAnimatron;
    public Animatron? hideAnimatron;

    /// <summary>Every option token is "null": no button shows (the dispatcher then arms the tap hint).</summary>
    public bool isAllButtonsDisabled;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Set by SetDataCmd and null again after ClearCmd, which is why the setup methods read it with
    /// null checks.
    /// </summary>
    [NotCloned]
    private Data? _data;

    [NotCloned]
    private ItemMenuCmdData? _curCmdData;

    public ItemMenuCmdData? CurCmdData => _curCmdData;

    public override IReadOnlyList<string> Options => ShownTexts(options);

    public override void Choose(int option) => PressShown(options, option);

    /// <summary>
    /// The object stays inactive while its parts are filled over several frames, so a half-filled
    /// menu is not seen; ShowCmd activates it.
    /// </summary>
    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        GameObject.SetActive(false);
        _data = _cmdData as Data ?? new Data();
        SetupObjectView();
        yield return null;
        SetupText();
        yield return null;
        SetupOptions();
    }

    public void SetupObjectView() => ItemContainer?.Setup(_data?.ObjectType, _data?.ObjectId, _data?.EmotionId, _bookManager.CurBookId, false);

    public void SetupText() => Put(dialogText, string.IsNullOrEmpty(_data?.LocalId) ? string.Empty : Translate(_data.LocalId));

    /// <summary>
    /// Matches tokens, buttons and configured options by position, then reports the choice to the
    /// ledger. A "null" token leaves its button without text but keeps the position, so the other
    /// button's edge number does not shift.
    /// </summary>
    public void SetupOptions()
    {
        var ids = _data?.OptionsIds ?? [];
        isAllButtonsDisabled = true;
        // The buttons are reused from menu to menu, so those of the last one are hidden before the
        // new tokens are read.
        foreach (var button in options)
        {
            button.SetActive(false);
        }

        // Bounded by both lists: tokens beyond the available buttons are ignored, and buttons
        // beyond the tokens get no text.
        for (var i = 0; i < options.Length && i < ids.Length; i++)
        {
            if (ids[i] != "null")
            {
                options[i].SetText(Translate(ids[i]));
                isAllButtonsDisabled = false;
            }
        }

        _curCmdData = FindRecord(ChapterCmds?.ItemMenuCmdData, r => r.CmdId, _data?.CmdId ?? string.Empty);
        currencyCounter?.SetActive(false);
        var paid = false;
        var price = 0;
        if (_curCmdData is { } record)
        {
            var configured = record.Options ?? [];
            /// <summary>
            /// More configured options than buttons cannot be matched up, so the setup stops with a
            /// log entry, before prices are set and before the choice is reported.
            /// </summary>
            if (configured.Length > options.Length)
            {
                _gameLogger.NetLogMessage(NotEnoughViewsError + record.CmdId);
                return;
            }

            ItemContainer?.SetCharacterTurn(record.CharacterTurn);
            var choices = ChoicesOf(configured, CurVertexName);
            /// <summary>
            /// Walks the buttons rather than the choices, so a button without a priced choice has
            /// its price from an earlier menu cleared.
            /// </summary>
            for (var i = 0; i < options.Length; i++)
            {
                if (i < choices.Count && choices[i] is { Priced: true } choice)
                {
                    // Overwritten by each priced option, so the ledger gets the last one: prices
                    // 10 and 20 are reported as 20.
                    price = choice.Price;
                    options[i].SetPrice(choice.Option!.Cost!.Id, price, 0, false, false);
                    currencyCounter?.SetActive(true);
                    paid = true;
                }
                else
                {
                    options[i].SetPrice(null, 0, 0, false, false);
                }
            }
        }
        else
        {
            foreach (var button in options)
            {
                button.SetPrice(null, 0, 0, false, false);
            }
        }

        _ledger.ChoiceShown(paid, paid ? price : 0);
    }

    /// <summary>
    /// Child tweens are rewound before the object becomes active and played after the layout is
    /// rebuilt.
    /// </summary>
    protected override IEnumerator ShowCmd()
    {
        RestartChildTweens();
        yield return null;
        showAnimatron?.Play();
        GameObject.SetActive(true);
        SetInteractable(true);
        if (optionLayoutGroup?.Transform is RectTransform layout)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        PlayChildTweens();
        // Waits for the longer of the two animations: tweens of 0.2 s beside a panel timeline of
        // 0.35 s give 0.35 s.
        yield return new WaitForSeconds(Math.Max(_maxTweenDuration, showAnimatron?.Duration ?? 0f));
    }

    /// <summary>A menu without a button is done at once, so a tap goes on along the first edge.</summary>
    protected override void OnExecuted()
    {
        if (isAllButtonsDisabled)
        {
            Finish();
        }
    }

    protected override IEnumerator HideCmd()
    {
        hideAnimatron?.Play();
        yield return new WaitForSeconds(hideAnimatron?.Duration ?? 0f);
    }

    protected override IEnumerator ClearCmd()
    {
        // Nothing of the menu outlives its hide step: the next set-data fills every part again.
        _curCmdData = null;
        _data = null;
        yield break;
    }

    public void SetInteractable(bool enable) => EnableAll(options, enable);

#pragma warning disable IDE1006 // the command's own handler name
    /// <summary>
    /// Taps during the show animation are dropped, not queued.
    /// </summary>
    public void _on_select_option(int option)
    {
        if (IsShowDone)
        {
            _asyncProcessor.StartRoutine(SelectItem(option));
        }
    }
#pragma warning restore IDE1006

    private OptionData? OptionAt(int option) => OptionAt(_curCmdData?.Options, option);

    /// <summary>
    /// Locks the buttons at once, so a second tap cannot start another validation; the failure
    /// callback unlocks them. A forced pick continues without a wait and sends a crystal flying if
    /// it has a cost, while the other route waits RepeatChoiceWait before going on.
    /// </summary>
    public IEnumerator SelectItem(int option)
    {
        SetInteractable(false);
        var data = OptionAt(option);
        var cost = CostOf(data);
        if (!StoryRuntime.IsItemPickForced(PaidOptionExists(option)))
        {
            ValidateChoice(option, false, cost, () => _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option, RepeatChoiceWait)), () => SetInteractable(true));
        }
        else
        {
            ValidateChoice(option, true, cost, () =>
            {
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option, 0f));
                if (cost is not null)
                {
                    FlyCrystal(options[option].OptionCurrencyImage);
                }
            }, () => SetInteractable(true));
        }

        yield break;
    }

    /// <summary>
    /// Completes a validated choice. MoveOn comes last, after the transition, price, items and
    /// reward have been dealt with, as it takes the story to the next edge.
    /// </summary>
    public IEnumerator OnCmdValidateSuccess(int option, float wait)
    {
        if (wait > 0f)
        {
            yield return new WaitForSeconds(wait);
        }

        var data = OptionAt(option);
        // A configured cost with a count of 0 does not make the transition a paid one.
        if (CostOf(data) is { Count: > 0 })
        {
            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        _ledger.HandleOptionPrice(data, option);
        yield return PutItemsForCmd(data, option, string.Empty);
        yield return new WaitForSeconds(RewardWait);
        _ledger.HandleReward(data, option);
        MoveOn(option);
    }

    /// <summary>
    /// Builds the widgets on the first run only, with panelGO as the flag. In the panel's offset,
    /// 575 is half of its height of 1150, added to the height of the bottom bar.
    /// </summary>
    private void EnsurePanel()
    {
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        // The panel stands on the reading screen's bottom bar, which is drawn over the story and would take the
        // taps meant for its lower answer.
        panelGO = At(root, "panel", new Vector2(0.5f, 0f), new Vector2(1000, 1150), new Vector2(0f, Casefile.Game.UI.Menu.BotPanel.Template.Height + 575f));
        Paint(panelGO, theme.Night.WithAlpha(0.85f), Sprites.Card, ImageType.Sliced);
        (showAnimatron, hideAnimatron) = PanelTimelines(panelGO, 0.9f, ShowSeconds, HideSeconds);
        ItemContainer = Wake(UICharItemView.Build(panelGO, "item", theme, Sprites, new Vector2(480, 480)));
        ItemContainer.Transform.LocalPosition = new Vector3(0, 260, 0);
        var text = Band(panelGO, "dialog_text", 0.38f, 200);
        text.OffsetMin = new Vector2(50, text.OffsetMin.Y);
        text.OffsetMax = new Vector2(-50, text.OffsetMax.Y);
        dialogText = Text(text, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
        // The list is built for two answers, and options.Length then sets the bounds used in
        // SetupOptions.
        options = OptionList(panelGO, new Vector2(0.5f, 0.15f), 2, _on_select_option, out var layout);
        optionLayoutGroup = layout;

        // The menu has no roll buttons of its own.
        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn?.GameObject.SetActive(false);
        rollUpBtn?.GameObject.SetActive(false);
        // Comes last, when the panel's parts have been built.
        CollectChildTweens();
    }
}
