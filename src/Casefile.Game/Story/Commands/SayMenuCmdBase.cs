using Casefile.Game.Net.Wire;
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Color = Casefile.Platform.Graphics.Color;

namespace Casefile.Game.Story.Commands;

/// <summary>Who speaks in a menu: a portrait with a name, a portrait alone, a title, an illustration, or nobody.</summary>
public enum MenuSpeaker
{
    None,
    PortraitAndName,
    Portrait,
    Title,
    Illustration,
}

/// <summary>When the options slide in and out (seconds from each sequence's start) and whether the speed setting divides them.</summary>
public sealed record MenuTimings(float InStart, float InStep, float InSeconds, float OutStep, float OutSeconds, float RewindAt, bool Divided, bool DividedTweens);

/// <summary>How one dialogue menu differs from the others.</summary>
public sealed record SayMenuStyle(
    int Slots,
    MenuSpeaker Speaker,
    bool BackColor,
    bool RawPrices,
    bool SeasonPass,
    bool CurrencyCounter,
    bool EvidenceLocks,
    int TimeoutEdge,
    int CharactersPerFrame,
    bool TapSkips,
    bool PaidChoiceEvent,
    bool ChoiceCostReported,
    bool FollowsPlayerLook,
    bool Hint,
    bool BubblePieces,
    bool PortraitSlide,
    bool ScaleBarCountdown,
    MenuTimings Timings)
{
    public static readonly MenuTimings ModelTimings = new(0.3f, 0.1f, 0.4f, 0.1f, 0.4f, 0.11f, true, true);
    public static readonly MenuTimings PlainTimings = ModelTimings with { Divided = false };

    public static readonly SayMenuStyle Model = new(3, MenuSpeaker.PortraitAndName, true, false, true, true, false, 3, 2, true, true, true, false, false, true, true, true, ModelTimings);
    public static readonly SayMenuStyle Left = Model with { ChoiceCostReported = false, FollowsPlayerLook = true };
    public static readonly SayMenuStyle WithHint = Model with { Speaker = MenuSpeaker.Portrait, SeasonPass = false, CharactersPerFrame = 3, TapSkips = false, Hint = true, PortraitSlide = false, ScaleBarCountdown = false, Timings = PlainTimings };
    public static readonly SayMenuStyle Evidence = new(5, MenuSpeaker.None, false, false, false, false, true, -1, 3, false, true, true, false, false, false, false, false, PlainTimings);
    public static readonly SayMenuStyle Middle = new(5, MenuSpeaker.Title, false, true, false, true, false, 5, 3, false, false, true, false, false, true, false, false, new MenuTimings(0.3f, 0.04f, 0.3f, 0.05f, 0.3f, 0.16f, false, true));
    public static readonly SayMenuStyle Image = Evidence with { Slots = 3, Speaker = MenuSpeaker.Illustration, EvidenceLocks = false, PaidChoiceEvent = false, Timings = PlainTimings with { DividedTweens = false } };
}

