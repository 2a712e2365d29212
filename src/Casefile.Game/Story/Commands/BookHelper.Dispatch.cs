/*
 * Plays one script line per run. _on_next_cmd puts the reading screen back to its plain state,
 * fetches the line, parses its type and hands it to Play, which routes it to a dedicated routine
 * or to PlayByRule and its table of rules. Commands that stay on screen finish in Tail, which
 * shows and executes them and then reports the dispatcher idle through _isDone; lines that are
 * passed over request the next dispatch through NextCmd. _curCmdHelper and _prevCmdHelper carry
 * the incoming and outgoing command between the steps, so their order against Hide matters. A line
 * that cannot be read ends in SkipLine, so the story goes on.
 */
using System.Collections;
using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

// The dispatch routine: one script line per run, played by its type's rule.
public partial class BookHelper
{
    /// <summary>Top tap area's lower edge while a line plays, and while a multiple-item menu plays.</summary>
    public const float TopTapAreaAnchor = 0.75f;
    public const float MultipleItemMenuTopTapAreaAnchor = 0.85f;

    /// <summary>The item choice's panel height, less this share of the screen height with a safe area.</summary>
    public const float SelectItemPanel = 778.75f;
    public const float SelectItemSafeAreaShare = 0.03f;

    private enum Sequence
    {
        /// <summary>Hide the previous command, then take and fill the new one.</summary>
        HideFirst,

        /// <summary>Take and fill the new command, then hide the previous one.</summary>
        DataFirst,
    }

    /// <summary>
    /// What a command takes away from the reading screen before it plays. The next dispatch
    /// switches the bottom tap area on again and reopens the panel unless a chat or hub was on
    /// screen, so the commands need no undo step for it.
    /// </summary>
    private enum Cover
    {
        None,
        TapArea,
        TapAreaAndBotPanel,
    }

    /// <summary>How a stopping command type plays: sequence, hint, panel height, what comes before it, its class.</summary>
    private sealed record PlayRule(Sequence Sequence, bool Hint, float? Panel, bool Choice, Cover Cover, Enums.SayDialogAnchor? OffsetBefore, Func<BookHelper, ICmdBase> Take);

    /// <summary>Whether the line being played wants the tap-to-continue hint.</summary>
    [Casefile.Platform.Scene.NotCloned]
    private bool _hint;

    /// <summary>The top panel's lower part takes the height.</summary>
    private void ReplaceBotPanel(float height) => bookTopPanel?.ReplaceBotPanel(height, false);

