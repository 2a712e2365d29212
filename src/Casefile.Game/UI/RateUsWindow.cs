using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// Asks for a rating of one to five stars. Choosing stars lights or dims them one after another, then
/// shows the rate button; four or five stars report a success, fewer turn the window into an apology
/// with support and refuse buttons. The window only reports: the rate-us logic, subscribed while the
/// window is enabled, decides what each outcome does and hides it. Input is ignored while the show
/// animation or a star chain runs.
/// </summary>
public sealed partial class RateUsWindow : UIBase
{
    public const int PhaseOneMask = 135;
    public const int PhaseTwoMask = 139;
    public const int PhaseThreeMask = 113;

    public Image? background;

    /// <summary>The five stars, star 1 first.</summary>
    public RateUsStarWidget[] stars = [];

    public GameObject? objHeader;
    public GameObject? objStars;
    public GameObject? objDesc;
    public GameObject? objRateBtn;
    public GameObject? objExcuse;
    public GameObject? objSupportButton;
    public GameObject? objRefuseButton;
    public GameObject? objDescTop;

    public Label? titleText;
    public string titleLocalizationKey = string.Empty;
    public Label? headerText;
    public string headerLocalizationKey = string.Empty;
    public Label? motivationText;
    public string motivationLocalizationKey = string.Empty;
    public Label? excuseText;
    public string excuseLocalizationKey = string.Empty;
    public Label? rateBtnText;
    public string rateBtnLocalizationKey = string.Empty;
    public Label? supportBtnText;
    public string supportBtnLocalizationKey = string.Empty;
    public Label? refuseBtnText;
    public string refuseBtnLocalizationKey = string.Empty;

    public Animatron? showAnimation;
    public Animatron? resetAnimation;
    public Animatron? hideAnimation;

    /// <summary>Seconds between two stars of a chain; 0 or less: one star per frame.</summary>
    public float overrideDuration;

    // The controls the template binds to the window's handlers once the copy exists.
    public Button[] starButtons = [];
    public Button? rateButton;
    public Button? supportButton;
    public Button? refuseButton;
    public Button? closeButton;

    [Inject]
    private RateUsManager _rateUsManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AsyncProcessor _routines = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private int _actualRate;

    [NotCloned]
    private bool _blocked;

    [NotCloned]
    private int _mask;

    [NotCloned]
    private Routine? _chain;

    public event Action<int>? OnRateSuccess;

    public event Action<int>? OnShowSupport;

    public event Action<int>? OnCloseRateWindow;

    /// <summary>Stars lit, 0 to 5.</summary>
    public int ActualRate => _actualRate;

    public bool Blocked => _blocked;

    /// <summary>The phase shown, as the mask of its parts.</summary>
    public int Phase => _mask;

    public override void Initialize()
    {
        for (var i = 0; i < starButtons.Length; i++)
        {
            var rate = i + 1;
            starButtons[i].OnClick.AddListener(() => SetRate(rate));
        }

        rateButton?.OnClick.AddListener(ClickRate);
        supportButton?.OnClick.AddListener(ClickSupport);
        refuseButton?.OnClick.AddListener(ClickRefuse);
        closeButton?.OnClick.AddListener(ClickClose);
        base.Initialize();
    }

    protected override Button? BackButton => closeButton;

    public override void SetData(object? data) => Reset();

    public void Reset()
    {
        SetupText();
        SetPhaseOne();
        foreach (var star in stars)
        {
            star.HideInstantly();
        }

        _actualRate = 0;
        _blocked = false;
    }

    public void SetupText()
    {
        SetText(titleText, titleLocalizationKey);
        SetText(headerText, headerLocalizationKey);
        SetText(motivationText, motivationLocalizationKey);
        SetText(excuseText, excuseLocalizationKey);
        SetText(rateBtnText, rateBtnLocalizationKey);
        SetText(supportBtnText, supportBtnLocalizationKey);
        SetText(refuseBtnText, refuseBtnLocalizationKey);
    }

