/*
 * Draws the day's total quest progress as a bar whose button pays out the total reward once the
 * bar is full. SetStartState redraws the view at once from QuestManager; Awake, OnEnable, a
 * language change and the daily reset all run it. OnQuestCollected goes through SetValue instead,
 * which animates the bar and the number in routines on AsyncProcessor. A click turns the button
 * off and asks QuestManager for the total, and the callback starts the routine that plays the
 * reward and leaves the bar in its collected look. The percentage label carries both the number
 * and the button's caption.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The share of the day's quest points earned, with the day's total reward: the bar fills as
/// quests are collected and at 100 % its button collects the total once a day.
/// </summary>
public sealed class UIDailyProgressBar : Behaviour
{
    public const string collectBtnTxtTerm = QuestItem.collectBtnTxtTerm;
    public const string collectBtnTxtTermComplete = QuestItem.collectBtnTxtTermComplete;
    /// <summary>
    /// The one label shows either a caption or a number, and each kind of text brings its own
    /// letter spacing.
    /// </summary>
    private const float LabelSpacing = 6f;
    private const float PercentSpacing = -1.7f;

#pragma warning disable SA1401 // the template's fields
    public Image? fillImage;
    public Image? rewardIcon;
    public Button? collectButton;
    public Label? percentage;
    public Label? rewardCount;
    public CanvasGroup? rewardContainer;
    /// <summary>
    /// Worn while the fill moves; AnimateProgressBar then tweens back to _startBarColor.
    /// </summary>
    public Color animColor = new(1f, 0.85f, 0.4f, 1f);
    public Color collectedColor = new(0.4f, 0.75f, 0.55f, 1f);
    /// <summary>
    /// This and the crystal's transform are patterns: SetIconTransform copies one of them onto the
    /// reward icon.
    /// </summary>
    public RectTransform? keyRewardTransform;
    public RectTransform? crystalRewardTransform;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private Color _startBarColor = Color.White;

    [NotCloned]
    private bool _subscribed;

    /// <summary>
    /// Only the first entry of the totals is shown, so the icon, its placing and the reward
    /// animation all take their id from here. Null when there are no totals.
    /// </summary>
    private string? FirstTotalId => _questManager.TotalRewards is { Count: > 0 } rewards ? rewards.Keys.First() : null;

    /// <summary>
    /// Works without tweens and can be run again at any time: it first undoes the colour and button
    /// state that an animation or an earlier run left behind.
    /// </summary>
    public void SetStartState()
    {
        if (fillImage is not null)
        {
            fillImage.Color = _startBarColor;
        }

        var id = FirstTotalId;
        if (rewardIcon is not null)
        {
            rewardIcon.Sprite = id is null ? null : _assetManager.GetMainUiSprite(id);
        }

        SetIconTransform();
        if (rewardCount is not null)
        {
            rewardCount.Text = "x " + (_questManager.TotalRewards is { Count: > 0 } rewards ? rewards.Values.First().ToString(CultureInfo.InvariantCulture) : "0");
        }

        // Off by default; further down, only a full bar whose total is not collected yet turns it
        // on.
        SetPressable(false);
        if (_questManager.LocalTotalRewarded && !_questManager.TotalRewarded)
        {
            // A new day: what this device remembered as collected is yesterday's total.
            _questManager.LocalTotalRewarded = false;
            // The bar is emptied without asking for the progress. The next call finds the flag
            // cleared and takes the normal path below.
            SetFill(0f);
            ShowReward(true);
            SetPercentage(0);
            return;
        }

        var p = _questManager.CalculateDailyQuestProgress();
        if (p >= 1f)
        {
            // From here the label is a caption, not a number: the collected one with the button
            // off, or the collect one with it on.
            SetFill(1f);
            if (_questManager.TotalRewarded)
            {
                if (fillImage is not null)
                {
                    fillImage.Color = collectedColor;
                }

                ShowReward(false);
                SetLabel(collectBtnTxtTermComplete);
            }
            else
            {
                SetPressable(true);
                SetLabel(collectBtnTxtTerm);
            }

            return;
        }

        SetFill(Math.Clamp(p, 0f, 1f));
        SetPercentage(Percent(p));
        ShowReward(true);
    }

    /// <summary>The bar moves toward <paramref name="value"/> while it is not full.</summary>
    public void SetValue(float value)
    {
        // A full bar ignores new values and waits for SetStartState to lower it. Without a fill
        // image the amount counts as 0, and the routine ends at its first step.
        if ((fillImage?.FillAmount ?? 0f) < 1f)
        {
            _asyncProcessor.StartRoutine(AnimateProgressBar(Math.Clamp(value, 0f, 1f)));
        }
    }

    public void OnCollectButtonClicked()
    {
        // Turned off before the request, so that a second click cannot ask for the total while the
        // first is under way.
        SetPressable(false);
        _analyticManager.StoreCurrencies();
        _questManager.CollectDailyQuestTotal(() => _asyncProcessor.StartRoutine(AfterRewardCollecting()));
    }

    protected override void Awake()
    {
        // Must come before SetStartState, which paints the fill with this field: in the other
        // order the bar's own colour would be overwritten with white and lost.
        _startBarColor = fillImage?.Color ?? Color.White;
        SetStartState();
        if (_localization is not null)
        {
            _localization.LanguageChanged += SetStartState;
        }

        _eventManager.OnGlobalTimerReset.Subscribe(OnGlobalTimerReset, _subscriptions);
        _questManager.OnQuestCollected.Add(OnQuestCollected);
        collectButton?.OnClick.AddListener(OnCollectButtonClicked);
        _subscribed = true;
    }

    protected override void OnEnable() => SetStartState();

    protected override void OnDestroy()
    {
        // An object destroyed before its Awake has attached nothing, so there is nothing to
        // detach. Clearing the flag also makes a second call do nothing.
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        if (_localization is not null)
        {
            _localization.LanguageChanged -= SetStartState;
        }

        _subscriptions.Release();
        _questManager.OnQuestCollected.Remove(OnQuestCollected);
        collectButton?.OnClick.RemoveListener(OnCollectButtonClicked);
    }

    // Whole percent 0..100 of a share, clamped.
    private static int Percent(float p) => (int)Math.Clamp(Math.Clamp(p, 0f, 1f) * 100f, 0f, 100f);

    /// <summary>
    /// Catch logs a failure and Finally runs either way, so the bar is redrawn even when the list
    /// update failed. The local flag is cleared before SetStartState, which could otherwise take
    /// its new-day branch and show 0 % instead of the calculated progress.
    /// </summary>
    private void OnGlobalTimerReset() =>
        _questManager.UpdateDailyQuestList()
            .Catch(_gameLogger.NetLogException)
            .Finally(() =>
            {
                _questManager.LocalTotalRewarded = false;
                SetStartState();
                _questManager.UpdateQuestList();
            });

    private void OnQuestCollected()
    {
        SetValue(_questManager.CalculateDailyQuestProgress());
        if (rewardContainer is not null)
        {
            var container = rewardContainer.Transform;
            // A pulse in two steps: up to 1.25 in 0.35 s, then back to 1 in 0.7 s. The second
            // tween starts from OnComplete, so the two do not pull at the same scale together.
            _tweens.Scale(container, 1.25f, 0.35f).SetEase(Ease.OutBack).SetTarget(container)
                .OnComplete(() => _tweens.Scale(container, 1f, 0.7f).SetEase(Ease.OutElastic).SetTarget(container));
        }
    }

    private void SetIconTransform()
    {
        // Any id other than "key", a missing one included, takes the crystal's placing.
        var place = FirstTotalId == "key" ? keyRewardTransform : crystalRewardTransform;
        if (rewardIcon?.Transform is not RectTransform icon || place is null)
        {
            return;
        }

        icon.Position = place.Position;
        icon.LocalRotation = place.LocalRotation;
        icon.LocalScale = place.LocalScale;
        icon.SizeDelta = place.SizeDelta;
    }

    private IEnumerator AfterRewardCollecting()
    {
        yield return null;
        // SetStartState compares this flag with TotalRewarded to tell that a new day has begun.
        _questManager.LocalTotalRewarded = true;
        SetPressable(false);
        if (FirstTotalId is { } id && rewardIcon?.Transform is RectTransform icon)
        {
            // The animation is handed the icon's transform, so it is started before the icon is
            // hidden.
            _uiManager.DoRewardAnimation(null, icon, id);
        }

        rewardIcon?.GameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        FadeOut(percentage);
        FadeOut(rewardCount);
        if (rewardContainer is not null)
        {
            _tweens.Fade(rewardContainer, 0f, 0.3f).SetTarget(rewardContainer);
        }

        // Waits out the 0.3 s fades, so that the caption is swapped while the label is invisible.
        yield return new WaitForSeconds(0.3f);
        SetLabel(collectBtnTxtTermComplete);
        FadeIn(percentage);
        if (fillImage is not null)
        {
            _tweens.Colour(fillImage, collectedColor, 0.3f).SetTarget(fillImage);
        }

        yield return new WaitForSeconds(0.3f);
    }

    private IEnumerator AnimateProgressBar(float value)
    {
        if (fillImage is null)
        {
            yield break;
        }

        _tweens.Colour(fillImage, animColor, 0.5f).SetTarget(fillImage);
        // The start number is read from the fill before the tween below moves it. Both numbers are
        // cut to whole percents, so a share of 0.259 counts as 25.
        _asyncProcessor.StartRoutine(AnimatePercentage((int)(value * 100), (int)(fillImage.FillAmount * 100)));
        _tweens.FillAmount(fillImage, value, 1f).SetTarget(fillImage);
        yield return new WaitForSeconds(1f);
        _tweens.Colour(fillImage, _startBarColor, 0.5f).SetTarget(fillImage);
        yield return new WaitForSeconds(0.5f);
    }

    private IEnumerator AnimatePercentage(int target, int start)
    {
        // Counting up needs a positive span: a bar that did not rise shows its target at once.
        if (target > start)
        {
            // Spreads the count over about one second, as long as the fill's tween. From 25 to 50
            // the step is 1 / 25 = 0.04 s; the loop shows 25 to 49 and the call after it shows 50.
            var step = 1f / (target - start);
            for (var value = start; value < target; value++)
            {
                yield return new WaitForSeconds(step);
                SetPercentage(value);
            }
        }

        SetPercentage(target);
        SetPressable(false);
        // Below 100 the label stays a number and the button stays off. At 100 the label fades out
        // and comes back as the button's caption.
        if (target != 100)
        {
            yield break;
        }

        FadeOut(percentage);
        yield return new WaitForSeconds(0.3f);
        if (_questManager.TotalRewarded)
        {
            SetLabel(collectBtnTxtTermComplete);
            FadeIn(percentage);
            if (fillImage is not null)
            {
                _tweens.Colour(fillImage, collectedColor, 0.3f).SetTarget(fillImage);
            }
        }
        else
        {
            SetLabel(collectBtnTxtTerm);
            SetPressable(true);
            FadeIn(percentage);
        }

        yield return new WaitForSeconds(0.3f);
        // TotalRewarded is read again because it may have changed during the wait, and a collected
        // total must leave the button off.
        SetPressable(!_questManager.TotalRewarded);
    }

    private void SetFill(float value)
    {
        if (fillImage is not null)
        {
            fillImage.FillAmount = value;
        }
    }

    private void SetPressable(bool pressable)
    {
        if (collectButton is not null)
        {
            collectButton.Interactable = pressable;
        }
    }

    private void ShowReward(bool shown)
    {
        var alpha = shown ? 1f : 0f;
        if (rewardContainer is not null)
        {
            rewardContainer.Alpha = alpha;
        }

        if (rewardCount is not null)
        {
            rewardCount.Alpha = alpha;
        }

        // Hiding works through alpha alone. The icon's object is switched off by
        // AfterRewardCollecting, so showing the reward has to switch it on again.
        if (shown)
        {
            rewardIcon?.GameObject.SetActive(true);
        }
    }

    private void SetPercentage(int value)
    {
        if (percentage is not null)
        {
            percentage.Text = value.ToString(CultureInfo.InvariantCulture) + "%";
            percentage.CharacterSpacing = PercentSpacing;
        }
    }

    /// <summary>
    /// The term is looked up at each call, so a language change reaches the caption when
    /// SetStartState runs again.
    /// </summary>
    private void SetLabel(string term)
    {
        if (percentage is not null)
        {
            percentage.Text = RewardTexts.Term(_localization, term);
            percentage.CharacterSpacing = LabelSpacing;
        }
    }

    /// <summary>
    /// Changes alpha only: the object stays active, and a later FadeIn brings it back.
    /// </summary>
    private void FadeOut(Graphic? graphic)
    {
        if (graphic is not null)
        {
            _tweens.Fade(graphic, 0f, 0.3f).SetTarget(graphic);
        }
    }

    private void FadeIn(Graphic? graphic)
    {
        if (graphic is not null)
        {
            _tweens.Fade(graphic, 1f, 0.3f).SetTarget(graphic);
        }
    }
}
