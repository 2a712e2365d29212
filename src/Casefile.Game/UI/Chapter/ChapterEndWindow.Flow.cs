using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Chapter;

// The summary's timeline, the auto-play countdown and the two ways on.
public sealed partial class ChapterEndWindow
{
    private readonly Subscriptions _frameTicks = new();
    private readonly Subscriptions _whileOpen = new();

    /// <summary>Seconds after the close before the book closes and the loading cover goes.</summary>
    public const float CloseBookDelay = 0.5f;

    /// <summary>The running show timeline, while there is one.</summary>
    public Sequence? AnimSequence => _animSequence;

    /// <summary>Builds and plays the summary's timeline: the groups and gains fade in one after another, then the buttons wake.</summary>
    public void ShowAnimation()
    {
        _animSequence?.Kill();
        var sequence = _tweens.Sequence().SetTarget(this);
        _animSequence = sequence;
        SetAlpha(agencyGrp, 0);
        SetAlpha(playstylesGrp, 0);
        SetAlpha(affectionGrp, 0);
        SetAlpha(timerGrp, 0);
        foreach (var choice in choices)
        {
            SetAlpha(choice.content, 0);
        }

        var t = animDelay;
        Fade(sequence, agencyGrp, t, fadeAnimTime);
        Fade(sequence, playstylesGrp, t, fadeAnimTime);
        t += fadeAnimTime;
        var styleGains = false;
        foreach (var style in playstyles)
        {
            styleGains |= Gain(sequence, style.income, style.incomeGrp, t, incomeAnimOffsetPlaystyle);
        }

        if (reputations.Length > 0 && Gain(sequence, reputations[0].income, reputations[0].incomeGrp, t, incomeAnimOffsetAgency))
        {
            t += incomeAnimTime;
        }
        else if (styleGains)
        {
            t += incomeAnimTime;
        }

        Fade(sequence, affectionGrp, t, fadeAnimTime);
        t += fadeAnimTime;
        var partnerGains = false;
        foreach (var reputation in reputations)
        {
            if (reputation.id != AgencyId)
            {
                partnerGains |= Gain(sequence, reputation.income, reputation.incomeGrp, t, incomeAnimOffsetAffection);
            }
        }

        if (partnerGains)
        {
            t += incomeAnimTime;
        }

        foreach (var choice in choices)
        {
            if (choice.content is { } content && content.GameObject.ActiveSelf)
            {
                Fade(sequence, content, t, fadeAnimTime);
                t += fadeAnimTime;
            }
        }

        Fade(sequence, timerGrp, t, fadeAnimTime);
        sequence.InsertCallback(t, EnableTimer);
        sequence.Play();
    }

    /// <summary>Shows the auto-play switch as the book has it and starts the countdown when the next chapter may play by itself.</summary>
    public void EnableTimer()
    {
        var allowed = !NoNextChapter;
        var on = BookState?.autoPlayEnabled ?? true;
        timerContainer?.SetActive(allowed);
        timerOn?.SetActive(on);
        timerOff?.SetActive(!on);
        _timer = 0;
        SetFill(timerFill, 0);
        StopTimer();
        if (timerBtn is not null)
        {
            timerBtn.Interactable = true;
        }

        playNextBtn?.EnableButton(true);
        if (allowed && on)
        {
            _eventManager.OnFrameTick.Subscribe(FrameTick, _frameTicks);
            _ticking = true;
        }
    }

    /// <summary>One frame of the countdown; at its end the next chapter starts.</summary>
    public void FrameTick(float delta)
    {
        _timer += delta;
        SetFill(timerFill, _timer / autoPlayTimer);
        if (_timer >= autoPlayTimer)
        {
            _timer = 0;
            HandlePlayNextButtonClick();
        }
    }

    /// <summary>Flips the book's auto-play switch; the countdown starts again from zero, or stops.</summary>
    public void HandleTimerButtonClick()
    {
        if (BookState is { } state)
        {
            state.autoPlayEnabled = !state.autoPlayEnabled;
        }

        EnableTimer();
    }

    public void HandleBankOpen() => StopTimer();

    public void HandleBankHide() => EnableTimer();