    /// <summary>Shows exactly the parts whose bit is set: header 1, stars 2, description 4, rate button 8, excuse 16, support 32, refuse 64, top description 128.</summary>
    public void SetSubActive(int mask)
    {
        _mask = mask;
        objHeader?.SetActive((mask & 1) != 0);
        objStars?.SetActive((mask & 2) != 0);
        objDesc?.SetActive((mask & 4) != 0);
        objRateBtn?.SetActive((mask & 8) != 0);
        objExcuse?.SetActive((mask & 16) != 0);
        objSupportButton?.SetActive((mask & 32) != 0);
        objRefuseButton?.SetActive((mask & 64) != 0);
        objDescTop?.SetActive((mask & 128) != 0);
    }

    public void SetPhaseOne() => SetSubActive(PhaseOneMask);

    public void SetPhaseTwo() => SetSubActive(PhaseTwoMask);

    public void SetPhaseThree() => SetSubActive(PhaseThreeMask);

    /// <summary>A star tapped: lights or dims the stars up to <paramref name="rate"/>, unless a chain or the show runs.</summary>
    public void SetRate(int rate)
    {
        if (_blocked)
        {
            return;
        }

        _chain = _routines.StartRoutine(StarChain(rate));
    }

    public void ClickRate()
    {
        if (_blocked)
        {
            return;
        }

        if (_actualRate < 4)
        {
            SetPhaseThree();
        }
        else
        {
            OnRateSuccess?.Invoke(_actualRate);
        }
    }

    public void ClickSupport()
    {
        if (!_blocked)
        {
            OnShowSupport?.Invoke(_actualRate);
        }
    }

    public void ClickRefuse() => Close();

    public void ClickClose() => Close();

    protected override void OnEnable()
    {
        OnRateSuccess += _rateUsManager.HandleRateSuccess;
        OnShowSupport += _rateUsManager.HandleShowSupport;
        OnCloseRateWindow += _rateUsManager.HandleCloseRateWindow;
    }

    protected override void OnDisable()
    {
        OnRateSuccess -= _rateUsManager.HandleRateSuccess;
        OnShowSupport -= _rateUsManager.HandleShowSupport;
        OnCloseRateWindow -= _rateUsManager.HandleCloseRateWindow;

        // A chain cut off here is not finished; the next opening resets the rating and the block.
        if (_chain is not null)
        {
            _routines.StopRoutine(_chain);
            _chain = null;
        }
    }

    protected override IEnumerator DoShowAnimation()
    {
        // Reset unblocks; the show keeps input off until its animation has run.
        Reset();
        _blocked = true;
        resetAnimation?.Play();
        GameObject.SetActive(true);
        yield return new WaitForSeconds(Math.Max(0f, _configManager.RateUsManagerSettings?.ShowWindowDelay ?? 0f));
        if (showAnimation is not null)
        {
            showAnimation.Play();
            yield return new WaitForSeconds(showAnimation.Duration);
        }

        _blocked = false;
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (hideAnimation is not null)
        {
            hideAnimation.Play();
            yield return new WaitForSeconds(hideAnimation.Duration);
        }

        GameObject.SetActive(false);
    }

    private IEnumerator StarChain(int rate)
    {
        _blocked = true;
        if (_actualRate == rate)
        {
            SetPhaseTwo();
            _blocked = false;
            yield break;
        }

        if (_actualRate < rate)
        {
            for (var i = _actualRate + 1; i <= rate; i++)
            {
                var seconds = Star(i)?.Show() ?? 0f;
                yield return Pause(i == rate, seconds);
            }
        }
        else
        {
            for (var i = _actualRate; i > rate; i--)
            {
                var seconds = Star(i)?.Hide() ?? 0f;
                yield return Pause(i == rate + 1, seconds);
            }
        }

        _actualRate = rate;
        SetPhaseTwo();
        _blocked = false;
        _chain = null;
    }

    // The last star of a paced chain plays out in full; every other step waits the pace (or one frame).
    private WaitForSeconds? Pause(bool last, float ownSeconds)
    {
        if (overrideDuration > 0)
        {
            return new WaitForSeconds(last ? ownSeconds : overrideDuration);
        }

        return null;
    }

    private RateUsStarWidget? Star(int number) => number >= 1 && number <= stars.Length ? stars[number - 1] : null;

    private void Close()
    {
        if (!_blocked)
        {
            OnCloseRateWindow?.Invoke(_actualRate);
        }
    }

    private void SetText(Label? label, string key)
    {
        if (label is not null && !string.IsNullOrEmpty(key))
        {
            label.Text = _localization is null ? key : LocalizationUtils.GetTranslation(_localization, key, "English");
        }
    }
}