    /// <summary>
    /// Panel null leaves the panel height alone, while 0f sets it to zero; SelectItem has null here
    /// because PlayByRule computes its height. Types that Play handles in their own branches have
    /// no row and give null. PlayByRule uses the result without a check, so a type that can reach
    /// Play's default branch needs a row here.
    /// </summary>
    private static PlayRule? RuleOf(Enums.CmdType type) => type switch
    {
        Enums.CmdType.SayMenu => new(Sequence.DataFirst, false, 0f, true, Cover.None, Enums.SayDialogAnchor.Left, h => h.SetCmdHelper<SayMenuCmd>()),
        Enums.CmdType.SayMenuLeft => new(Sequence.DataFirst, false, 0f, true, Cover.None, Enums.SayDialogAnchor.Left, h => h.SetCmdHelper<SayMenuLeftCmd>()),
        Enums.CmdType.SelectItem => new(Sequence.DataFirst, false, null, true, Cover.TapArea, null, h => h.SetCmdHelper<SelectItemCmd>()),
        Enums.CmdType.SelectCharacterOption => new(Sequence.HideFirst, false, 398f, false, Cover.None, null, h => h.SetCmdHelper<SelectCharacterOptionCmd>()),
        Enums.CmdType.SelectOption => new(Sequence.HideFirst, false, 516f, true, Cover.None, null, h => h.SetCmdHelper<SelectOptionCmd>()),
        Enums.CmdType.PlayerInput => new(Sequence.HideFirst, false, null, false, Cover.None, null, h => h.SetCmdHelper<PlayerInputCmd>()),
        Enums.CmdType.ItemMenu => new(Sequence.HideFirst, false, 516f, false, Cover.None, null, h => h.SetCmdHelper<ItemMenuCmd>()),
        Enums.CmdType.MultipleItemMenu => new(Sequence.HideFirst, false, 516f, false, Cover.None, null, h => h.SetCmdHelper<MultipleItemMenuCmd>()),
        Enums.CmdType.ShotCharacter => new(Sequence.HideFirst, false, 0f, false, Cover.None, null, h => h.SetCmdHelper<ShotCharacterCmd>()),
        Enums.CmdType.LayerLocation => new(Sequence.HideFirst, false, 0f, false, Cover.None, null, h => h.SetCmdHelper<LayerLocationCmd>()),
        Enums.CmdType.HOGLocation => new(Sequence.HideFirst, false, 0f, false, Cover.None, null, h => h.SetCmdHelper<HOGLocationCmd>()),
        Enums.CmdType.SayMenuMiddle => new(Sequence.DataFirst, false, 0f, true, Cover.None, null, h => h.SetCmdHelper<SayMenuMiddleCmd>()),
        Enums.CmdType.MiniGame => new(Sequence.HideFirst, false, 0f, false, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<MiniGameCmd>()),
        Enums.CmdType.SayMenu2 => new(Sequence.DataFirst, false, 0f, true, Cover.None, Enums.SayDialogAnchor.Left, h => h.SetCmdHelper<SayMenu2Cmd>()),
        Enums.CmdType.SayMenu3 => new(Sequence.DataFirst, false, 0f, true, Cover.None, Enums.SayDialogAnchor.Left, h => h.SetCmdHelper<SayMenu3Cmd>()),
        Enums.CmdType.ImageMenu => new(Sequence.DataFirst, false, 0f, true, Cover.None, Enums.SayDialogAnchor.Left, h => h.SetCmdHelper<ImageMenuCmd>()),
        Enums.CmdType.ScreenMessage => new(Sequence.HideFirst, true, 0f, false, Cover.None, null, h => h.SetCmdHelper<ScreenMessageCmd>()),
        Enums.CmdType.ImageSay => new(Sequence.HideFirst, true, 0f, false, Cover.None, null, h => h.SetCmdHelper<ImageSayCmd>()),
        Enums.CmdType.Epilogue => new(Sequence.HideFirst, true, null, false, Cover.None, null, h => h.SetCmdHelper<EpilogueCmd>()),
        Enums.CmdType.Results => new(Sequence.HideFirst, true, null, false, Cover.None, null, h => h.SetCmdHelper<ResultsCmd>()),
        Enums.CmdType.ShowWindow => new(Sequence.HideFirst, false, null, false, Cover.None, null, h => h.SetCmdHelper<ShowWindowCmd>()),
        Enums.CmdType.Hub => new(Sequence.DataFirst, false, 0f, true, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<HubCmd>()),
        Enums.CmdType.Investigation => new(Sequence.DataFirst, false, 0f, true, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<InvestigationCmd>()),
        Enums.CmdType.Outcome => new(Sequence.HideFirst, false, 0f, false, Cover.TapArea, null, h => h.SetCmdHelper<OutcomeCmd>()),
        Enums.CmdType.Cutscene => new(Sequence.HideFirst, false, 0f, false, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<CutsceneCmd>()),
        Enums.CmdType.SayRightReward => new(Sequence.DataFirst, false, 0f, false, Cover.None, Enums.SayDialogAnchor.Right, h => h.SetCmdHelper<SayRightRewardCmd>()),
        Enums.CmdType.Customize => new(Sequence.DataFirst, false, 0f, true, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<CustomizeCmd>()),
        Enums.CmdType.UnlockSidekick => new(Sequence.HideFirst, false, 0f, false, Cover.TapAreaAndBotPanel, null, h => h.SetCmdHelper<UnlockSidekickCmd>()),
        _ => null,
    };

