/*
 * Spends daily affection points or crystals to move the battle pass forward, and draws the rank-up
 * line that offers the crystal purchase. UpdateSplitter finds the first level in progress, prices
 * it through PriceOf and puts the line under that level's row; the price stays in a field that the
 * popup's two offers read when tapped. Both ways of paying end in Exchange, which calls the
 * server, reloads the quest list and then calls UpdateQuests. A shared busy flag, raised before
 * Exchange and lowered after the reload, keeps a second payment from starting in between.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The affection exchange: a daily point spent on the current level, or the rank-up line between the
// current level and the next that buys the rest of the level, or of the whole pass, with crystals.
public sealed partial class AgencyBattlePassWindow
{
#pragma warning disable SA1401 // the rank-up widgets and timings, filled by the template
    public GameObject? splitterGrp;
    public Button? splitterBtn;
    public Image? splitterBack;
    public Image? splitterLine;
    public CanvasGroup? splitterAnim;
    public Image? splitterCurrencyIcon;
    public Label? splitterCurrencyTxt;
    public CanvasGroup? splitterPopup;
    public Button? splitterPopupOneBtn;
    public Button? splitterPopupMaxBtn;
    public Button? splitterPopupCloseBtn;
    public Label? splitterPopupDesc;
    public Label? splitterPopupOneTxt;
    public Label? splitterPopupMaxTxt;
    public Label? splitterPopupOneCount;
    public Label? splitterPopupMaxCount;

    /// <summary>
    /// Tween durations, not scale factors: the button takes affectionUpScale to shrink to 0.9 and
    /// affectionUpBump to spring back. splitterLineScale and splitterFade likewise time each half
    /// of the line's move in UpdateSplitter.
    /// </summary>
    public float affectionUpScale = 0.35f;
    public float affectionUpBump = 0.65f;
    public float splitterLineScale = 0.5f;
    public float splitterFade = 0.5f;
#pragma warning restore SA1401

    /// <summary>
    /// True from the tap until the quest list has been read again; OnAffectionUp and OnSplitter
    /// both refuse to start while it is set.
    /// </summary>
    [NotCloned]
    private bool _collectingAffection;

    /// <summary>
    /// Index in _freeQuestList of the level the line was last placed under; -1 until the first
    /// placement, which makes UpdateSplitter snap the line instead of animating it.
    /// </summary>
    [NotCloned]
    private int _currentSplitterIdx = -1;

    [NotCloned]
    private Sequence? _splitterSequence;

    [NotCloned]
    private RankUpPrice _rankUp;

    [NotCloned]
    private string _costCurrency = string.Empty;

    public bool IsCollectingAffection => _collectingAffection;

    /// <summary>What finishing the current level, and every level, takes; zero while the rank-up is hidden.</summary>
    public RankUpPrice RankUp => _rankUp;

    /// <summary>
    /// Exchanges and price of finishing the current level and of finishing the pass. Progress is
    /// measured inside the current level; the pass's remaining total from the level before it.
    /// Counted in single precision and rounded up, as the server counts them.
    /// </summary>
    public static RankUpPrice PriceOf(int levelProgress, int levelTotal, int remainingTotal, int step, int price)
    {
        // A step of zero cannot be divided by and a negative one would count backwards, so both
        // price as nothing.
        if (step <= 0)
        {
            return default;
        }

        // With level totals 100, 250 and 400 and 130 points earned, the second level gives
        // progress 30, total 150 and remaining 300. At step 20 and price 5, next is 120 / 20 = 6
        // exchanges for 30, and max is 270 / 20 = 13.5, rounded up to 14 exchanges for 70. Integer
        // division would lose that half.
        var next = (int)MathF.Ceiling((levelTotal - levelProgress) / (float)step);
        var max = (int)MathF.Ceiling((remainingTotal - levelProgress) / (float)step);
        // Progress beyond a total gives a negative count, raised to zero here so that a filled
        // level costs nothing.
        return new RankUpPrice(Math.Max(0, next), Math.Max(0, next) * price, Math.Max(0, max), Math.Max(0, max) * price);
    }

    /// <summary>Places the rank-up line under the current level's row, or hides it.</summary>
    public void UpdateSplitter()
    {
        // The first match wins, and its index doubles as the row number that MoveSplitter turns
        // into a position, so the list must be in the order of the rows.
        var idx = _freeQuestList.FindIndex(q => q.state == QuestManager.StateInProgress);
        var cost = _configManager.MainConfigData?.DailyAffectionPointExchangeCost;
        if (idx < 0 || cost is null || cost.Count == 0)
        {
            splitterGrp?.SetActive(false);
            _rankUp = default;
            return;
        }

        var current = _freeQuestList[idx];
        var currentOrder = OrderOf(current);
        var lastOrder = OrderOf(_freeQuestList[^1]);
        // Task totals run on from level to level, so the total of the level one order lower is
        // where the current one starts; a first level finds none and starts from 0.
        var previous = _freeQuestList.FirstOrDefault(q => OrderOf(q) + 1 == currentOrder);
        var previousTotal = FirstTask(previous)?.total ?? 0;
        SetText(progressLvl, currentOrder.ToString(CultureInfo.InvariantCulture));
        var task = FirstTask(current);
        var levelProgress = (task?.progress ?? 0) - previousTotal;
        var levelTotal = (task?.total ?? 0) - previousTotal;
        var remainingTotal = (FirstTask(_freeQuestList[^1])?.total ?? 0) - previousTotal;
        var (currency, price) = cost.First();
        _costCurrency = currency;
        _rankUp = PriceOf(levelProgress, levelTotal, remainingTotal, _configManager.MainConfigData!.DailyAffectionPointExchangeCount, price);

        // On the last level both offers would buy the same thing, so the one for the whole pass is
        // hidden.
        splitterPopupMaxBtn?.GameObject.SetActive(lastOrder != currentOrder);
        SetText(splitterPopupDesc, Count(splitterPopupDescTerm, currentOrder));
        // The offers name the level reached, not the one finished: on level 3 of 10 they say 4 and
        // 11.
        SetText(splitterPopupOneTxt, Count(splitterPopupBtnTerm, currentOrder + 1));
        SetText(splitterPopupMaxTxt, Count(splitterPopupBtnTerm, lastOrder + 1));
        SetText(splitterPopupOneCount, _rankUp.NextRequired.ToString(CultureInfo.InvariantCulture));
        SetText(splitterPopupMaxCount, _rankUp.MaxRequired.ToString(CultureInfo.InvariantCulture));
        splitterGrp?.SetActive(true);

        // The line jumps straight to its row when it has not been placed before, when the row is
        // unchanged, or when the window is not active in the scene.
        if (_currentSplitterIdx == -1 || _currentSplitterIdx == idx || !GameObject.ActiveInHierarchy)
        {
            // A move still playing restores alpha and scale by its end, so a refresh must not
            // overwrite them halfway.
            if (_splitterSequence is { IsPlaying: true, IsComplete: false })
            {
                return;
            }

            if (splitterAnim is not null)
            {
                splitterAnim.Alpha = 1;
            }

            if (splitterLine is not null)
            {
                splitterLine.Transform.LocalScale = Vector3.One;
            }

            MoveSplitter(idx);
        }
        else
        {
            if (splitterBtn is not null)
            {
                splitterBtn.Interactable = false;
            }

            _splitterSequence?.Kill();
            var (l, f) = (splitterLineScale, splitterFade);
            // With both durations at 0.5, the line shrinks until 0.5, the group fades out by 1.0,
            // moves at 1.0 while invisible, fades in by 1.5, and the line grows back until 2.0.
            // The tag can be tapped again from 1.5.
            var sequence = _tweens.Sequence().SetTarget(splitterGrp);
            if (splitterLine is not null)
            {
                sequence.Insert(0, _tweens.ScaleX(splitterLine.Transform, 0, l));
                sequence.Insert(l + (2 * f), _tweens.ScaleX(splitterLine.Transform, 1, l));
            }

            if (splitterAnim is not null)
            {
                sequence.Insert(l, _tweens.Fade(splitterAnim, 0, f));
                sequence.Insert(l + f, _tweens.Fade(splitterAnim, 1, f));
            }

            // The row is captured now, but MoveSplitter reads the price fields when the callback
            // runs, so a price refreshed during the fade is the one shown.
            sequence.InsertCallback(l + f, () => MoveSplitter(idx));
            sequence.InsertCallback(l + (2 * f), () =>
            {
                if (splitterBtn is not null)
                {
                    splitterBtn.Interactable = true;
                }
            });
            _splitterSequence = sequence;
            sequence.Play();
        }

        _currentSplitterIdx = idx;
    }

    // The line sits on the boundary between the current level's row and the next one.
    private void MoveSplitter(int idx)
    {
        if (splitterGrp?.GetComponent<RectTransform>() is { } rect)
        {
            // Counts idx + 1 whole rows down from the top: index 2 with rows of 220 gives -660.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -rowHeight * (idx + 1));
            rect.SetAsLastSibling();
        }

        SetText(splitterCurrencyTxt, _rankUp.NextRequired.ToString(CultureInfo.InvariantCulture));
        SetSprite(splitterCurrencyIcon, _costCurrency + "_normal");
    }

    private string Count(string term, int count) =>
        TranslateCurrent(term).Replace("{{COUNT}}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Searched afresh on each read, by the same rule as UpdateSplitter; null once no level is in
    /// progress.
    /// </summary>
    private QuestListResponse.Quest? CurrentQuest => _freeQuestList.FirstOrDefault(q => q.state == QuestManager.StateInProgress);

    /// <summary>Spends one daily affection point on the current level.</summary>
    public void OnAffectionUp()
    {
        if (_tutorialManager.IsClickDisabled(affectionUpButton) || _collectingAffection)
        {
            return;
        }

        if (CurrentQuest is not { } current)
        {
            _uiManager.ShowFlyText(Transform, TranslateCurrent(affectionMaxFlyTextTerm), null);
            return;
        }

        SetSmile();
        _collectingAffection = true;
        if (affectionUpButton is not null)
        {
            var button = affectionUpButton.Transform;
            _tweens.Kill(button);
            _tweens.Sequence().SetTarget(button)
                .Append(_tweens.Scale(button, 0.9f, affectionUpScale).SetEase(Ease.OutBack))
                .Append(_tweens.Scale(button, 1f, affectionUpBump).SetEase(Ease.OutElastic))
                .OnComplete(FlyPointToTheBar);
        }

        // The cost count of 0 is for the daily point; OnSplitter passes a number of exchanges
        // instead. With no point left the timer window opens, and a failure to open it is ignored.
        Exchange(current, 0, () =>
        {
            _uiManager.SetData(Enums.UIBaseType.AffectionTimerWindow, true).Catch(_ => { });
            _uiManager.Show(Enums.UIBaseType.AffectionTimerWindow).Catch(_ => { });
        });
    }

    // A point left to spend flies from the button to the bar once the button has bounced back.
    private void FlyPointToTheBar()
    {
        if (affectionUpButton is null || progress is null || _inventoryManager.Count(AffectionTimerWindow.ItemId) <= 0)
        {
            return;
        }

        var bubble = UIInfoBubble.Build(Transform);
        _instantiator.InjectGameObject(bubble.GameObject);
        bubble.Transform.Position = affectionUpButton.Transform.Position;
        bubble.Transform.Rotation = affectionUpButton.Transform.Rotation;
        bubble.Transform.SetAsLastSibling();
        bubble.SetData(_assetManager.GetMainUiSprite(AffectionTimerWindow.ItemId), string.Empty);
        bubble.Transform.LocalScale = Vector3.One;
        bubble.GameObject.SetActive(true);
        bubble.ShowFly(progress.Transform.Position, null, null);
    }

    public void OnSplitterPopupOpen()
    {
        // A popup still fading out counts as active, so a tap during that time does nothing.
        if (_tutorialManager.IsClickDisabled(splitterBtn) || splitterPopup is not { } popup || popup.GameObject.ActiveSelf)
        {
            return;
        }

        _tweens.Kill(popup);
        popup.Alpha = 0;
        popup.GameObject.SetActive(true);
        _tweens.Fade(popup, 1, descPopupFadeTime).SetTarget(popup).OnComplete(() => SetSplitterButtons(true));
    }

    public void OnSplitterPopupClose()
    {
        if (_tutorialManager.IsClickDisabled(splitterPopupCloseBtn) || splitterPopup is not { } popup || !popup.GameObject.ActiveSelf)
        {
            return;
        }

        // Switched off before the fade, so no offer can be tapped on a vanishing popup. Killing
        // the opening fade next keeps its completion step from switching them on again.
        SetSplitterButtons(false);
        _tweens.Kill(popup);
        _tweens.Fade(popup, 0, descPopupFadeTime).SetTarget(popup).OnComplete(() => popup.GameObject.SetActive(false));
    }

    public void OnSplitterOne() => OnSplitter(false);

    public void OnSplitterMax() => OnSplitter(true);

    private void OnSplitter(bool toMax)
    {
        if (_tutorialManager.IsClickDisabled(splitterBtn))
        {
            return;
        }

        OnSplitterPopupClose();
        if (_collectingAffection || CurrentQuest is not { } current)
        {
            return;
        }

        SetSmile();
        _collectingAffection = true;
        // Copied before the call, so the shortage popup names the price at the time of the tap
        // even if UpdateSplitter has since replaced _rankUp.
        var required = toMax ? _rankUp.MaxRequired : _rankUp.NextRequired;
        Exchange(current, toMax ? _rankUp.MaxExchanges : _rankUp.NextExchanges, () =>
        {
            _eventManager.HandleShowRequireCurrencyPopupLocalized(required, Enums.BankItemType.Crystal, true, EventManager.MissingCurrencySources.BookChoice);
            _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal).Catch(_ => { });
            _uiManager.Show(Enums.UIBaseType.BankWindow).Catch(_ => { });
        });
    }

    // The server moves the level and charges; the list is read again whatever it answered.
    private void Exchange(QuestListResponse.Quest current, int costCount, Action onNotEnoughItems)
    {
        var trigger = FirstTask(current)?.type ?? string.Empty;
        // Finally is used at both steps, so a failed exchange or a failed reload still reaches
        // UpdateQuests and then lowers the flag; otherwise both ways of paying would stay blocked.
        _questManager.ExchangeDailyAffectionPoint(trigger, costCount, onNotEnoughItems)
            .Finally(() => _questManager.UpdateQuestList().Finally(() =>
            {
                UpdateQuests(false);
                _collectingAffection = false;
            }));
    }

    /// <summary>
    /// The close button is left out, so the popup can be dismissed while it is still fading in.
    /// </summary>
    private void SetSplitterButtons(bool on)
    {
        foreach (var button in new[] { splitterPopupOneBtn, splitterPopupMaxBtn })
        {
            if (button is not null)
            {
                button.Interactable = on;
            }
        }
    }

    /// <summary>Exchanges and crystals for the rest of the current level, and for the rest of the pass.</summary>
    public readonly record struct RankUpPrice(int NextExchanges, int NextRequired, int MaxExchanges, int MaxRequired);
}
