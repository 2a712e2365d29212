/*
 * Shows rewards on a card over a dimmed back and animates the card in and out. Callers use
 * ShowContent, which loads the window, lets the caller fill the UIRewardPopUp inside it and then
 * asks UIManager to show it; SetData is the other way in, for a RewardData. The window itself
 * handles the fade, the card's scaling and the activation of its objects, while the content and
 * buttons belong to UIRewardPopUp. Template.Build creates both parts and connects their fields,
 * including the lists of reward cells that must keep one common order.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Rewards;

/// <summary>The reward window: the reward card over a dimmed back; rewards shown here are put into the inventory.</summary>
public sealed class RewardPopUp : UIBase
{
    /// <summary>
    /// Full length of the show and hide routines, in seconds. Hiding plays two tweens of _durHalf
    /// in a row, so this has to cover twice that value.
    /// </summary>
    private const float _tweenDuration = 0.4f;
    private const float _durHalf = 0.2f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public UIRewardPopUp? uiRewardPopUp;
    public GameObject? back;
    public RectTransform? container;
    /// <summary>
    /// The rows of reward cells whose layout is rebuilt shortly after the window starts to show.
    /// </summary>
    public List<RectTransform> horizontalLayoutGroup = new();
#pragma warning restore SA1401

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Fades the whole window; found or added in Initialize, so it is null before that.
    /// </summary>
    [NotCloned]
    private CanvasGroup? _group;

    /// <summary>
    /// Relies on the template having set the field; before that it gives null despite its type.
    /// </summary>
    public UIRewardPopUp UIRewardPopUp => uiRewardPopUp!;

    public override void Initialize()
    {
        _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // Starts transparent so that the first show has something to fade in from; later shows
        // start from the fade that hiding played.
        _group.Alpha = 0f;
        back?.SetActive(false);

        // Once Take is pressed the window only plays its way out: taps go to what lies under it.
        if (uiRewardPopUp is not null)
        {
            uiRewardPopUp.Collecting += StopTakingInput;
        }

        base.Initialize();
    }

    protected override Button? BackButton => uiRewardPopUp?.backBtn;

    /// <summary>
    /// Data of another type, or null, is ignored and leaves the content unchanged.
    /// </summary>
    public override void SetData(object? data)
    {
        if (data is RewardData reward)
        {
            uiRewardPopUp?.SetData(reward, false);
        }
    }

    public void SetCountersLocked(bool value) => uiRewardPopUp?.SetCountersLocked(value);

    /// <summary>
    /// Loads the pop-up, lets <paramref name="fill"/> give its content the rewards, shows it and runs
    /// <paramref name="onHiding"/> once, when it starts to hide.
    /// </summary>
    public static IPromise<UIBase> ShowContent(UIManager ui, Action<UIRewardPopUp> fill, Action? onHiding)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(fill);
        // The order matters: the window must be loaded before its content can be filled, and
        // filled before it is shown. A failed load skips both, and its error goes to the returned
        // promise.
        return ui.LoadWindow(Enums.UIBaseType.RewardPopUpWindow).Then(window =>
        {
            var popUp = (RewardPopUp)window;
            fill(popUp.UIRewardPopUp);
            if (onHiding is not null)
            {
                void Hiding()
                {
                    // Detaches itself before calling onHiding, so the callback runs for this
                    // showing only, even if it opens the pop-up again. Left attached, it would run
                    // at the next hide too.
                    popUp.OnHide -= Hiding;
                    onHiding();
                }

                popUp.OnHide += Hiding;
            }

            return ui.Show(Enums.UIBaseType.RewardPopUpWindow);
        });
    }

    /// <summary>
    /// Brings the window in: the objects are activated, the card swells and settles while the group
    /// fades in, and the routine ends after the full tween time.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        back?.SetActive(true);
        GameObject.SetActive(true);
        if (container is not null)
        {
            // A hide still in progress would go on shrinking the card, so its tweens are ended
            // first. They are found by the target given through SetTarget.
            _tweens.Kill(container);
            // Hiding leaves the card scaled to zero in x and y, so a window shown again has to be
            // reset before the swell.
            container.LocalScale = Vector3.One;
            // Stretches the height to 1.05 in 0.2 seconds, then returns it to 1 in another 0.2,
            // which fills the 0.4 seconds the routine waits.
            _tweens.ScaleY(container, 1.05f, _durHalf).SetTarget(container)
                .OnComplete(() => _tweens.ScaleY(container, 1f, _durHalf).SetTarget(container));
        }

        if (_group is not null)
        {
            _tweens.Fade(_group, 1f, _tweenDuration).SetTarget(_group);
        }

        uiRewardPopUp?.Show(null, true);
        // Runs 0.25 seconds in, after the content was told to show and before the routine ends, so
        // the rows are laid out again during the animation.
        _timeManager.DelayedCall(0.25f, () =>
        {
            foreach (var layout in horizontalLayoutGroup)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
            }
        });
        yield return new WaitForSeconds(_tweenDuration);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (container is not null)
        {
            _tweens.Kill(container);
            // The first half stretches the card; the second half, started on completion, shrinks
            // it while the group fades out. Starting both halves together would set two tweens on
            // the same scale.
            _tweens.ScaleY(container, 1.05f, _durHalf).SetTarget(container).OnComplete(() =>
            {
                if (_group is not null)
                {
                    _tweens.Fade(_group, 0f, _durHalf).SetTarget(_group);
                }

                _tweens.Scale(container, new Vector3(0, 0, 1), _durHalf).SetTarget(container);
            });
        }

        uiRewardPopUp?.Hide();
        yield return new WaitForSeconds(_tweenDuration);
        // Deactivated only after the wait, since the tweens would otherwise play on an object
        // already out of sight.
        back?.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>A paper card with the player's counters along its top, a cover, two rows of three reward cells and the collect buttons.</summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>The counters the rewards fly into, left to right.</summary>
        public static readonly Enums.BankItemType[] CounterTypes =
        [
            Enums.BankItemType.Crystal, Enums.BankItemType.Softcurrency, Enums.BankItemType.Badges,
            Enums.BankItemType.Energy, Enums.BankItemType.Daily_affection_point,
        ];

        public override Enums.UIBaseType Type => Enums.UIBaseType.RewardPopUpWindow;

        /// <summary>
        /// Creates the window's objects and stores each widget in the field the window or its
        /// UIRewardPopUp reads.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<RewardPopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 600, out var root);
            var shade = Fill(root, "back");
            Paint(shade, theme.Shadow);
            window.back = shade.GameObject;

            // Content sits beside the back, not inside it, because the back is switched on and off
            // by itself.
            var content = Fill(root, "content");
            var popUp = content.GameObject.AddComponent<UIRewardPopUp>();
            window.uiRewardPopUp = popUp;
            // The counters hang on the content, not on the card, so the card's scaling does not
            // move or shrink them.
            BuildCounters(content, theme);

            var card = At(content, "card", new Vector2(0.5f, 0.5f), new Vector2(560, 720));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            // This is what the show and hide tweens scale; everything placed on the card scales
            // with it.
            window.container = card;
            popUp.headerTF = Line(At(card, "header", new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -50)), theme.HeaderSize, theme);
            popUp.descriptionTF = Line(At(card, "description", new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -110)), theme.SecondarySize, theme);

            var shine = At(card, "shine", new Vector2(0.5f, 0.62f), new Vector2(260, 260));
            popUp._shineIcon = Decor(shine, theme.Gold);
            popUp._shineIcon.Alpha = 0.2f;
            var cover = At(card, "cover", new Vector2(0.5f, 0.62f), new Vector2(200, 200));
            popUp._cover = cover.GameObject.AddComponent<RewardCurrencyCover>();
            popUp._cover.iconImg = Paint(cover, Casefile.Platform.Graphics.Color.White);

            var area = At(card, "rewards", new Vector2(0.5f, 0.3f), new Vector2(500, 220));
            popUp.currencyCanvasLayout = area;
            // These four lists are filled together, once per cell, so that one index means the
            // same cell in all of them.
            var slots = new List<CurrencyItem>();
            var texts = new List<CanvasGroup>();
            var icons = new List<CanvasGroup>();
            var layouts = new List<RectTransform>();
            for (var row = 0; row < 2; row++)
            {
                var rowRect = At(area, "row" + row, new Vector2(0.5f, row == 0 ? 0.75f : 0.25f), new Vector2(500, 100));
                // Each row also gets a canvas group, kept in row order beside the rebuild list.
                popUp.currencyCanvasGroup.Add(Group(rowRect));
                window.horizontalLayoutGroup.Add(rowRect);
                for (var column = 0; column < 3; column++)
                {
                    // Cells are numbered across the rows, 0 to 2 and then 3 to 5. The anchors fall
                    // at 0.2, 0.5 and 0.8 of the row's width.
                    var cell = At(rowRect, "slot" + ((row * 3) + column), new Vector2(0.2f + (column * 0.3f), 0.5f), new Vector2(140, 100));
                    // Cells start hidden, so those without a reward stay out of view until
                    // something activates them.
                    cell.GameObject.SetActive(false);
                    var slot = cell.GameObject.AddComponent<CurrencyItem>();
                    var iconRect = At(cell, "icon", new Vector2(0.5f, 0.65f), new Vector2(56, 56));
                    slot.iconImg = Paint(iconRect, Casefile.Platform.Graphics.Color.White);
                    slot._iconCanvasGroup = Group(iconRect);
                    var countRect = At(cell, "count", new Vector2(0.5f, 0.15f), new Vector2(140, 36));
                    slot.countTxt = Line(countRect, theme.BodySize, theme);
                    slots.Add(slot);
                    icons.Add(slot._iconCanvasGroup);
                    // The count's group is separate from the icon's, which lets text and icon fade
                    // independently.
                    texts.Add(Group(countRect));
                    layouts.Add(cell);
                }
            }

            popUp.currencyItem = [.. slots];
            popUp.currencyItemText = [.. texts];
            popUp.currencyIcon = [.. icons];
            popUp.currencyCanvasLayouts = [.. layouts];
            popUp._layoutsToRebuild.Add(area);

            var (accept, acceptLabel) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(280, 76), new Vector2(0, 70));
            popUp.acceptBtn = accept;
            popUp.buttonTF = acceptLabel;
            var (close, closeLabel) = UiBuilder.Button(card, "back", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-40, -40));
            closeLabel.Text = "×";
            // The window's BackButton returns this same button, so the corner button and the back
            // action share it.
            popUp.backBtn = close;
            return window;
        }

        /// <summary>The strip of counters along the top that flying rewards land in.</summary>
        internal static void BuildCounters(RectTransform content, Theme theme)
        {
            var strip = Band(content, "counters", 0.95f, 70);
            strip.GameObject.AddComponent<PopUpCounterStrip>().group = Group(strip);
            for (var i = 0; i < CounterTypes.Length; i++)
            {
                // Five counters take the anchors 0.1, 0.3, 0.5, 0.7 and 0.9. A sixth type would
                // land at 1.1, beyond the strip's edge, unless the step is changed.
                var cell = At(strip, "counter_" + CounterTypes[i], new Vector2(0.1f + (i * 0.2f), 0.5f), new Vector2(170, 60));
                var counter = cell.GameObject.AddComponent<InventoryItemCountHelper>();
                counter.itemType = CounterTypes[i];
                counter.itemImg = Paint(At(cell, "icon", new Vector2(0.2f, 0.5f), new Vector2(44, 44)), Casefile.Platform.Graphics.Color.White);
                counter.itemImg.PreserveAspect = true;

                // The currency's own icon from the interface atlas, as on the top panel's counters.
                BundleIcon.Attach(counter.itemImg, counter.ItemId);
                counter.itemCountTxt = Text(At(cell, "count", new Vector2(0.65f, 0.5f), new Vector2(110, 44)), "0", theme.BodySize, counter.normalColor);
            }
        }

        /// <summary>
        /// A label that starts empty in the theme's ink colour and line spacing; its text is set
        /// later through the field it is stored in.
        /// </summary>
        private static Label Line(RectTransform rt, float size, Theme theme) =>
            Text(rt, string.Empty, size, theme.Ink, lineSpacing: theme.LineSpacing);
    }
}
