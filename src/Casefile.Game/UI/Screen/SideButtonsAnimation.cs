using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// The idle bounce of a carousel's two arrow buttons: one bounce every few seconds while enabled,
/// and one on each step through the carousel; a bounce never starts while one runs.
/// </summary>
public sealed class SideButtonsAnimation : Behaviour
{
    public Button? _leftBtn;
    public Button? _rightBtn;
    public int _bounseInterval = 4;

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    private bool _isBoincing;
    private int _secondsCounter;

    public bool IsBouncing => _isBoincing;

    public int SecondsCounter => _secondsCounter;

    /// <summary>The player stepped to the next or previous entry.</summary>
    public void OnClick()
    {
        _secondsCounter = 0;
        Bounce(clearAtWayBack: true);
    }

    /// <summary>Steps the counter as a tick does, without bouncing.</summary>
    public void IncrementCounter() => _secondsCounter = _secondsCounter + 1 == _bounseInterval ? 0 : _secondsCounter + 1;

    protected override void OnEnable() => _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileEnabled);

    protected override void OnDisable() => _whileEnabled.Release();

    private void OnSecondTick(float delta)
    {
        IncrementCounter();
        if (_secondsCounter == _bounseInterval - 1)
        {
            Bounce(clearAtWayBack: false);
        }
    }

    // A click clears the flag when the way back starts (0.35 s), a tick when it ends (1 s).
    private void Bounce(bool clearAtWayBack)
    {
        if (_isBoincing)
        {
            return;
        }

        _isBoincing = true;
        BounceOne(_leftBtn, null);
        BounceOne(_rightBtn, clearAtWayBack ? (start: true, clear: true) : (start: false, clear: true));
    }

    private void BounceOne(Button? button, (bool start, bool clear)? clearFlag)
    {
        if (button is null)
        {
            if (clearFlag is not null)
            {
                _isBoincing = false;
            }

            return;
        }

        var t = button.Transform;
        _tweens.Scale(t, new Vector3(1.1f, 1.1f, 1.1f), 0.35f).SetEase(Ease.OutBack).SetTarget(t).OnComplete(() =>
        {
            if (clearFlag is { start: true })
            {
                _isBoincing = false;
            }

            var back = _tweens.Scale(t, Vector3.One, 0.65f).SetEase(Ease.OutElastic).SetTarget(t);
            if (clearFlag is { start: false })
            {
                back.OnComplete(() => _isBoincing = false);
            }
        });
    }
}