    /// <summary>One dispatch: the next line (or, without <paramref name="getNext"/>, the current one again), played by its type.</summary>
    public IEnumerator _on_next_cmd(int optionId, bool getNext)
    {
        // A dispatch that arrives after the book has closed ends before it touches the screen or
        // the story.
        if (_isBookClosed)
        {
            yield break;
        }

        DriveStory();
        // Whatever the last command switched off or moved is put back first, so a rule states only
        // how its line differs from plain reading.
        _screen.SetBottomTapArea(true);
        _screen.SetTopTapArea(true, TopTapAreaAnchor);
        _tapToContinueEnabled = false;
        _tapToContinueNeed = false;
        _tapToContinueTimer = 0f;
        _hint = false;
        // The panel stays away for the line right after a chat or hub; the command on screen decides.
        if (_screen is { IsBotPanelOpen: false } screen && !IsChatOrHub(_curCmdHelper ?? _prevCmdHelper))
        {
            screen.ShowBotPanel();
        }

        List<string>? line;
        if (getNext)
        {
            // While a developer jump replays vertices, a replayed command may ask for the next
            // line itself. That request is swallowed and the dispatcher set idle, or the story
            // would run on from the replayed vertex; Jump clears debugCmd before it takes its own
            // step.
            if (debugCmd)
            {
                _isDone = true;
                yield break;
            }

            // The first dispatch after loading plays the line the story already stands on instead
            // of following an edge, and optionId is ignored then. The flag is cleared below, so
            // the dispatch after it moves on normally.
            line = StartAfterLoadingBook ? _bookManager.GetCmdLine() : NextLine(optionId);
        }
        else
        {
            line = _bookManager.GetCmdLine();
        }

        StartAfterLoadingBook = false;
        // No line means the chapter has run out. The command still on screen is hidden first, and
        // both helpers are dropped so that nothing later takes it for the one on screen.
        if (line is null || line.Count == 0)
        {
            if (_curCmdHelper is { } last)
            {
                yield return last.Hide();
            }

            _curCmdHelper = null;
            _prevCmdHelper = null;
            ChapterEnd();
            yield break;
        }

        // The four Say variants are the types of the helpers that a Say line picks by its anchor,
        // not lines to be played by themselves. A script line that names SayLeft directly
        // therefore counts as unknown and is skipped, while a Say line anchored left is played by
        // PlaySay.
        var known = TryParseType(line, out var type) && type is not (Enums.CmdType.SayLeft or Enums.CmdType.SayRight or Enums.CmdType.SayMiddle or Enums.CmdType.SayNarrator);
        _curCmdType = type;
        // With no current command the older _prevCmdHelper is kept, and onScreen below falls back
        // to it.
        if (_curCmdHelper is { } current)
        {
            _prevCmdHelper = current;
        }

        var onScreen = _curCmdHelper ?? _prevCmdHelper;
        // The command on screen hears that the story moves on, except when the story says this is
        // its last line. An unknown type is not put to that test, so the command is told before
        // the line is skipped.
        if (!(known && _bookManager.Story.IsLastLine(type)))
        {
            onScreen?.OnNextCmd();
        }

        if (_prevCmdHelper?.CmdType == Enums.CmdType.SelectItem)
        {
            _screen.UpdateDressingRoomText();
        }

        if (!known)
        {
            yield return SkipLine(line, "no command type to play");
            yield break;
        }

        // Reached by known types alone: a skipped line has returned above, so it logs no vertex
        // event and leaves the transition unconsumed here.
        _analyticManager.LogEvent_Vertex(type.ToString(), _bookManager.Story.ConsumeTransition());
        yield return Play(type, line);
    }

    /// <summary>The next line along the edge; an edge the vertex does not have is logged and the first edge taken.</summary>
    private List<string>? NextLine(int optionId) => _bookManager.GetNextCmdLine(_bookManager.Story.EdgeFor(optionId, _gameLogger.NetLogMessage));

    /// <summary>
    /// Null counts as neither, so with nothing on screen the dispatch reopens a closed bottom
    /// panel.
    /// </summary>
    private static bool IsChatOrHub(ICmdBase? cmd) => cmd?.CmdType is Enums.CmdType.PhoneChat or Enums.CmdType.Hub;

