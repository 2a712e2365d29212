/*
 * Runs the mode button of the top panel, a speech cloud that fades, and the book cloud on a bank
 * ad tile; the three classes do not call one another. Setting the logo's State starts a routine
 * that launches a hide of the old mode and a show of the new one side by side, each activating or
 * deactivating its own scene object around timed tweens. The speech cloud fades through a
 * CanvasGroup and keeps the sequence of a timed showing, so that later calls can cancel it. The
 * book cloud ties its event subscription to being enabled.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The logo button of the top panel in one of its modes (plain logo, back arrow, close cross, nothing)
/// and its VIP variant. A change of mode hides the old look and shows the new one at the same time.
/// </summary>
public sealed class UILogo : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // template fields, named as the scene names them
    public GameObject? _baseStateGO;
    public Image? _baseStateImage;
    public GameObject? _baseLogoGO;
    public GameObject? _vipLogoGO;
    public GameObject? _backStateGO;
    public GameObject? _closeStateGO;
    public Image? _closeStateImage;
    public Button? _closeStateButton;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private Enums.UISwitchableState _state = Enums.UISwitchableState.Empty;

    [NotCloned]
    private bool _isVIP;

    /// <summary>
    /// Set once the close listener is attached, so that enabling the object again does not add it
    /// twice; a copy that began with true would skip adding its own.
    /// </summary>
    [NotCloned]
    private bool _bound;

    /// <summary>True while a hide or show of a mode runs (whichever ends first clears it).</summary>
    public bool IsAnimating { get; private set; }

    public bool IsVip => _isVIP;

    public Enums.UISwitchableState State
    {
        get => _state;
        set
        {
            // The old state must be read here, before the assignment below; with the order
            // reversed both arguments would be equal and Transition would end without changing
            // anything.
            _asyncProcessor.StartRoutine(Transition(_state, value));
            _state = value;
        }
    }

    public void SetState(Enums.UISwitchableState state) => State = state;

    /// <summary>
    /// Same as assigning State, so it returns at once while the change plays on.
    /// </summary>
    public void SetVIPState(bool isVip)
    {
        // Swaps the two logo objects immediately and leaves the mode alone, so it can be called in
        // any mode; with both objects set, exactly one is active afterwards.
        _isVIP = isVip;
        _baseLogoGO?.SetActive(!isVip);
        _vipLogoGO?.SetActive(isVip);
    }

    /// <summary>The close cross: hides the first covering window that is open, unless the panel is animating.</summary>
    public void HandleCloseButton()
    {
        if (_uiManager.IsAnimating(Enums.UIBaseType.TopPanel))
        {
            return;
        }

        // Read before any hide is requested. A bank window that is animating but not open blocks
        // the windows below, so the click then closes nothing.
        var bankAnimating = _uiManager.IsAnimating(Enums.UIBaseType.BankWindow);
        if (_uiManager.IsOpened(Enums.UIBaseType.BankWindow))
        {
            _uiManager.Hide(Enums.UIBaseType.BankWindow);
        }
        else if (!bankAnimating)
        {
            // Array order is the closing priority, and the return stops after one: with the reward
            // and settings windows both open, the first click hides the reward window and settings
            // needs another.
            foreach (var type in new[] { Enums.UIBaseType.RewardWindow, Enums.UIBaseType.BookItemsWindow, Enums.UIBaseType.SettingsWindow })
            {
                if (_uiManager.IsOpened(type))
                {
                    _uiManager.Hide(type);
                    return;
                }
            }
        }
    }

    protected override void OnEnable()
    {
        // Without a button the flag stays false, so a later enable tries again.
        if (!_bound && _closeStateButton is not null)
        {
            _bound = true;
            _closeStateButton.OnClick.AddListener(HandleCloseButton);
        }
    }

    private IEnumerator Transition(Enums.UISwitchableState from, Enums.UISwitchableState to)
    {
        // Hiding and showing one mode together would set opposing tweens on the same object.
        if (from == to)
        {
            yield break;
        }

        // Neither routine is waited for, so the two overlap; they touch different objects because
        // the modes differ.
        _asyncProcessor.StartRoutine(HideMode(from));
        _asyncProcessor.StartRoutine(ShowMode(to));
    }

    /// <summary>
    /// Deactivates the object only after the wait, so the fade can be seen. A mode without a case,
    /// such as Empty, or one whose object is missing, sets and clears the flag without waiting.
    /// </summary>
    private IEnumerator HideMode(Enums.UISwitchableState mode)
    {
        IsAnimating = true;
        switch (mode)
        {
            case Enums.UISwitchableState.Base when _baseStateGO is not null:
                Shrink(_baseStateGO.Transform, 0f, 0.5f);
                FadeImage(_baseStateImage, 0f, 0.5f);
                yield return new WaitForSeconds(0.5f);
                _baseStateGO.SetActive(false);
                break;
            case Enums.UISwitchableState.Back when _backStateGO is not null:
                // Back is only scaled, since ShowMode never rotates it.
                _tweens.Scale(_backStateGO.Transform, new Vector3(0f, 0f, 1f), 0.5f).SetTarget(_backStateGO.Transform);
                yield return new WaitForSeconds(0.5f);
                _backStateGO.SetActive(false);
                break;
            case Enums.UISwitchableState.Close when _closeStateGO is not null:
                Shrink(_closeStateGO.Transform, 0f, 0.5f);
                FadeImage(_closeStateImage, 0f, 0.25f);
                // The wait matches the 0.25 s fade, not the 0.5 s shrink: the cross is already
                // transparent when it is deactivated halfway through shrinking.
                yield return new WaitForSeconds(0.25f);
                _closeStateGO.SetActive(false);
                break;
        }

        IsAnimating = false;
    }

    /// <summary>
    /// Activates the object before its tweens start, then scales it up from wherever the last hide
    /// left it, normally zero.
    /// </summary>
    private IEnumerator ShowMode(Enums.UISwitchableState mode)
    {
        IsAnimating = true;
        switch (mode)
        {
            case Enums.UISwitchableState.Base when _baseStateGO is not null:
                _baseStateGO.SetActive(true);
                _tweens.LocalRotate(_baseStateGO.Transform, new Vector3(0, 0, 360), 0.5f).SetTarget(_baseStateGO.Transform);
                _tweens.Scale(_baseStateGO.Transform, Vector3.One, 0.5f).SetTarget(_baseStateGO.Transform);
                FadeImage(_baseStateImage, 1f, 0.5f);
                yield return new WaitForSeconds(0.5f);
                break;
            case Enums.UISwitchableState.Back when _backStateGO is not null:
                _backStateGO.SetActive(true);
                _tweens.Scale(_backStateGO.Transform, Vector3.One, 0.5f).SetTarget(_backStateGO.Transform);
                yield return new WaitForSeconds(0.5f);
                break;
            case Enums.UISwitchableState.Close when _closeStateGO is not null:
                _closeStateGO.SetActive(true);
                _tweens.LocalRotate(_closeStateGO.Transform, new Vector3(0, 0, 180), 0.25f).SetTarget(_closeStateGO.Transform);
                _tweens.Scale(_closeStateGO.Transform, Vector3.One, 0.5f).SetTarget(_closeStateGO.Transform);
                FadeImage(_closeStateImage, 1f, 0.5f);
                yield return new WaitForSeconds(0.5f);
                break;
        }

        IsAnimating = false;
    }

    /// <summary>
    /// Besides scaling, it turns the target back to zero, undoing the 360 or 180 degrees that
    /// ShowMode applied. Depth scale stays 1.
    /// </summary>
    private void Shrink(Transform target, float scale, float seconds)
    {
        _tweens.LocalRotate(target, Vector3.Zero, seconds).SetTarget(target);
        _tweens.Scale(target, new Vector3(scale, scale, 1f), seconds).SetTarget(target);
    }

    private void FadeImage(Image? image, float alpha, float seconds)
    {
        if (image is not null)
        {
            _tweens.Fade(image, alpha, seconds).SetTarget(image);
        }
    }
}

/// <summary>A speech cloud that fades in and out; shown for a while it fades out by itself.</summary>
public sealed class UICloudWidget : Behaviour
{
#pragma warning disable SA1401 // template fields
    public CanvasGroup? alphaGroup;
    public Label? label;
    public RectTransform? bubble;
    public float fadeDuration = 0.25f;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Holds only the sequence made by ShowForTime; null when none was started or after it was
    /// killed.
    /// </summary>
    [NotCloned]
    private Sequence? _seq;

    public bool IsVisible { get; private set; }

    public void Show()
    {
        // A timed showing may still have its fade-out ahead, which would hide the cloud that is
        // now meant to stay.
        KillSequence();
        Fade(1f);
        // Changes at the request, not when the fade ends.
        IsVisible = true;
    }

    public void Hide()
    {
        KillSequence();
        Fade(0f);
        IsVisible = false;
    }

    /// <summary>Fades in, waits <paramref name="seconds"/>, fades out; nothing while shown. Stays "not visible", so a later call restarts it.</summary>
    public void ShowForTime(float seconds)
    {
        if (IsVisible || alphaGroup is null)
        {
            return;
        }

        KillSequence();
        var group = alphaGroup;
        // Times count from the start of the sequence: with fadeDuration 0.25 and seconds 2, the
        // cloud fades in from 0 to 0.25, holds, and fades out from 2.25 to 2.5.
        _seq = _tweens.Sequence()
            .Insert(0f, _tweens.Fade(group, 1f, fadeDuration))
            .Insert(fadeDuration + seconds, _tweens.Fade(group, 0f, fadeDuration));
        _seq.SetTarget(this);
    }

    public void SetText(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void Fade(float alpha)
    {
        if (alphaGroup is not null)
        {
            _tweens.Fade(alphaGroup, alpha, fadeDuration).SetTarget(alphaGroup);
        }
    }

    private void KillSequence()
    {
        _seq?.Kill();
        _seq = null;
    }
}

/// <summary>
/// The cloud on a bank ad tile for books. While enabled it listens to the second tick; nothing on the
/// tile changes by the second, so the handler does nothing.
/// </summary>
public sealed class UIBankAdItemBookCloud : Behaviour
{
#pragma warning disable SA1401 // template fields
    public CanvasGroup? canvasGroup;
    public RectTransform? cloudContainer;
#pragma warning restore SA1401

    /// <summary>
    /// Collects the subscription made in OnEnable so that OnDisable can drop it; without that
    /// release, each enabling would add another handler.
    /// </summary>
    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [NotCloned]
    private bool _listening;

    /// <summary>Whether the cloud is subscribed to the second tick (exactly while it is enabled).</summary>
    public bool IsListening => _listening;

    protected override void OnEnable()
    {
        _eventManager.OnSecondTick.Subscribe(HandleSecondTick, _whileEnabled);
        _listening = true;
    }

    protected override void OnDisable()
    {
        _whileEnabled.Release();
        _listening = false;
    }

    // The tile shows nothing that changes by the second.
    private void HandleSecondTick(float delta)
    {
    }
}
