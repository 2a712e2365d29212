using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The full-screen animation that plays when a book closes: its container appears, every fade of it
/// plays, and when the longest has ended the container is put away again.
/// </summary>
public sealed class UISwitchViewAnimation : Behaviour
{
    public GameObject? container;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [NotCloned]
    private UIFadeAnimation[] _tweenAnimations = [];

    [NotCloned]
    private float _maxTweenDuration;

    /// <summary>The longest duration plus delay among the container's fades.</summary>
    public float MaxTweenDuration => _maxTweenDuration;

    public void Show() => _asyncProcessor.StartRoutine(Switch());

    public void Hide()
    {
        container?.SetActive(false);
        RestartAll();
    }

    protected override void Awake()
    {
        _eventManager.OnShowSwitchViewAnimation.Subscribe(Show, _subscriptions);
        _tweenAnimations = container?.GetComponentsInChildren<UIFadeAnimation>(true).ToArray() ?? [];
        _maxTweenDuration = 0;
        foreach (var animation in _tweenAnimations)
        {
            _maxTweenDuration = Math.Max(_maxTweenDuration, animation.duration + animation.delay);
        }
    }

    protected override void OnDestroy() => _subscriptions.Release();

    private IEnumerator Switch()
    {
        RestartAll();
        container?.SetActive(true);
        yield return null;
        foreach (var animation in _tweenAnimations)
        {
            animation.Play();
        }

        yield return new WaitForSeconds(_maxTweenDuration);
        Hide();
    }

    private void RestartAll()
    {
        foreach (var animation in _tweenAnimations)
        {
            animation.Restart();
        }
    }
}

/// <summary>A fade of a group from one alpha to another, after a delay, replayable.</summary>
public sealed class UIFadeAnimation : Behaviour
{
    public CanvasGroup? target;
    public float from = 1f;
    public float to;
    public float duration = 0.5f;
    public float delay;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>Back to the start value, stopped.</summary>
    public void Restart()
    {
        if (target is null)
        {
            return;
        }

        _tweens.KillTweens(target);
        target.Alpha = from;
    }

    public void Play()
    {
        if (target is null)
        {
            return;
        }

        Restart();
        _tweens.Fade(target, to, duration).SetDelay(delay).SetTarget(target);
    }

    /// <summary>Back to the start value over the fade's own duration, without its delay.</summary>
    public void SmoothRewind()
    {
        if (target is null)
        {
            return;
        }

        _tweens.KillTweens(target);
        _tweens.Fade(target, from, duration).SetTarget(target);
    }
}