    /// <summary>
    /// A branch must leave the story able to go on: through Tail for a command that stays on
    /// screen, through NextCmd for a line that is passed, or, for SetLocation, through the
    /// command's own step.
    /// </summary>
    private IEnumerator Play(Enums.CmdType type, List<string> line)
    {
        switch (type)
        {
            case Enums.CmdType.Say:
                yield return PlaySay(line);
                break;
            case Enums.CmdType.SetLocation:
                yield return PlaySetLocation(line);
                break;
            case Enums.CmdType.PhoneChat:
                yield return PlayPhoneChat(line);
                break;
            case Enums.CmdType.DressingRoomTutor:
                yield return PlayDressingRoomTutor();
                break;
            case Enums.CmdType.SetItem:
            case Enums.CmdType.EnableDressingRoom:
            case Enums.CmdType.SetSound:
            case Enums.CmdType.SetMusic:
            case Enums.CmdType.CharacterProperties:
            case Enums.CmdType.LocationAnimation:
            case Enums.CmdType.ChapterEnd:
                yield return PlayInline(type, line);
                break;
            case Enums.CmdType.RedirectVertexForItem:
            case Enums.CmdType.RedirectVertexForExternalItem:
                yield return PlayRedirect(type, line);
                break;
            // The guard asks the runtime, with this object supplying the facts, whether the unlock
            // is to be passed over. If not, the case does not match and the line falls to the
            // default branch, where its row in RuleOf plays it.
            case Enums.CmdType.UnlockSidekick when StoryRuntime.IsPassedOver(type, line, this):
                _isDone = true;
                NextCmd(StoryRuntime.EdgePastPassedOver, true);
                break;
            default:
                yield return PlayByRule(type, line);
                break;
        }
    }

    /// <summary>Reads the line's record; a line it cannot read is logged and passed over.</summary>
    private bool TryRead(Enums.CmdType type, List<string> line, CmdLineContext context, out object record)
    {
        // Only a CmdLineException marks the line as unreadable; any other exception goes on to the
        // caller.
        try
        {
            record = CmdLineReader.Read(type, line, context);
            return true;
        }
        catch (CmdLineException e)
        {
            _gameLogger.NetLogMessage("vertex " + (_bookManager.Story.State.Vertex?.Name ?? "?") + ": " + e.Message + ". " + string.Join("$", line));
            // Callers leave as soon as they get false, so this null is not read.
            record = null!;
            return false;
        }
    }

    /// <summary>
    /// Built anew for each line, because the callers add to it what their type needs: the layer and
    /// HOG helpers in PlayByRule, ChatOpen in PlayPhoneChat.
    /// </summary>
    private CmdLineContext Context() => new()
    {
        CmdId = _bookManager.Story.State.Vertex?.Name ?? string.Empty,
        Chapter = _bookManager.CurChapterState,
        OnClose = () => NextCmd(-1, false),
    };

    /// <summary>
    /// A line that cannot be played: it is logged, what was on screen goes, and the story goes on
    /// along the vertex's first edge, or to the chapter end when it has none.
    /// </summary>
    private IEnumerator SkipLine(List<string> line, string reason)
    {
        // An empty reason means TryRead has logged the line already, so it does not appear in the
        // log twice.
        if (reason.Length > 0)
        {
            _gameLogger.NetLogMessage("vertex " + (_bookManager.Story.State.Vertex?.Name ?? "?") + ": " + reason + ". " + string.Join("$", line));
        }

        yield return Hide();
        // Cleared after the hide, so the next dispatch finds no command on screen and does not
        // send OnNextCmd to one that has gone.
        _curCmdHelper = null;
        _prevCmdHelper = null;
        _isDone = true;
        NextCmd(_bookManager.Story.EdgeAfterSkippedLine(), true);
    }