    public void OnUiShow(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            HandleBankOpen();
        }
    }

    public void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            HandleBankHide();
        }
    }

    /// <summary>Completes the chapter, then opens the next one (or, without one, closes the book). Repeated taps and the timer wait while an opening runs.</summary>
    public void HandlePlayNextButtonClick()
    {
        if (_currentChapter is not { } chapter || _bookManager.GetBookState(_bookId) is null || _bookOpening)
        {
            return;
        }

        _bookOpening = true;
        _eventManager.HandleShowLoadingPopUp();
        var complete = _bookManager.HandleCompleteBook(chapter);
        SetInteractable(false);
        complete.Then(HideAndPlayChapter, e =>
        {
            _gameLogger.NetLogException(e);
            HideAndCloseBook();
        });
    }

    /// <summary>Completes the chapter, then closes the book. Waits while the bank animates or an opening runs.</summary>
    public void HandleCloseButtonClick()
    {
        if (_uiManager.IsAnimating(Enums.UIBaseType.BankWindow) || _bookOpening || _currentChapter is not { } chapter)
        {
            return;
        }

        _eventManager.HandleShowLoadingPopUp();
        SetInteractable(false);
        _bookManager.HandleCompleteBook(chapter).Then(HideAndCloseBook, e =>
        {
            _gameLogger.NetLogException(e);
            HideAndCloseBook();
        });
    }

    /// <summary>Opens the next chapter; a chapter the player cannot pay for leaves the window with its buttons back and no countdown.</summary>
    public void HideAndPlayChapter()
    {
        StopTimer();
        if (NoNextChapter)
        {
            HideAndCloseBook();
            return;
        }

        _eventManager.HandleHideLoadingPopUp();
        _bookManager.ClearCmds();
        void Back()
        {
            _bookOpening = false;
            SetInteractable(true);
            timerContainer?.SetActive(false);
        }

        _bookManager.OpenBook(_bookId, false, null, onFailed: Back, onStartOpening: () =>
        {
            _bookOpening = false;
            _uiManager.Hide(Enums.UIBaseType.TopPanel).Catch(_ => { });
            _uiManager.Hide(Enums.UIBaseType.ChapterEndWindow).Catch(_ => { });
        }, onNotEnoughItems: Back);
    }

    /// <summary>Hides the window and, a moment later, closes the book back to the menu.</summary>
    public void HideAndCloseBook()
    {
        StopTimer();
        _uiManager.Hide(Enums.UIBaseType.ChapterEndWindow).Catch(_ => { });
        _timeManager.DelayedCall(CloseBookDelay, () =>
        {
            _eventManager.HandleHideLoadingPopUp();
            _asyncProcessor.StartRoutine(_bookManager.CloseBook());
        });
    }

    /// <summary>
    /// Offers the chapter-end rewarded ad the way the chapter-end sequence does: with an ad reward and
    /// an available ad its window gets the callback, else the callback runs at once.
    /// </summary>
    public void _show_ads_window(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_currentChapter?.AdsReward?.Id is { Length: > 0 } && _pluginsManager.GetAvailableAd(Enums.AdType.ChapterEndAd) is not null)
        {
            _uiManager.SetData(Enums.UIBaseType.WatchEndAdsWindow, new WatchEndAdWindowData(callback, _bookId));
            _uiManager.Show(Enums.UIBaseType.WatchEndAdsWindow).Catch(e =>
            {
                _gameLogger.NetLogException(e);
                callback();
            });
            return;
        }

        GameLogger.Log("ChapterEndWindow: no chapter-end ad to offer");
        callback();
    }

    protected override void RegisterRuntimeHandlers()
    {
        closeBtn?.OnClick.AddListener(HandleCloseButtonClick);
        timerBtn?.OnClick.AddListener(HandleTimerButtonClick);
        if (playNextBtn is not null)
        {
            playNextBtn.onClick += HandlePlayNextButtonClick;
        }

        _eventManager.OnUiShow.Subscribe(OnUiShow, _whileOpen);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        closeBtn?.OnClick.RemoveListener(HandleCloseButtonClick);
        timerBtn?.OnClick.RemoveListener(HandleTimerButtonClick);
        if (playNextBtn is not null)
        {
            playNextBtn.onClick -= HandlePlayNextButtonClick;
        }

        _whileOpen.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        chapterShowAnimation?.Play();
        ShowAnimation();
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        chapterHideAnimation?.Play();
        _animSequence?.Kill();
        _animSequence = null;
        StopTimer();
        GameObject.SetActive(false);
        yield return null;
    }

    protected override void OnDestroy()
    {
        StopTimer();
        base.OnDestroy();
    }

    private void StopTimer()
    {
        _frameTicks.Release();
        _ticking = false;
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }

    private void Fade(Sequence sequence, CanvasGroup? group, float at, float seconds)
    {
        if (group is not null)
        {
            sequence.Insert(at, _tweens.Fade(group, 1, seconds));
        }
    }

    // A gain label fades in and rises to its offset; a row without a gain stays hidden.
    private bool Gain(Sequence sequence, Label? label, CanvasGroup? group, float at, float rise)
    {
        SetAlpha(group, 0);
        if (label is not null)
        {
            label.Transform.LocalPosition = label.Transform.LocalPosition with { Y = 0 };
        }

        if (label is null || string.IsNullOrEmpty(label.Text))
        {
            return false;
        }

        if (group is not null)
        {
            sequence.Insert(at, _tweens.Fade(group, 1, incomeFadeAnimTime));
        }

        sequence.Insert(at, _tweens.LocalMoveY(label.Transform, rise, incomeAnimTime).SetEase(Ease.OutCirc));
        return true;
    }
}
