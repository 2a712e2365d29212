/*
 * Runs a hub vertex, where the player takes options in any order and comes back until none is
 * left. SetDataCmd rebuilds the option buttons from the data's tokens, marks them complete, locked
 * or priced, and decides whether the next button shows; ShowCmd and HideCmd slide the panel and
 * switch the idle hints on and off. A tap goes through _on_select_option and SelectItem to
 * validation, then _on_cmd_validate_success settles payment, items and reward before the story
 * moves. Options are known by token index, which is also their edge number, not by their place in
 * _options.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A panel of options the player explores one by one: each leads down its own branch that comes back
/// to this vertex. One-use options turn complete once taken, options whose evidence is missing are
/// locked, priced options show their price; when every option is complete the next button leaves
/// along the edge after the last option.
/// </summary>
public sealed partial class HubCmd : HubLikeCmd<HubCmd>, ITutorialCommand
{
    [Inject]
    private RewardManager _rewardManager = null!;
    [Inject]
    private TimeManager _timeManager = null!;

        public const string NotEnoughViewsError = "Not enough options view for cost data: ";
        public const string DefaultButtonTerm = "ui/hub/start";
    /// <summary>
    /// Local Y at which the panel's slide starts in ShowCmd and ends in HideCmd.
    /// </summary>
    public const float HiddenY = -1914f;
    public const float PanelSlideSeconds = 0.5f;
    public const float NextPulseSeconds = 3f;
                /// <summary>
                /// Compared with the number of tokens, "null" ones included: five tokens stay
                /// fixed, six can be scrolled.
                /// </summary>
                public const int ScrollAbove = 5;

    /// <summary>The greatest height of the panel.</summary>
    public const float _size = 1276f;

    /// <summary>
    /// The order matters: an index into this list also picks the banner's face and name colour, and
    /// index + 1 is the number in the translation keys.
    /// </summary>
    public static readonly IReadOnlyList<string> Sidekicks = ["sidekick_1", "sidekick_2", "sidekick_3", "sidekick_4"];

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public RectTransform? container;
    public GameObject? dialogContainer;
    public ScrollRect? scroll;
    public RectTransform? optionLayoutGroup;
    public Button? nextButton;
    public GameObject? nextButtonOff;
    public Label? time;
    public Label? btnText;
    public Label? btnOffText;
    public string btnTextTerm = DefaultButtonTerm;
    public GameObject[] sidekickAdsPanels = [];
    public UIHubRewardedAd? _ad;
    public Label? _adCatchPhrase;
    public Label? _sidekickName;
    public Color[] _sidekickNameColors = [];
    public RectTransform? _nameHorizontalLG;
#pragma warning restore SA1401

    // Optional: the hub tests' rig ticks the command itself; the game always binds the frame clock.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [NotCloned]
    private Data? _data;


    /// <summary>The buttons in token order, with the token index each stands for.</summary>
    [NotCloned]
    private readonly List<(UIHubOption Button, int Index)> _options = new();

    /// <summary>
    /// The panel's resting height, which ShowCmd slides up to; EnsurePanel reads it before the
    /// panel is first moved.
    /// </summary>
    [NotCloned]
    private float _localY;

    /// <summary>
    /// Seconds gathered towards the next button's next pulse; it stands still while that button is
    /// hidden.
    /// </summary>
    [NotCloned]
    private float _timer;

    [NotCloned]
    private bool _complete;

    /// <summary>
    /// The reward manager's hub ad index when this vertex was set up. If it is unchanged after a
    /// choice, no hub ad was watched in between.
    /// </summary>
    [NotCloned]
    private int _hubAdIndexBeforeCmdRun;

    [NotCloned]
    private int _shownSidekick = -1;

    public bool Tutorial => _data?.Tutorial ?? false;

    public bool Complete => _complete;

    public Button? NextButton => nextButton;

    /// <summary>
    /// A hub has no guess or result button, so the tutorial gets null for both.
    /// </summary>
    Button? ITutorialCommand.GuessButton => null;

    Button? ITutorialCommand.ResultButton => null;

    object? ITutorialCommand.Option(int idx) => OptionButton(idx);

    /// <summary>The sidekick panel on the ad banner (0 to 3), −1 when the banner is hidden.</summary>
    public int ShownSidekick => _shownSidekick;

    /// <summary>
    /// A new list on each call, so changing it does not touch the hub's own options.
    /// </summary>
    public IReadOnlyList<UIHubOption> OptionViews => _options.Select(o => o.Button).ToList();

    /// <summary>The edge the next button follows: one past the last option's token, so a "null" token before it keeps every edge in place.</summary>
    public int NextEdge => _options.Count == 0 ? 0 : _options[^1].Index + 1;

    /// <summary>
    /// Here idx is a place in _options, not a token index: with tokens "a", "null", "b", place 1 is
    /// "b", whose token index is 2. Out of range gives null.
    /// </summary>
    public Button? OptionButton(int idx) => idx >= 0 && idx < _options.Count ? _options[idx].Button.OptionButton : null;

    /// <summary>The texts of the options that take a tap now, then the next button's label when it shows.</summary>
    public override IReadOnlyList<string> Options =>
        _options.Where(o => o.Button.OptionButton is { Interactable: true, Enabled: true }).Select(o => o.Button.OptionText?.Text ?? string.Empty)
            .Concat(nextButton?.GameObject.ActiveSelf == true ? [btnText?.Text ?? string.Empty] : [])
            .ToList();

    public override void Choose(int option)
    {
        // The same filter as in Options, so the two number the choices alike. If the second of
        // three options takes no tap, 0 is the first, 1 the third, and 2 the next button when it
        // shows.
        var open = _options.Where(o => o.Button.OptionButton is { Interactable: true, Enabled: true }).ToList();
        if (option >= 0 && option < open.Count)
        {
            open[option].Button.OptionButton?.Press();
        }
        else if (option == open.Count && nextButton?.GameObject.ActiveSelf == true)
        {
            nextButton.Press();
        }
    }

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        _data = _cmdData as Data ?? new Data();
        _complete = false;
        // The text stays hidden until ShowCmd, and the next button's greyed twin stands in until
        // the options prove complete.
        dialogContainer?.SetActive(false);
        nextButton?.GameObject.SetActive(false);
        nextButtonOff?.SetActive(true);
        _curSayDialogText = GetDialogueText(_data.TextId);
        Put(btnText, Translate(btnTextTerm));
        Put(btnOffText, Translate(btnTextTerm));
        // The network's clock when there is a connection object, else the local one, read as the
        // vertex is set up.
        Put(time, (_networkManager.Net?.WallClock ?? TimeUtils.Clock).LocalNow.ToString("HH:mm", CultureInfo.InvariantCulture));

        // The same command can be set up again when a branch returns here, so the old buttons go
        // first; otherwise they would stay in the column beside the new ones.
        foreach (var (button, _) in _options)
        {
            SceneObject.Destroy(button.GameObject);
        }

        _options.Clear();
        if (scroll is not null)
        {
            scroll.Vertical = _data.OptionsIds.Length > ScrollAbove;
        }

        for (var i = 0; i < _data.OptionsIds.Length; i++)
        {
            var token = _data.OptionsIds[i];
            // A skipped token still uses up its index, so the options after it keep their edges.
            if (token == "null" || optionLayoutGroup is null)
            {
                continue;
            }

            // A copy for the handler below. The loop variable is shared by all passes, so with
            // three tokens every button would otherwise report 3.
            var slot = i;
            var button = UIHubOption.Build(optionLayoutGroup, "option_" + i, Theme, Sprites, new Vector2(900, 130));
            Wake(button);
            button.SetText(Translate(token));
            button.OptionButton?.OnClick.AddListener(() => _on_select_option(slot));
            _options.Add((button, i));
        }

        SetHubAd();
        var hasPaidOption = false;
        _curCmdData = FindRecord(ChapterCmds?.SayMenuCmdData, r => r.CmdId, _data.CmdId);
        // Off by default; ApplyPrice turns it on as soon as one option shows a price.
        currencyCounter?.SetActive(false);
        // Token index of the first locked option, or -1 while none has been met.
        var nextOptionId = -1;
        if (_curCmdData is null)
        {
            foreach (var (button, _) in _options)
            {
                button.SetPrice(null, 0);
            }

            Put(dialogText, string.Empty);
        }
        else
        {
            var configured = _curCmdData.Options ?? [];
            // With fewer buttons than configured options the set-up stops here, so the pricing,
            // the completion check and the ledger call below do not run.
            if (_options.Count < configured.Length)
            {
                GameLogger.LogError(NotEnoughViewsError + _data.CmdId);
                yield break;
            }

            var choices = ChoicesOf(configured, _data.CmdId);
            foreach (var (button, index) in _options)
            {
                // Matched by token index, not by place among the buttons; a token past the
                // configured choices has none and is shown without a price.
                var choice = index < choices.Count ? choices[index] : null;
                // Only one-use options can be complete or locked. Used up is tested first, so a
                // taken option counts as complete even when its evidence is missing, and either
                // state skips the pricing.
                if (choice?.Option?.OneUse == true)
                {
                    if (choice.UsedUp)
                    {
                        button.SetComplete();
                        continue;
                    }

                    if (choice.EvidenceMissing)
                    {
                        button.SetLocked();
                        if (nextOptionId == -1)
                        {
                            nextOptionId = index;
                        }

                        continue;
                    }
                }

                // The compound form calls ApplyPrice for each option that gets here, even once a
                // paid one was found; the call is what puts the price on the button.
                hasPaidOption |= ApplyPrice(button, choice) > 0;
            }

            Put(dialogText, string.Empty);
        }

        yield return null;

        var price = 0;
        // Also true for an empty list, so a vertex without options shows the next button at once,
        // and NextEdge is then 0.
        if (_options.All(o => o.Button.Complete))
        {
            _complete = true;
            nextButtonOff?.SetActive(false);
            nextButton?.GameObject.SetActive(true);
        }
        else if (_options.Any(o => !o.Button.Complete && !o.Button.IsLocked))
        {
            // An option is still open, so no locked one has to be opened and the reported price
            // stays 0.
            price = 0;
        }
        else if (nextOptionId != -1 && _options.FirstOrDefault(o => o.Index == nextOptionId).Button is { } first)
        {
            // Every option left is locked: the first opens, so the story can go on.
            price = ApplyPrice(first, ChoicesOf(_curCmdData?.Options, _data.CmdId).ElementAtOrDefault(nextOptionId));
        }

        // The price is that of a locked option opened just above, else 0; the flag tells whether
        // the loop priced any option.
        _ledger.ChoiceShown(hasPaidOption, price);
    }

    /// <summary>Shows the option's price when it has an unpaid cost or an item count to enable it; returns the shown count.</summary>
    private int ApplyPrice(UIHubOption button, StoryChoice? choice)
    {
        // An unpaid cost wins over an item count when an option has both. For example, a priced
        // choice at 30 shows 30 and returns 30, while an option with neither shows no price and
        // returns 0.
        if (choice is { Priced: true } || choice?.Option?.ItemCountToEnable is not null)
        {
            var option = choice.Option!;
            var (id, count) = choice.Priced ? (option.Cost!.Id, choice.Price) : (option.ItemCountToEnable!.Id, option.ItemCountToEnable.Count);
            button.SetPrice(id, count);
            currencyCounter?.SetActive(true);
            // At least 1, so an option whose shown count is 0 still passes the caller's "> 0" test
            // as paid.
            return Math.Max(count, 1);
        }

        button.SetPrice(null, 0);
        return 0;
    }

    /// <summary>The banner of a sidekick whose agency room is open, while hub ads are left today.</summary>
    public void SetHubAd()
    {
        // Stored before the early returns below, since the check after a choice needs it even when
        // no banner shows.
        _hubAdIndexBeforeCmdRun = _rewardManager.HubAdIdx;
        _shownSidekick = -1;
        var available = Sidekicks.Any(IsSidekickAvailable) && _rewardManager.IsHubAdAvailable;
        _ad?.GameObject.SetActive(available);
        if (!available || _ad is null)
        {
            return;
        }

        // The banner was built into the column before the option buttons, so it has to be moved
        // behind them to stand at the end of the list.
        _ad.Transform.SetAsLastSibling();
        // An earlier visit may have left another face on, and all faces share one spot.
        foreach (var panel in sidekickAdsPanels)
        {
            panel.SetActive(false);
        }

        var index = SelectRandomAdSidekickIndex();
        if (index < 0)
        {
            return;
        }

        _shownSidekick = index;
        if (index < sidekickAdsPanels.Length)
        {
            sidekickAdsPanels[index].SetActive(true);
        }

        // Keys count from 1: index 0 reads "cmd/hub/ad/sidekick_1/shortname".
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (_sidekickName is not null)
        {
            _sidekickName.Text = Translate("cmd/hub/ad/sidekick_" + number + "/shortname");
            if (index < _sidekickNameColors.Length)
            {
                _sidekickName.Color = _sidekickNameColors[index];
            }
        }

        // At least one phrase, so the range below is never empty. The upper bound is exclusive: a
        // count of 3 draws 1, 2 or 3.
        var phrases = Math.Max(1, _configManager.GameSettings?.HubAdCatchPhraseCount ?? 1);
        var phrase = _tweens.Random.Next(1, phrases + 1).ToString(CultureInfo.InvariantCulture);
        Put(_adCatchPhrase, Translate("cmd/hub/ad/sidekick_" + number + "/catchPhrase" + phrase));
        if (_nameHorizontalLG is { } line)
        {
            // The name has just changed, so its line is laid out again after 0.2 s and once more
            // after 1 s.
            _timeManager.DelayedCall(0.2f, () => LayoutRebuilder.ForceRebuildLayoutImmediate(line));
            _timeManager.DelayedCall(1f, () => LayoutRebuilder.ForceRebuildLayoutImmediate(line));
        }
    }

    /// <summary>Whether the agency room of <paramref name="id"/> has its chapter requirements met; a missing room means no banner for it.</summary>
    public bool IsSidekickAvailable(string id)
    {
        var room = _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == id);
        return room is not null && _inventoryManager.HasUnlockedChapters(room.ChapterRequirements);
    }

    /// <summary>A uniform pick among the available sidekicks, −1 when none is.</summary>
    public int SelectRandomAdSidekickIndex()
    {
        var available = Enumerable.Range(0, Sidekicks.Count).Where(i => IsSidekickAvailable(Sidekicks[i])).ToList();
        // Draws a place in the filtered list and returns the sidekick's own index: with 0 and 2
        // available, a draw of 1 returns 2.
        return available.Count == 0 ? -1 : available[_tweens.Random.Next(available.Count)];
    }

    protected override IEnumerator ShowCmd()
    {
        yield return null;
        GameObject.SetActive(true);
        if (container is not null)
        {
            // Put below on each show, so the slide starts from the same place however the panel
            // was left.
            container.LocalPosition = new Vector3(0, HiddenY, 0);
            _tweens.LocalMoveY(container, _localY, PanelSlideSeconds).SetEase(Ease.OutBack).SetTarget(container);
        }

        dialogContainer?.SetActive(true);
        // Undoes the lock that SelectItem puts on the buttons when an option is taken.
        SetInteractable(true);
        if (optionLayoutGroup is not null)
        {
            // The buttons were only just added, so the column is laid out now, before the panel
            // slides into view.
            LayoutRebuilder.ForceRebuildLayoutImmediate(optionLayoutGroup);
        }

        yield return new WaitForSeconds(PanelSlideSeconds);
        // The idle count starts only after the slide, so the time spent moving does not bring the
        // hints forward.
        _helpTimer = 0f;
        SubscribeSecond(true);
    }

    protected override IEnumerator HideCmd()
    {
        // Stopped before the slide, so no option pulses while the panel leaves.
        SubscribeSecond(false);
        if (container is not null)
        {
            _tweens.LocalMoveY(container, HiddenY, PanelSlideSeconds).SetEase(Ease.InBack).SetTarget(container);
        }

        yield return new WaitForSeconds(PanelSlideSeconds);
    }

    protected override IEnumerator ClearCmd()
    {
        // A failure while hiding the text is logged only, so the unsubscribing and resets below
        // still run.
        try
        {
            dialogContainer?.SetActive(false);
            Put(dialogText, string.Empty);
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        // Repeated from HideCmd, so a command that is cleared without being hidden also stops its
        // hints.
        SubscribeSecond(false);
        _curSayDialogText = string.Empty;
        _curCmdData = null;
        yield break;
    }

    /// <summary>The next button pulses every 3 s while it shows.</summary>
    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    /// <summary>
    /// Called by Update with the frame's time. Without a frame clock Update passes 0, so the timer
    /// moves only when a caller ticks it directly.
    /// </summary>
    public void Tick(float dt)
    {
        if (nextButton?.GameObject.ActiveInHierarchy != true)
        {
            return;
        }

        _timer += dt;
        if (_timer >= NextPulseSeconds)
        {
            // Starts again from 0 and drops the excess: a timer that reached 3.02 does not carry
            // 0.02 over.
            _timer = 0f;
            Pulse(nextButton.Transform, 1.1f);
        }
    }

    /// <summary>After 5 idle seconds every open option pulses once a second.</summary>
    public override void OnSecond(float dt)
    {
        // Not reset after a pulse, so once the threshold is passed each further call pulses again,
        // until ShowCmd sets it back to 0.
        _helpTimer += dt;
        if (_helpTimer < IdleSeconds)
        {
            return;
        }

        foreach (var (button, _) in _options)
        {
            if (!button.Complete && !button.IsLocked)
            {
                Pulse(button.Transform, 1.05f);
            }
        }
    }

    public override void SetInteractable(bool enable)
    {
        foreach (var (button, _) in _options)
        {
            button.EnableButton(enable);
        }
    }

#pragma warning disable IDE1006 // the command's own handler names
    public void _on_select_option(int option)
    {
        // The argument is a token index. One that has no button yields an empty pair, so the
        // button may be null here.
        var button = _options.FirstOrDefault(o => o.Index == option).Button;
        // Taps are ignored until the show step is done, so an option cannot be taken while the
        // panel is still sliding in.
        if (!IsShowDone || IsClickDisabled(button?.OptionButton))
        {
            return;
        }

        _asyncProcessor.StartRoutine(SelectItem(option));
    }

    public void _on_next_button()
    {
        if (IsClickDisabled(nextButton))
        {
            return;
        }

        // Read once, so the edge reported for validation is the one the story later follows.
        var edge = NextEdge;
        _bookManager.Story.Validate(new StoryStepReport(BookId, ChapterId, ValidationCmdType, CurVertexName, edge), () => MoveOn(edge), null, false);
    }
#pragma warning restore IDE1006

    public IEnumerator SelectItem(int option)
    {
        // Locked before validation starts, so a second tap cannot take another option while the
        // first is pending.
        SetInteractable(false);
        // Read up front and kept for the second callback, which acts only on an option with a
        // cost.
        var cost = CostOf(OptionAt(option));
        ValidateOption(option, () => _asyncProcessor.StartRoutine(_on_cmd_validate_success(option)), () =>
        {
            if (cost is not null)
            {
                FlyCrystal(_options.FirstOrDefault(o => o.Index == option).Button?.OptionCurrencyImage);
                _eventManager.HandleBookPaidChoiceTrigger();
            }
        });
        // The routine ends once validation is started; the rest of the choice runs from the
        // callbacks.
        yield break;
    }

#pragma warning disable IDE1006 // the command's own handler names
    public IEnumerator _on_cmd_validate_success(int option)
#pragma warning restore IDE1006
    {
        var data = OptionAt(option);
        // The choice's items are handled first, and the payment record, reward and move wait for
        // that to end.
        yield return PutItemsForCmd(data, option, string.Empty);
        var cost = CostOf(data);
        if (cost is not null)
        {
            // The ledger gets the price the story quotes for the cost, not the raw count from the
            // data.
            var price = _bookManager.Story.Quote(cost.Count).Price;
            _ledger.PaidChoice(cost.Id, price, option, CurVertexName, Economy.CommandCostRewardManager.PaidChoiceItemType, BookId, ChapterId);

            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }
        else
        {
            _ledger.ChoiceMade(0, option);
        }

        // Outside the energy test an energy reward is not given; the shared record keeps it.
        var reward = data?.Reward;
        if (!_inventoryManager.abTest && reward?.Id == "energy")
        {
            reward = null;
        }

        // With a reward the routine ends after GiveReward, so neither the offer nor the MoveOn
        // call below runs.
        if (GivesReward(data, option))
        {
            yield return GiveReward(data, option);
            yield break;
        }

        // No hub ad watched while here: the interstitial offer comes first when one is due.
        if (_rewardManager.HubAdIdx == _hubAdIndexBeforeCmdRun)
        {
            yield return _bookManager.ShowSponsoredOffer(BookId, null, true);
        }

        // An option's token index is its edge: tokens 0 to 2 follow edges 0 to 2, and the next
        // button follows 3.
        MoveOn(option);
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        // The container doubles as the mark that the panel exists; without this check each set-up
        // would build another panel.
        if (container is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();

        container = At(root, "panel", new Vector2(0.5f, 0.42f), new Vector2(1000, _size));
        panelGO = container;
        // Has to be read here: ShowCmd later moves the panel to HiddenY, and the resting height
        // could not be read from it then.
        _localY = container.LocalPosition.Y;
        Paint(container, theme.Night.WithAlpha(0.9f), Sprites.Card, ImageType.Sliced);

        // The clock at the top's middle: at its right corner it lay under the dressing-room side button.
        time = Text(At(container, "time", new Vector2(0.5f, 0.97f), new Vector2(160, 50)), "00:00", theme.SecondarySize, theme.SecondaryText);
        var dialog = Band(container, "dialog", 0.88f, 200);
        // Only the X offsets change, giving a margin of 50 on each side; the height set by Band is
        // kept.
        dialog.OffsetMin = new Vector2(50, dialog.OffsetMin.Y);
        dialog.OffsetMax = new Vector2(-50, dialog.OffsetMax.Y);
        dialogContainer = dialog.GameObject;
        dialogText = Text(dialog, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);

        var view = Fill(container, "scroll");
        view.AnchorMin = new Vector2(0, 0.2f);
        view.AnchorMax = new Vector2(1, 0.78f);
        // Clips the options that scroll out of the view; without it they would be drawn over the
        // text above and the next button below.
        view.GameObject.AddComponent<RectMask>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var column = Fill(view, "options");
        // Anchored and pivoted at the top, so the column grows downwards as options are added.
        column.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        column.Pivot = new Vector2(0.5f, 1);
        column.SizeDelta = Vector2.Zero;
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The layout places the children but leaves their sizes alone, so buttons keep their 900
        // by 130.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        // Takes the column's height from its children, which tells the scroll how far it can go:
        // three buttons of 130 with two gaps of 24 make 438.
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = column;
        optionLayoutGroup = column;
        BuildAdBanner(column, theme);

        var next = new ButtonStyle(theme.Gold, theme.Ink, Sprites.Card, theme.ButtonSize, theme.ButtonTints);
        (nextButton, btnText) = Button(container, "next", next, new Vector2(0.5f, 0.1f), new Vector2(520, 120));
        nextButton.OnClick.AddListener(_on_next_button);
        // Same place and size as the next button; SetDataCmd keeps exactly one of the two active.
        var off = At(container, "next_off", new Vector2(0.5f, 0.1f), new Vector2(520, 120));
        Paint(off, theme.Steel.WithAlpha(0.6f), Sprites.Card, ImageType.Sliced);
        btnOffText = Text(off, string.Empty, theme.BodySize, theme.SecondaryText);
        nextButtonOff = off.GameObject;

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        // The hub does without the roll buttons, so any that exist after the shared parts are
        // built are switched off.
        rollDownBtn?.GameObject.SetActive(false);
        rollUpBtn?.GameObject.SetActive(false);
    }

    /// <summary>The rewarded-ad banner of a sidekick at the end of the list, hidden until one is available.</summary>
    private void BuildAdBanner(RectTransform column, Theme theme)
    {
        var banner = At(column, "hub_ad", new Vector2(0.5f), new Vector2(900, 170));
        // Off before the ad component is added below, so that it wakes only when SetHubAd shows
        // the banner, with its fields filled and its services injected.
        banner.GameObject.SetActive(false);
        Paint(banner, theme.Slate, Sprites.Card, ImageType.Sliced);
        var panels = new List<GameObject>();
        // One colour for each sidekick in the order of Sidekicks, used for the face here and for
        // the name in SetHubAd.
        _sidekickNameColors = [theme.Gold, theme.Teal, theme.Amber, theme.Paper];
        for (var i = 0; i < Sidekicks.Count; i++)
        {
            // The faces lie on top of one another and start hidden; SetHubAd turns on the chosen
            // one.
            var face = At(banner, Sidekicks[i], new Vector2(0.1f, 0.5f), new Vector2(130, 130));
            Decor(face, _sidekickNameColors[i], Sprites.Circle);
            face.GameObject.SetActive(false);
            panels.Add(face.GameObject);
        }

        sidekickAdsPanels = panels.ToArray();
        _nameHorizontalLG = At(banner, "name_line", new Vector2(0.45f, 0.72f), new Vector2(420, 50));
        _sidekickName = Text(_nameHorizontalLG, string.Empty, theme.BodySize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold);
        _adCatchPhrase = Text(At(banner, "catch_phrase", new Vector2(0.45f, 0.35f), new Vector2(420, 70)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left);
        // A Russian phrase takes two lines: smaller, they stay inside the banner's line.
        _adCatchPhrase.MinFontSize = theme.SecondarySize * 0.6f;
        var quiet = new ButtonStyle(theme.Gold, theme.Ink, Sprites.Card, theme.ButtonSize, theme.ButtonTints);
        var (watch, _) = Button(banner, "watch", quiet, new Vector2(0.85f, 0.5f), new Vector2(220, 110));
        var icon = Decor(At(watch.Transform as RectTransform ?? banner, "reward_icon", new Vector2(0.3f, 0.5f), new Vector2(56, 56)), Color.White);
        var count = Text(At(watch.Transform as RectTransform ?? banner, "count", new Vector2(0.7f, 0.5f), new Vector2(100, 60)), string.Empty, theme.BodySize, theme.Ink);
        var ad = banner.GameObject.AddComponent<UIHubRewardedAd>();
        ad._adBtn = watch;
        ad._count = count;
        ad._rewardIcon = icon;
        _instantiator.InjectGameObject(banner.GameObject);
        _ad = ad;
    }
}