    /// <summary>Show and execute the current command; the dispatcher is idle again after it.</summary>
    private IEnumerator Tail()
    {
        var dispatch = _dispatch;
        SetTapToContinue(_hint);
        // The command is captured in a local, so CurrentCmdIsDone goes on asking this command even
        // after _curCmdHelper has moved to another.
        if (_curCmdHelper is { } cmd)
        {
            CurrentCmdIsDone = () => cmd.IsDone;
        }

        yield return Show();
        // Set between Show and Execute because a developer's Replay watches it: the replay may end
        // once the command has shown and while it still waits for the player. Set after Execute,
        // the replay would hold on until the player had chosen.
        _shownCmd = _curCmdHelper;
        yield return Execute();

        // A command that chose during its execute step has started the next dispatch already; that
        // one, not this, says when the dispatcher is idle again.
        if (dispatch == _dispatch)
        {
            _isDone = true;
        }
    }

    /// <summary>
    /// Prepares the screen from the rule, reads the record, brings the new command in and the old
    /// one out in the rule's order, and ends in Tail. The type must have a row in RuleOf.
    /// </summary>
    private IEnumerator PlayByRule(Enums.CmdType type, List<string> line)
    {
        var rule = RuleOf(type)!;
        if (rule.Choice)
        {
            _pluginsManager.LogAmplitudeEvent_Choice(-1, 0);
        }

        if (rule.Cover != Cover.None)
        {
            _screen.SetBottomTapArea(false);
        }

        if (rule.Cover == Cover.TapAreaAndBotPanel)
        {
            _screen.HideBotPanel();
        }

        if (type == Enums.CmdType.MultipleItemMenu)
        {
            // Overrides the 0.75 edge set at the start of this dispatch with 0.85; the next
            // dispatch sets 0.75 again.
            _screen.SetTopTapArea(true, MultipleItemMenuTopTapAreaAnchor);
        }
        else if (type == Enums.CmdType.MiniGame)
        {
            // No callback is passed, so the top area is not hidden along with the hint as it is in
            // the developer controls; ShowTopArea follows below, once the previous command has
            // gone.
            tapToContinue?.Hide(null);
            _screen.SetTopTapArea(false, TopTapAreaAnchor);
        }

        // Only noted here. Tail hands it to SetTapToContinue, so the item menu check further down
        // can still turn it on.
        _hint = rule.Hint;
        // On a screen 2000 high with a safe area the item choice gets 778.75 - 0.03 * 2000 =
        // 718.75, and without one the full 778.75. Other types take the rule's height, where null
        // skips the change.
        var panel = type == Enums.CmdType.SelectItem
            ? SelectItemPanel - (_screen is { HasSafeArea: true } s ? SelectItemSafeAreaShare * s.ScreenHeight : 0f)
            : rule.Panel;
        if (panel is { } height)
        {
            ReplaceBotPanel(height);
        }

        var context = Context();
        // The layer and HOG helpers come from the location command played earlier and must be in
        // place before the line is read. They are null while there is no location command or it is
        // not an ILocationCmd.
        context.LayerHelper = (_setLocationCmd as ILocationCmd)?.LayerHelper;
        context.HOGHelper = (_setLocationCmd as ILocationCmd)?.HOGHelper;
        if (!TryRead(type, line, context, out var record))
        {
            yield return SkipLine(line, string.Empty);
            yield break;
        }

        if (rule.Sequence == Sequence.HideFirst)
        {
            yield return Hide();
            if (type == Enums.CmdType.Outcome)
            {
                // Outcome's cover takes just the tap area, so the panel stays until the previous
                // command has hidden and goes here.
                _screen.HideBotPanel();
            }

            if (type == Enums.CmdType.MiniGame)
            {
                ShowTopArea();
            }

            rule.Take(this);
            if (rule.OffsetBefore is { } anchor)
            {
                SetLocationOffset(anchor);
            }

            yield return SetData(record);
        }
        else
        {
            // The new command is filled while the old one is still on screen, so the player does
            // not look at an empty screen while the data is set.
            rule.Take(this);
            if (rule.OffsetBefore is { } anchor)
            {
                SetLocationOffset(anchor);
            }

            yield return SetData(record);
            yield return Hide();
        }

        // An item menu without a button is passed by the reading screen's tap, so the hint shows.
        if (_curCmdHelper is ItemMenuCmd { isAllButtonsDisabled: true })
        {
            _hint = true;
        }

        if (type is Enums.CmdType.Hub or Enums.CmdType.Investigation or Enums.CmdType.Outcome)
        {
            // Raised once the record is set and the old command has gone, but before Tail shows
            // the new one.
            if (record is HubCmd.Data { Tutorial: true } or InvestigationCmd.Data { Tutorial: true } or OutcomeCmd.Data { Tutorial: true })
            {
                _eventManager.HandleTutorialCmdStarted(type);
            }

            if (type == Enums.CmdType.Hub)
            {
                _screen.HideBotPanel();
            }
        }

        yield return Tail();
    }

