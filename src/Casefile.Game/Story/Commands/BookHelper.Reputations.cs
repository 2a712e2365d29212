/*
 * Builds and animates the main hero's reputation bars from the current book's configuration and
 * the values in the story state. InitMainHeroReputation starts it: BuildBars collects the items,
 * matches them to child objects of the container, parks the container to the right, slides it in
 * and fills the bars. Later value changes come through UpdateMainHeroReputations, which animates
 * the bars whose clamped value differs from the one last shown. Three flags steer the group:
 * whether it has slid in, whether it is expanded, and which of the two states was last requested.
 * MainHeroReputationHide empties the item list, so the bars must be built again before they can
 * show.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>The main hero's reputation bars in the top panel: compact by default, expanded a moment after each change.</summary>
public partial class BookHelper
{
    /// <summary>
    /// Must equal a reputation's RelatedCharacterId exactly, case included, for BuildBars to give
    /// it a bar.
    /// </summary>
    public const string MainHero = "You";
    public const string DefaultBarColor = "D4D6E2";
    public const string DefaultBarBackColor = "FFFFFF";
    /// <summary>
    /// Anchored X of the container when compact; expanded is 0, so collapsing moves it 250 to the
    /// right.
    /// </summary>
    public const float CompactX = 250f;

    /// <summary>
    /// Seconds for a slide; the fades that go with it take 70% of this, 0.14 s at 0.2.
    /// </summary>
    public float _showAnimTime = 0.2f;

    /// <summary>
    /// Seconds between a request to collapse and the collapse itself.
    /// </summary>
    public float _delayHideProgressTime = 1.5f;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>
    /// The state last requested. It can differ from _isActiveRepGrp while a collapse waits on the
    /// timer or while the bars are not shown.
    /// </summary>
    [NotCloned]
    private bool _activateRepGrp;

    [NotCloned]
    private bool _isActiveRepGrp;

    /// <summary>
    /// True from the slide in until the slide out has ended; expanding and collapsing do nothing
    /// while it is false.
    /// </summary>
    [NotCloned]
    private bool _isShowRepGrp;

    /// <summary>
    /// The pending collapse, or null when none waits.
    /// </summary>
    [NotCloned]
    private DelayedAction? _repProgrHideTimer;

    [NotCloned]
    private readonly List<MainHeroReputationItem> _repItems = [];

    public List<MainHeroReputationItem> RepItems => _repItems;

    public bool IsShowRepGrp => _isShowRepGrp;

    public bool IsActiveRepGrp => _isActiveRepGrp;

    /// <summary>
    /// The scale coefficient of a value: 1 up to 10 (or at the maximum), else the power of ten that
    /// puts the value on a scale to ten times it (11..100 gives 10, 101..1000 gives 100).
    /// </summary>
    public static int RangeCoefficient(int value, int max)
    {
        if (value >= max || value <= 10)
        {
            return 1;
        }

        var c = 1;
        // The long product keeps the comparison from overflowing for large values. For 250 with a
        // maximum of 500, c goes from 1 to 10 and the result is 100, a scale ending at 1000.
        while ((long)c * 100 < value)
        {
            c *= 10;
        }

        return c * 10;
    }

    /// <summary>A bar colour text: "RRGGBB" or "RRGGBBAA", with or without "#"; a text that does not parse gives the default.</summary>
    public static Color ParseBarColor(string? text, string fallback) =>
        Color.TryParseHex(string.IsNullOrWhiteSpace(text) ? fallback : text.Trim(), out var color) ? color : Color.Hex(fallback);

    public void InitMainHeroReputation()
    {
        var container = bookTopPanel?.ReputationContainer;
        if (container is null)
        {
            return;
        }

        // A template that lacks a required child throws while the bars are built; the catch hides
        // the container and logs, so the caller's routine carries on.
        try
        {
            BuildBars(container);
        }
        catch (Exception e)
        {
            container.GameObject.SetActive(false);
            _gameLogger.NetLogMessage("InitMainHeroReputation: " + e.Message + "\n" + e.StackTrace);
        }
    }

    public void UpdateMainHeroReputations(bool bounce)
    {
        foreach (var item in RepItems)
        {
            // A reputation the story has not stored yet counts as its minimum. Clamp throws if Min
            // is above Max, so the configuration must keep them in order.
            var value = _bookManager.Story.State.Reputations.TryGetValue(item.Id, out var v) ? v : item.Min;
            value = Math.Clamp(value, item.Min, item.Max);
            if (value == item.Cur)
            {
                continue;
            }

            if (bounce)
            {
                // Expanding first makes the change visible, since the compact form fades the bar
                // and its count out.
                SetActiveReputationsProgress(true);
            }

            var up = item.Cur < value;
            // Stored before the animation ends, so another call with the same value does not
            // restart it.
            item.Cur = value;
            var k = RangeCoefficient(value, item.Max);
            if (k == item.kM)
            {
                AnimateBar(item, value, item.Min, item.kM * 10, bounce, firstLeg: false, null);
                continue;
            }

            // A change of scale runs in two legs. Rising from 8 to 12 with maximum 500, the bar
            // fills to 10 of 10, restarts empty on the scale to 100 and grows to 12. Falling back,
            // it empties first, then restarts full on the scale to 10 and shrinks to 8.
            var oldEnd = up ? item.kM * 10 : item.Min;
            AnimateBar(item, oldEnd, item.Min, item.kM * 10, bounce, firstLeg: true, () =>
            {
                // The item keeps its old scale until the first leg is done. The second leg passes
                // no bounce, so one change bounces once.
                item.kM = k;
                SetFill(item, up ? 0f : 1f);
                AnimateBar(item, value, item.Min, k * 10, false, firstLeg: false, null);
            });
        }
    }

    public void SetActiveReputationsProgress(bool active)
    {
        // Recorded even when nothing can animate yet: MainHeroReputationShow applies the request
        // when the bars slide in.
        _activateRepGrp = active;
        if (active == _isActiveRepGrp)
        {
            // The group is already in the requested state, so a waiting collapse is dropped;
            // asking for expanded again during the delay keeps the bars open.
            _repProgrHideTimer?.Cancel();
            _repProgrHideTimer = null;
            return;
        }

        if (active)
        {
            ShowActiveReputationsProgress(true);
            return;
        }

        // Each new collapse request restarts the delay, so it counts from the last one.
        _repProgrHideTimer?.Cancel();
        _repProgrHideTimer = _timeManager.RepeatCall(_delayHideProgressTime, 1, () => ShowActiveReputationsProgress(false));
    }

    public void ShowActiveReputationsProgress(bool active)
    {
        // Dropping the timer here keeps an old collapse from firing after a click has already
        // changed the state.
        _repProgrHideTimer?.Cancel();
        _repProgrHideTimer = null;
        if (active == _isActiveRepGrp || !_isShowRepGrp || RepItems.Count == 0)
        {
            return;
        }

        // The request follows the actual state, so a later MainHeroReputationShow does not undo a
        // click.
        _activateRepGrp = active;
        _isActiveRepGrp = active;
        AnimateGroup(active);
    }

    public void MainHeroReputationClick() => ShowActiveReputationsProgress(!_isActiveRepGrp);

    public void MainHeroReputationShow()
    {
        if (RepItems.Count == 0 || _isShowRepGrp)
        {
            return;
        }

        // A request made while the bars were away takes effect now, without its delay.
        if (_activateRepGrp != _isActiveRepGrp)
        {
            _repProgrHideTimer?.Cancel();
            _repProgrHideTimer = null;
            _isActiveRepGrp = _activateRepGrp;
        }

        AnimateGroup(_isActiveRepGrp);
        _isShowRepGrp = true;
    }

    /// <summary>Routine: slides the bars out when the book closes.</summary>
    public IEnumerator MainHeroReputationHide()
    {
        var container = bookTopPanel?.ReputationContainer;
        if (RepItems.Count == 0 || !_isShowRepGrp || container is null)
        {
            yield break;
        }

        // Cleared before the slide, so clicks and value updates during it find no items and do
        // nothing.
        RepItems.Clear();
        var group = Group(container);
        _tweens.Kill(group);
        _tweens.Kill(container);
        _tweens.Fade(group, 0, _showAnimTime * 0.7f).SetTarget(group);
        _tweens.AnchorPosX(container, container.AnchoredPosition.X + container.Size.X + 100, _showAnimTime).SetTarget(container);
        // Waits by the clock and not on the tween, so the routine ends even if another call
        // replaces the slide.
        var end = _asyncProcessor.Time.Time + _showAnimTime;
        while (_asyncProcessor.Time.Time < end)
        {
            yield return null;
        }

        _isShowRepGrp = false;
    }

    private void BuildBars(RectTransform container)
    {
        var template = container.Find("rep_item")?.GameObject ?? throw new InvalidOperationException("no \"rep_item\" bar template");
        RepItems.Clear();
        var book = _bookManager.CurBookId;
        var reputations = book is not null && _configManager.BookConfigData.TryGetValue(book, out var config) ? config.Reputations ?? [] : [];
        foreach (var rep in reputations)
        {
            // A bar needs all four: the main hero's reputation, the progress bar flag, no alias
            // and an id.
            if (rep.RelatedCharacterId == MainHero && rep.ShowProgressBar && string.IsNullOrEmpty(rep.Alias) && rep.Id is not null)
            {
                RepItems.Add(new MainHeroReputationItem
                {
                    Id = rep.Id,
                    Max = Math.Max(10, rep.MaxValue),
                    Min = rep.MinValue,
                    RepData = rep,
                    kM = RangeCoefficient(rep.AliasCount, rep.MaxValue),
                });
            }
        }

        if (container.ChildCount > 1 && RepItems.Count < container.ChildCount)
        {
            // Goes from the last child down so the remaining indexes stay valid, and keeps child 0
            // even with no items. With four children and two items, children 3 and 2 go.
            for (var i = container.ChildCount - 1; i >= Math.Max(1, RepItems.Count); i--)
            {
                SceneObject.DestroyImmediate(container.GetChild(i).GameObject);
            }
        }

        for (var i = 0; i < RepItems.Count; i++)
        {
            // Reuses the children already there and copies the template only for items beyond
            // them.
            var bar = i < container.ChildCount ? container.GetChild(i).GameObject : SceneObject.Instantiate(template, container);
            bar.SetActive(true);
            WireBar(RepItems[i], bar);
        }

        if (RepItems.Count == 0)
        {
            template.SetActive(false);
        }

        var group = Group(container);
        group.Alpha = 0;
        // Parks the container right of its place, transparent, for the slide in. At X 250 and
        // width 300 it starts from 650.
        container.AnchoredPosition = container.AnchoredPosition with { X = container.AnchoredPosition.X + container.Size.X + 100 };
        // Must be false here, or MainHeroReputationShow would return early and leave the bars
        // parked and transparent.
        _isShowRepGrp = false;
        MainHeroReputationShow();
        UpdateMainHeroReputations(false);
    }

    private void WireBar(MainHeroReputationItem item, GameObject bar)
    {
        // progress_bar, back_mask and fill_mask are required and throw when missing; the count
        // text, icon, fill and back images are optional.
        var progressBar = bar.Transform.Find("progress_bar") ?? throw new InvalidOperationException("bar without \"progress_bar\"");
        var back = (RectTransform)(progressBar.Find("back_mask") ?? throw new InvalidOperationException("bar without \"back_mask\""));
        item.ProgressBar = bar;
        item.Progress = (RectTransform)(back.Find("fill_mask") ?? throw new InvalidOperationException("bar without \"fill_mask\""));
        item.CountText = back.Find("count_text")?.GameObject.GetComponent<Label>();
        item.Icon = bar.Transform.Find("icon")?.GameObject.GetComponent<Image>();
        // The full width of a bar, which SetFill and AnimateBar multiply by the fraction, so it
        // must be read before SetFill runs.
        item.sizeProgressBar = back.Size.X;
        var fill = item.Progress.Find("fill")?.GameObject.GetComponent<Image>();
        if (fill is not null)
        {
            fill.Color = ParseBarColor(item.RepData?.ColorProgressBar, DefaultBarColor);
        }

        var backImage = back.Find("back")?.GameObject.GetComponent<Image>();
        if (backImage is not null)
        {
            backImage.Color = ParseBarColor(item.RepData?.ColorProgressBarBack, DefaultBarBackColor);
        }

        if (item.Icon is not null)
        {
            if (item.RepData?.IconName is { Length: > 0 } icon && _bookManager.CurBookId is { } book)
            {
                // The book's picture shows in its own colours; the template's tint stays on its stand-in disc.
                if (_assetManager.GetSpriteFromSpriteAtlasBundle(icon, book) is { } picture)
                {
                    item.Icon.Sprite = picture;
                    item.Icon.Color = Color.White;
                }
            }

            var button = item.Icon.GameObject.GetComponent<Button>();
            // Bars are reused between builds; without the removal, one click could toggle the
            // group twice and appear to do nothing.
            button?.OnClick.RemoveAllListeners();
            button?.OnClick.AddListener(MainHeroReputationClick);
        }

        // Differs from any value of zero or more, so the first update after building draws the bar
        // and its count.
        item.Cur = -1;
        SetFill(item, 0);
    }

    private void AnimateGroup(bool expanded)
    {
        var container = bookTopPanel?.ReputationContainer;
        if (container is null)
        {
            return;
        }

        // Running tweens are killed first so that two do not pull the same alpha or position in
        // different directions.
        var group = Group(container);
        _tweens.Kill(group);
        _tweens.Kill(container);
        _tweens.Fade(group, expanded ? 1f : 0.5f, _showAnimTime * 0.7f).SetTarget(group);
        _tweens.AnchorPosX(container, expanded ? 0 : CompactX, _showAnimTime).SetTarget(container);
        foreach (var item in RepItems)
        {
            // The back mask holds the fill and the count, so fading it leaves only the icon, which
            // stays clickable for expanding again.
            if (item.ProgressBar?.Transform.Find("progress_bar/back_mask") is RectTransform back)
            {
                var backGroup = Group(back);
                _tweens.Kill(backGroup);
                _tweens.Fade(backGroup, expanded ? 1f : 0f, _showAnimTime * 0.7f).SetTarget(backGroup);
            }
        }
    }

    private void AnimateBar(MainHeroReputationItem item, int count, int min, int max, bool bounce, bool firstLeg, Action? done)
    {
        // The first leg ends at a scale limit and not at the real value, so the count is written
        // by the final leg only. It shows the scale's end, not the item's maximum: 12 on the scale
        // to 100 reads "12/100".
        if (!firstLeg && item.CountText is not null)
        {
            item.CountText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", count, max);
        }

        if (bounce && item.ProgressBar is { } bar)
        {
            var seq = _tweens.Sequence();
            seq.Append(_tweens.Scale(bar.Transform, 1.2f, 0.3f).SetEase(Ease.OutBack));
            seq.Append(_tweens.Scale(bar.Transform, 1f, 0.7f).SetEase(Ease.OutElastic));
        }

        if (item.Progress is not { } progress)
        {
            // With no fill to animate, the callback still has to run, because it switches the item
            // to its new scale.
            done?.Invoke();
            return;
        }

        // Share of the scale above the minimum: 30 with minimum 0 and scale end 100 gives 0.3 of
        // the full width. An empty range gives 0 instead of dividing by zero.
        var fraction = max > min ? (count - min) / (float)(max - min) : 0f;
        _tweens.Kill(progress);
        var width = _tweens.To(() => progress.SizeDelta.X, x => progress.SizeDelta = progress.SizeDelta with { X = x }, fraction * item.sizeProgressBar, firstLeg ? 1f : 2f)
            .SetTarget(progress)
            .SetEase(firstLeg ? Ease.Linear : Ease.OutQuint);
        if (done is not null)
        {
            width.OnComplete(done);
        }
    }

    private static void SetFill(MainHeroReputationItem item, float fraction)
    {
        if (item.Progress is { } progress)
        {
            progress.SizeDelta = progress.SizeDelta with { X = fraction * item.sizeProgressBar };
        }
    }

    /// <summary>
    /// Adds the CanvasGroup on first use, so the scene objects need not carry one.
    /// </summary>
    private static CanvasGroup Group(RectTransform rt) => rt.GameObject.GetComponent<CanvasGroup>() ?? rt.GameObject.AddComponent<CanvasGroup>();

    /// <summary>One reputation bar of the main hero.</summary>
    public sealed class MainHeroReputationItem
    {
        public string Id = string.Empty;
        public GameObject? ProgressBar;
        public Label? CountText;
        public RectTransform? Progress;
        public float sizeProgressBar;
        public Image? Icon;
        public int Min;
        /// <summary>
        /// At least 10, whatever the configuration says, which matches the smallest scale.
        /// </summary>
        public int Max;
        /// <summary>
        /// The scale coefficient in use; the bar's scale ends at ten times this, so 10 means a bar
        /// to 100.
        /// </summary>
        public int kM = 1;
        public int Cur = -1;
        public ReputationData? RepData;
    }
}