/// <summary>
/// A dialogue menu: a line in a bubble over up to five answer buttons. The chosen option is reported
/// to the server (at once when it costs, triggers or grants something new, else in the batch), what
/// it grants is recorded, and the story follows the option's edge; a countdown, where the line asks
/// for one, follows the edge after the options'.
/// </summary>
public abstract partial class SayMenuCmdBase<T> : DialogCmdBase<T>, IOptionButtons
    where T : SayMenuCmdBase<T>
{
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected RewardManager _rewardManager = null!;
    [Inject]
    protected TimeManager _timeManager = null!;

    /// <summary>How long the bubble's own fade-in runs (before the speed setting).</summary>
    public const float ContainerSeconds = 0.3f;

    /// <summary>Distance between two stacked options.</summary>
    public const float OptionSpacing = 104f;

#pragma warning disable SA1401, SA1307, IDE1006 // the parts of the menu, made when it is first set up
    public GameObject? DialogContainer;
    public Label? DialogText;
    public Label? NameText;
    public Label? HintText;
    public CharacterView? CharacterView;
    public Image? CharacterBack;
    public GameObject? CurrencyCounter;
    public Label? CurrencyCounterText;
    public Image? CurrencyCounterIcon;
    public GameObject? TimerGO;
    public Image? TimerImg;
    public Label? TimerTxt;
    public UIOptionButton[] Options = [];
    public RectTransform? showRewardContainer;
    public Button? seasonPassButton;
    public Image? image;
    public Image? part1Image;
    public Image? part2Image;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    protected IWallClock _clock = null!;

    [NotCloned]
    protected bool _skip;

    [NotCloned]
    protected float _animTimer;

    [NotCloned]
    protected float _maxTweenDuration;

    [NotCloned]
    protected float _visibleCharacters;

    [NotCloned]
    protected string _curSayDialogText = string.Empty;

    [NotCloned]
    protected OptionData[]? _curOptions;

    [NotCloned]
    protected bool _hasRecord;

    [NotCloned]
    protected string _vertexName = string.Empty;

    [NotCloned]
    protected TimerState? _timer;

    [NotCloned]
    protected Routine? _autoSelectRoutine;

    [NotCloned]
    protected DelayedAction? _delayedAction;

    [NotCloned]
    protected Sequence? _showAnimation;

    [NotCloned]
    protected Sequence? _optionsAnimation;

    [NotCloned]
    private Tween? _containerAnimation;

    [NotCloned]
    private CanvasGroup? _containerGroup;

    [NotCloned]
    protected bool _hasPaidOption;

    [NotCloned]
    protected bool _hasGoldOption;

    [NotCloned]
    protected bool _sayMenuPopupShown;

    [NotCloned]
    protected int _lastPrice;

    [NotCloned]
    protected float[] _optionStartY = [];

    [NotCloned]
    protected VipListResponsePayload? _seasonPass;

    [NotCloned]
    protected bool _seasonPassActive;

    [NotCloned]
    private bool _setDataStopped;

    [NotCloned]
    private bool _interactable;

    [NotCloned]
    private List<string> _optionTexts = new();

    public abstract SayMenuStyle Style { get; }

    protected override void Awake() => _validationCmdType = SayMenuRules.ValidationType;

    /// <summary>The line's text as it stands once typed.</summary>
    public string ShownText => _curSayDialogText;

    /// <summary>The label the line types into.</summary>
    public Label? TextLabel => DialogText;

    /// <summary>The button of each slot, in slot order.</summary>
    public IReadOnlyList<Button> Buttons => Options.Select(o => o.OptionButton!).ToList();

    /// <summary>The texts of the slots in slot order; an absent option has an empty text.</summary>
    IReadOnlyList<string> IOptionButtons.Options => _optionTexts;

    /// <summary>Whether the options take taps now.</summary>
    public bool IsInteractable => _interactable;

    /// <summary>Whether the line asked for a countdown and its start is pending or it runs.</summary>
    public bool IsCountdownPending => _delayedAction is { IsCompleted: false } || _autoSelectRoutine is { IsRunning: true };

    /// <summary>The season-pass offer button shows.</summary>
    public bool IsSeasonPassButtonShown => seasonPassButton?.GameObject.ActiveSelf ?? false;

    /// <summary>The gold price showed on a priced option at the last pricing.</summary>
    public bool HasGoldOption => _hasGoldOption;

    /// <summary>Picks the option of slot <paramref name="option"/>, as its button does: a greyed or absent one takes no pick.</summary>
    public void Choose(int option)
    {
        if (CanChoose(option))
        {
            _on_select_option(option);
        }
    }

    /// <summary>Whether slot <paramref name="option"/> shows and its button takes taps now.</summary>
    public bool CanChoose(int option) => _isShowDone && _interactable && option >= 0 && option < Options.Length
        && (Options[option].OptionGO?.ActiveInHierarchy ?? false) && (Options[option].OptionButton?.IsInteractable() ?? false);

    protected string BookId => _bookManager.CurBookId ?? string.Empty;

    protected string ChapterId => _bookManager.CurChapterId ?? string.Empty;

    /// <summary>The line's fields: the record the dispatcher made, seen through the fields the menus share.</summary>
    protected abstract MenuLine Line { get; }

    /// <summary>The options of the vertex's configuration record; null when the vertex has none.</summary>
    protected abstract OptionData[]? FindRecordOptions(CmdData? chapterCmds, string vertex);

    protected OptionData? RecordOption(int option) => _curOptions is { } list && option >= 0 && option < list.Length ? list[option] : null;

    /// <summary>The option as this pick sees it (test price, energy reward), never written back.</summary>
    protected OptionData? OptionForUse(int option) => StoryRuntime.ForUse(RecordOption(option), _inventoryManager.abTest);

    protected override IEnumerator SetDataCmd()
    {
        EnsureView();
        _setDataStopped = false;
        var line = Line;
        _vertexName = _bookManager.Story.State.Vertex?.Name ?? line.CmdId;
        _skip = false;
        _hasPaidOption = false;
        _hasGoldOption = false;
        _sayMenuPopupShown = false;
        _animTimer = 0f;
        _lastPrice = 0;
        DialogContainer!.SetActive(false);
        SetInteractable(false);
        _curSayDialogText = GetDialogueText(line.TextId);
        SetSpeaker(line);

        _optionTexts = new List<string>();
        foreach (var option in Options)
        {
            option.SetActive(false);
        }

        for (var i = 0; i < Options.Length; i++)
        {
            var term = i < line.OptionsIds.Length ? line.OptionsIds[i] : "null";
            if (term is null or "null" or "")
            {
                _optionTexts.Add(string.Empty);
                continue;
            }

            var text = Translate(term);
            Options[i].SetText(text);
            _optionTexts.Add(text);
        }

        foreach (var option in Options)
        {
            option.DOFade(1f, 0f);
        }

        _curOptions = FindRecordOptions(_bookManager.CurBookConfig?.FindCmdForChapter(ChapterId), line.CmdId);
        _hasRecord = _curOptions is not null;
        CurrencyCounter?.SetActive(false);
        if (!UpdateOptions() && !Style.SeasonPass)
        {
            // The record names more options than this menu has: set-data ends here.
            _setDataStopped = true;
            yield break;
        }

        SetCharacterBackColor(line.EmotionId);
        SetDataExtra(line);
        if (DialogText is { } label)
        {
            label.Text = string.Empty;
            if (Style.Speaker == MenuSpeaker.Title && !string.IsNullOrEmpty(_curSayDialogText))
            {
                label.Text = _curSayDialogText;
                label.MaxVisibleCharacters = 0;
                label.Color = label.Color.WithAlpha(1f);
            }
        }

        yield return null;

        if (TimerImg is { } bar)
        {
            bar.Transform.LocalScale = Vector3.One;
            bar.FillAmount = 1f;
        }

        if (TimerTxt is { } seconds)
        {
            seconds.Text = string.Empty;
            seconds.Color = Color.White;
        }

        if (Style.TimeoutEdge >= 0 && line.AutoSelectTime > 0f)
        {
            TimerGO?.SetActive(true);
            _timer ??= _clock is { } clock ? new TimerState(clock) : new TimerState();
            _timer.SetTarget(line.AutoSelectTime);
            _timer.Pause();
            _delayedAction = _timeManager.DelayedCall(SayMenuRules.CountdownStartDelay, () =>
            {
                if (_asyncProcessor is { } host)
                {
                    _autoSelectRoutine = host.StartRoutine(ExecuteDefaultByTimer());
                }
            });
        }
        else
        {
            TimerGO?.SetActive(false);
        }

        if (Style.Speaker != MenuSpeaker.Title)
        {
            _showAnimation?.Kill();
            _showAnimation = BuildShowAnimation();
        }

        if (!Style.SeasonPass)
        {
            _ledger.ChoiceShown(_hasPaidOption, _lastPrice);
        }
    }

    /// <summary>The speaker's portrait, name or title, as the menu has them; "null" leaves them as they are.</summary>
    private void SetSpeaker(MenuLine line)
    {
        if (line.CharacterId == "null" || string.IsNullOrEmpty(line.CharacterId))
        {
            return;
        }

        switch (Style.Speaker)
        {
            case MenuSpeaker.PortraitAndName:
            case MenuSpeaker.Portrait:
                if (CharacterView is { } view)
                {
                    view.SetData(line.CharacterId, line.EmotionId, true, false);
                    if (Style.FollowsPlayerLook)
                    {
                        view.ListenToPlayerUpdate();
                    }
                }

                if (Style.Speaker == MenuSpeaker.PortraitAndName && NameText is { } name)
                {
                    name.Text = SpeakerName(line.CharacterId);
                }

                break;
            case MenuSpeaker.Title when NameText is { } title:
                title.Text = TitleText(line.CharacterId);
                break;
        }
    }

    /// <summary>The speaker's name; a name the player typed is shown as typed.</summary>
    private string SpeakerName(string characterId)
    {
        var name = _bookManager.GetCharName(characterId);
        if (!string.IsNullOrEmpty(name))
        {
            return StringUtils.EscapeRichText(name);
        }

        return _bookManager.CurBookConfig?.FindCharacter(characterId)?.NameKey is { Length: > 0 } key ? Translate(key) : string.Empty;
    }

    /// <summary>The centred menu's title: a name the book state holds, shown as plain text; else the character's or the id's translation.</summary>
    private string TitleText(string titleId)
    {
        if (_bookManager.CurBookState?.Characters.GetValueOrDefault(titleId)?.Name is { Length: > 0 } saved)
        {
            return StringUtils.EscapeRichText(saved);
        }

        var key = _bookManager.CurBookConfig?.FindCharacter(titleId)?.NameKey;
        return Translate(string.IsNullOrEmpty(key) ? titleId : key);
    }

    /// <summary>What a menu adds to the first set-data step: its hint, its illustration, its information bubble.</summary>
    protected virtual void SetDataExtra(MenuLine line)
    {
    }

    private void SetCharacterBackColor(string emotionId)
    {
        if (Style.BackColor && CharacterBack is { } back)
        {
            EmotionBackColor.Tween(_tweens, back, _emotionColors, emotionId);
        }
    }

    /// <summary>The bubble's pop-in: its two pieces fade and stretch in; the model's portrait slides back in from the side.</summary>
    private Sequence BuildShowAnimation()
    {
        var sequence = _tweens.Sequence().SetAutoKill(false);
        if (Style.BubblePieces && part1Image is { } p1Image && part2Image is { } p2Image)
        {
            var m = Style.Timings.Divided ? Speed : 1f;
            var firstScale = Style.PortraitSlide || Style.Speaker == MenuSpeaker.Title ? 1f : m;
            sequence.InsertCallback(0f, () =>
            {
                p1Image.Color = p1Image.Color.WithAlpha(0f);
                p2Image.Color = p2Image.Color.WithAlpha(0f);
            });
            sequence.Insert(0.125f / m, _tweens.Fade(p1Image, 1f, 0.175f / m));
            sequence.Insert(0.25f / m, _tweens.Fade(p2Image, 1f, 0.175f / m));
            if (Style.PortraitSlide && CharacterView?.GameObject.Transform is { } portrait)
            {
                var home = portrait.LocalPosition;
                sequence.InsertCallback(0f, () => portrait.LocalPosition = home + new Vector3(500f, 0f, 0f));
                sequence.Insert(0f, _tweens.LocalMove(portrait, home, 0.5f / m));
            }

            var t1 = p1Image.GameObject.Transform;
            var t2 = p2Image.GameObject.Transform;
            sequence.Insert(0f, _tweens.ScaleY(t1, 1f, 0.175f / firstScale));
            sequence.Insert(0.3f / m, _tweens.ScaleY(t2, 1.1f, 0.175f / m));
            sequence.Insert(0.475f / m, _tweens.ScaleY(t2, 1f, 0.175f / m));
        }

        sequence.Pause();
        return sequence;
    }

    protected override IEnumerator ShowCmd()
    {
        if (_setDataStopped)
        {
            DialogContainer?.SetActive(true);
            yield break;
        }

        RestartContainerAnimation();
        yield return null;
        DialogContainer!.SetActive(true);
        LayoutOptions();
        _containerAnimation?.Play();
        if (Style.Speaker == MenuSpeaker.Title)
        {
            _showAnimation?.Kill();
            _showAnimation = BuildShowAnimation();
        }

        _optionStartY = Options.Select(o => o.Transform.LocalPosition.Y).ToArray();
        _optionsAnimation?.Kill();
        var timings = Style.Timings;
        var m = timings.Divided ? Speed : 1f;
        _optionsAnimation = _tweens.Sequence();
        for (var i = 0; i < Options.Length; i++)
        {
            var slot = Options[i].Transform;
            var restY = _optionStartY[i];
            _optionsAnimation.InsertCallback(0f, () => slot.LocalPosition = slot.LocalPosition with { Y = SayMenuRules.HiddenOptionY });
            _optionsAnimation.Insert((timings.InStart + (timings.InStep * i)) / m, _tweens.LocalMoveY(slot, restY, timings.InSeconds / m).SetEase(Ease.InOutQuad));
        }

        _optionsAnimation.Play();
        _showAnimation?.Play();
        _animTimer = MathF.Max(_showAnimation?.Duration() ?? 0f, _maxTweenDuration);
        if (Style.TapSkips)
        {
            while (_animTimer > 0f && !_skip)
            {
                yield return null;
            }
        }
        else
        {
            yield return new WaitForSeconds(MathF.Max(_optionsAnimation.Duration(), _animTimer));
        }

        SetInteractable(true);
    }

    /// <summary>Stacks the shown options from the bottom up, the first on top, as the menu's layout does.</summary>
    private void LayoutOptions()
    {
        var shown = Options.Where(o => o.OptionGO?.ActiveSelf ?? false).ToList();
        for (var k = 0; k < shown.Count; k++)
        {
            if (shown[k].Transform is RectTransform rect)
            {
                rect.AnchoredPosition = new Vector2(0f, OptionSpacing * (shown.Count - 1 - k));
            }
        }
    }

    private void RestartContainerAnimation() => _containerAnimation = NewFadeIn(_containerGroup, _containerAnimation, _maxTweenDuration);

    /// <summary>The menu stays not done: it ends its turn itself once a choice went through or the countdown ran out.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    protected override IEnumerator ExecuteCmd() => TypeText();

    /// <summary>Reveals the line a few characters a frame; where the menu allows it a tap shows all.</summary>
    protected IEnumerator TypeText()
    {
        if (string.IsNullOrEmpty(_curSayDialogText) || DialogText is not { } label)
        {
            yield break;
        }

        label.Text = _curSayDialogText;
        label.MaxVisibleCharacters = 0;
        _visibleCharacters = 0;
        var total = _curSayDialogText.Length;
        while (_visibleCharacters < total && !(Style.TapSkips && _skip))
        {
            _visibleCharacters += Style.CharactersPerFrame;
            label.MaxVisibleCharacters = (int)_visibleCharacters;
            yield return null;
        }

        label.MaxVisibleCharacters = total;
    }

    protected override void LateUpdate()
    {
        if (_animTimer > 0f)
        {
            _animTimer -= FrameSeconds;
        }

        if (_canvases.Ui.Pointer.WentDown)
        {
            Tap();
        }
    }

    /// <summary>
    /// A tap on the menu: in the model it completes a running pop-in, else ends the show wait and the typing;
    /// in the others it only puts the whole line back on its label while the line types.
    /// </summary>
    public void Tap()
    {
        if (!Style.TapSkips)
        {
            if (!_isDone && _isShowDone && DialogText is { } label)
            {
                label.Text = _curSayDialogText;
            }

            return;
        }

        if (_showAnimation is { IsPlaying: true, IsComplete: false } show)
        {
            _containerAnimation?.Complete();
            show.Complete();
            return;
        }

        _skip = true;
    }

    /// <summary>Switches every option's button on or off; their look stays.</summary>
    public void SetInteractable(bool enable)
    {
        _interactable = enable;
        foreach (var option in Options)
        {
            option.EnableButton(enable);
        }
    }

    /// <summary>Ends the countdown: its timer stops, its routine ends and a start still pending never comes.</summary>
    protected void StopCountdown()
    {
        _timer?.Pause();
        if (_autoSelectRoutine is { } routine && _asyncProcessor is { } host)
        {
            host.StopRoutine(routine);
        }

        _autoSelectRoutine = null;
        _delayedAction?.Cancel();
    }

    /// <summary>The countdown: wall-clock seconds from its start; when they pass the line's time the story takes the timeout edge unvalidated.</summary>
    protected IEnumerator ExecuteDefaultByTimer()
    {
        if (_timer is not { } timer)
        {
            yield break;
        }

        var time = Line.AutoSelectTime;
        timer.Reset();
        timer.Paused = false;
        while (true)
        {
            var elapsed = timer.ElapsedSeconds;
            if (elapsed > time)
            {
                SetInteractable(false);
                _autoSelectRoutine = null;
                Story.Answer(Style.TimeoutEdge);
                yield break;
            }

            if (TimerImg is { } bar)
            {
                var left = SayMenuRules.CountdownFill(time, elapsed);
                if (Style.ScaleBarCountdown)
                {
                    _tweens.ScaleX(bar.Transform, left, 0.1f).SetTarget(bar);
                }
                else
                {
                    _tweens.FillAmount(bar, left, 0.1f).SetTarget(bar);
                }
            }

            if (TimerTxt is { } label)
            {
                label.Text = SayMenuRules.CountdownLabel(time, elapsed).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            yield return null;
        }
    }

    protected override IEnumerator HideCmd()
    {
        StopCountdown();
        CancelQteBubble();
        var timings = Style.Timings;
        var m = timings.Divided ? Speed : 1f;
        _optionsAnimation?.Kill();
        var sequence = _tweens.Sequence();
        for (var k = 0; k < Options.Length; k++)
        {
            var slot = Options[Options.Length - 1 - k].Transform;
            sequence.Insert(timings.OutStep * k / m, _tweens.LocalMoveY(slot, SayMenuRules.HiddenOptionY, timings.OutSeconds / m).SetEase(Ease.InOutQuad));
        }

        sequence.InsertCallback(timings.RewindAt, () =>
        {
            _containerAnimation?.SmoothRewind();
            _showAnimation?.SmoothRewind();
        });
        sequence.Play();
        for (var left = _maxTweenDuration; left > 0f; left -= FrameSeconds)
        {
            yield return null;
        }
    }

    protected override IEnumerator ClearCmd()
    {
        StopCountdown();
        CancelQteBubble();
        try
        {
            _containerAnimation?.Restart();
            _containerAnimation?.Pause();
            DialogContainer?.SetActive(false);
            if (DialogText is { } text)
            {
                text.Text = string.Empty;
            }

            if (NameText is { } name)
            {
                name.Text = string.Empty;
            }

            if (HintText is { } hint)
            {
                hint.Text = string.Empty;
            }
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        _curSayDialogText = string.Empty;
        _curOptions = null;
        _hasRecord = false;
        _autoSelectRoutine = null;
        _delayedAction = null;
        yield break;
    }

    /// <summary>Ends a pending information bubble of the centred menu; the others have none.</summary>
    protected virtual void CancelQteBubble()
    {
    }
}

/// <summary>The fields every menu line has, whatever its record class.</summary>
public sealed record MenuLine(string CmdId, string TextId, string CharacterId, string EmotionId, string[] OptionsIds, float AutoSelectTime);