    /// <summary>
    /// A line that goes on with the speaker on screen reuses that helper; any other takes a new
    /// helper for its anchor and lets the old one fade out beside it.
    /// </summary>
    private IEnumerator PlaySay(List<string> line)
    {
        SayCmdData? record = null;
        string? error = null;
        try
        {
            var anchor = CmdLineReader.Parse<Enums.SayDialogAnchor>(line, 1);
            var anchorType = AnchorType(anchor);
            // The dialog is kept when it has the same anchor and either holds no data yet or shows
            // the same character. With a left dialog of character A on screen, a left line with A
            // in field 3 keeps it, while B in field 3 or a right anchor does not. The count check
            // guards line[3], so a shorter line keeps only a dialog without data.
            var keep = _prevCmdHelper is { } prev && prev.CmdType == anchorType
                && (prev.CmdData is null || (line.Count > 3 && (prev.CmdData as SayCmdData)?.CharacterId == line[3]));
            record = CmdLineReader.Say(line, !keep);
        }
        catch (CmdLineException e)
        {
            error = e.Message;
        }

        // C# allows no yield return in a try block that has a catch, so the failure is carried out
        // in a local and the line skipped here.
        if (record is null)
        {
            yield return SkipLine(line, error ?? string.Empty);
            yield break;
        }

        if (!record.RestartAnimationOnShow)
        {
            // The same helper becomes current again without a hide, and SetData below gives it the
            // new record.
            _curCmdHelper = _prevCmdHelper;
        }
        else
        {
            // Held before SetCmdHelper brings in the new helper, so the hide below acts on the old
            // command whatever the fields hold by then.
            var old = _prevCmdHelper;
            _ = record.Anchor switch
            {
                Enums.SayDialogAnchor.Left => SetCmdHelper<SayLeftCmd>(),
                Enums.SayDialogAnchor.Right => SetCmdHelper<SayRightCmd>(),
                Enums.SayDialogAnchor.Middle => SetCmdHelper<SayMiddleCmd>(),
                _ => SetCmdHelper<SayNarratorCmd>(),
            };
            if (old is not null)
            {
                // The old line fades out beside the new one; the step does not wait for it.
                _asyncProcessor.StartRoutine(old.Hide());
            }
        }

        _hint = true;
        ReplaceBotPanel(0f);
        yield return SetData(record);
        // A middle line leaves the location where it is; the other anchors, the narrator's
        // included, set its offset once the data is in.
        if (record.Anchor != Enums.SayDialogAnchor.Middle)
        {
            SetLocationOffset(record.Anchor);
        }

        yield return Tail();
    }

    /// <summary>
    /// Must agree with the switch in PlaySay that picks the helper, narrator fallback included,
    /// because the keep test compares this type with that of the helper on screen.
    /// </summary>
    private static Enums.CmdType AnchorType(Enums.SayDialogAnchor anchor) => anchor switch
    {
        Enums.SayDialogAnchor.Left => Enums.CmdType.SayLeft,
        Enums.SayDialogAnchor.Right => Enums.CmdType.SayRight,
        Enums.SayDialogAnchor.Middle => Enums.CmdType.SayMiddle,
        _ => Enums.CmdType.SayNarrator,
    };

    private IEnumerator PlaySetLocation(List<string> line)
    {
        if (!TryRead(Enums.CmdType.SetLocation, line, Context(), out var record))
        {
            yield return SkipLine(line, string.Empty);
            yield break;
        }

        // Of the location types, Look alone asks for the hint.
        _hint = ((SetLocationCmd.Data)record).Type == Enums.SetLocationCmdType.Look;
        yield return Hide();
        // One location command is taken and then reused by later SetLocation lines. PlayByRule,
        // LocationAnimation and Replay rely on this field to find the location in play.
        _setLocationCmd ??= CmdSource.Take<SetLocationCmd>();
        _curCmdHelper = _setLocationCmd;
        yield return SetData(record);

        // The location command moves the story on itself while it sets up.
    }

    /// <summary>
    /// A line either adds to the open chat, opens a new one with a Start message, or is passed over
    /// because it belongs to a chat that is not open. The previous command decides which: the chat
    /// counts as open when that was a PhoneChat.
    /// </summary>
    private IEnumerator PlayPhoneChat(List<string> line)
    {
        var isPosition = line.Count > 1 && CmdLineReader.IsName<PhoneChatCmd.MessagePosition>(line[1]);
        _screen.HideBotPanel();
        var chatOpen = _prevCmdHelper?.CmdType == Enums.CmdType.PhoneChat;
        var context = Context();
        context.ChatOpen = chatOpen;
        if (chatOpen)
        {
            if (!TryRead(Enums.CmdType.PhoneChat, line, context, out var message))
            {
                yield return SkipLine(line, string.Empty);
                yield break;
            }

            ChatLook();
            // The open chat's helper goes on without a hide, so the chat stays on screen between
            // messages.
            _curCmdHelper = _prevCmdHelper;
            yield return _curCmdHelper!.SetData(message);
            yield return Tail();
            yield break;
        }

        // Judged on the raw field before the line is read. A first field that is no position name
        // goes on to the reader, and the position in its record is checked below.
        if (isPosition && line[1] != nameof(PhoneChatCmd.MessagePosition.Start))
        {
            // A message of a chat that is not open: passed over along the vertex's last edge.
            NextCmd(_bookManager.Story.EdgePastClosedChat(), true);
            yield break;
        }

        if (!TryRead(Enums.CmdType.PhoneChat, line, context, out var record))
        {
            yield return SkipLine(line, string.Empty);
            yield break;
        }

        // Catches a line whose first field named no position but whose record turns out not to
        // start a chat.
        if (((PhoneChatCmd.Data)record).MessageInfo.Position != PhoneChatCmd.MessagePosition.Start)
        {
            NextCmd(StoryRuntime.EdgePastChatNotStarting, true);
            yield break;
        }

        ChatLook();
        yield return Hide();
        SetCmdHelper<PhoneChatCmd>();
        yield return SetData(record);
        yield return Tail();
    }

    /// <summary>
    /// Applied to the opening message and to later ones alike, because every dispatch that plays a
    /// line has switched the bottom tap area on again.
    /// </summary>
    private void ChatLook()
    {
        _hint = false;
        ReplaceBotPanel(0f);
        _screen.SetBottomTapArea(false);
    }

    private IEnumerator PlayDressingRoomTutor()
    {
        // Without a bottom panel there is nothing to hide or block, and the line just moves the
        // story on.
        if (_screen is { HasBotPanel: true } screen)
        {
            ReplaceBotPanel(0f);
            // The blocker covers the panel from before the previous command hides until it has
            // gone, and is taken away before the story moves on.
            screen.ShowBotPanelBlocker(true);
            yield return null;
            _curCmdHelper = null;
            // A delayed hide of the top area that is still pending is cancelled, so it cannot fire
            // later into the lines that follow.
            _topAreaHideDelayedAction?.Cancel();
            _topAreaHideDelayedAction = null;
            yield return Hide();
            screen.ShowBotPanelBlocker(false);
            _prevCmdHelper = null;
        }

        _isDone = true;
        NextCmd(-1, false);
    }
}
