/*
 * Runs the menu's top bar as a window. Template.Build makes the inactive object tree and wires its
 * parts into the public fields; Initialize then takes the bar's resting height and parks it one
 * bar height above, and the show and hide coroutines slide it between the two. VIP changes and the
 * second tick drive the logo's VIP look, the time text and the cloud, the last only while
 * _canShowClouds is set. Opening and closing of covering windows arrive as events that push and
 * pop saved states, so nested covers unwind in reverse order.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The bar at the top of the menu: the logo with its modes and VIP look, the currency counters, a
/// cloud with the VIP time left and a pulsing crystal. Over the bank (and, while reading, the
/// book-items window) it switches to the close cross, showing itself if needed, and afterwards
/// returns to the mode and visibility it had.
/// </summary>
public sealed class TopPanel : UIBase
{
    /// <summary>
    /// Length in seconds of the slide, and also of the wait in both coroutines, so a show or hide
    /// ends together with its movement. The crystal's pulse uses it for each of its two halves.
    /// </summary>
    public const float AnimationSeconds = 0.417f;
    public const float CloudShowSeconds = 5f;

#pragma warning disable SA1401 // template fields
    public GameObject? crystals;
    public RectTransform? crystalsImage;
    public UILogo? uiLogo;
    public Button? logoButton;
    public UICloudWidget? vipTimerCloud;
    public UIPlayerRating? playerRating;
#pragma warning restore SA1401

    /// <summary>
    /// Each group is released on its own: the cloud ticks whenever clouds are switched, the VIP
    /// ticks when VIP ends or changes, and the window events only with the lifetime handlers.
    /// </summary>
    private readonly Subscriptions _cloudTicks = new();
    private readonly Subscriptions _subscriptions = new();
    private readonly Subscriptions _vipTicks = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private InstallerSettings _settings = null!;

    /// <summary>
    /// A stack rather than one saved value, because the bank can open over the book-items window.
    /// Each Cover adds an entry and each Uncover that finds one takes the latest.
    /// </summary>
    [NotCloned]
    private readonly Stack<TopPanelState> _state = new();

    /// <summary>
    /// Local Y of the bar at rest, read once in Initialize; _hideY is derived from it.
    /// </summary>
    [NotCloned]
    private float _showY;

    [NotCloned]
    private float _hideY;

    /// <summary>
    /// Gate for the cloud, changed only through SetEnableClouds so that the tick subscription and
    /// the cloud's visibility follow the flag.
    /// </summary>
    [NotCloned]
    private bool _canShowClouds;

    /// <summary>
    /// Mirrors whether _vipTicks holds the subscription; SetVipTimerSubscribed changes both
    /// together.
    /// </summary>
    [NotCloned]
    private bool _vipTimerSubscribed;

    /// <summary>
    /// Null until Counters is first read. The search is not repeated, so a counter added to the
    /// panel after that is not in the list.
    /// </summary>
    [NotCloned]
    private InventoryItemCountHelper[]? _counters;

    /// <summary>The states pushed by covering windows, the latest first.</summary>
    public IReadOnlyCollection<TopPanelState> SavedStates => _state;

    public bool CanShowClouds => _canShowClouds;

    /// <summary>The counters among the panel's children (inactive ones too), found on first use.</summary>
    public IReadOnlyList<InventoryItemCountHelper> Counters => _counters ??= GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true).ToArray();

    /// <summary>
    /// Needs the bar at its resting place when it runs, because the current height becomes the
    /// shown height. With a resting Y of 0 the hidden Y is 150, which puts the whole bar above the
    /// line it hangs from.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        crystals?.SetActive(false);
        _showY = Transform.LocalPosition.Y;
        _hideY = _showY + Template.Height;
        Transform.LocalPosition = Transform.LocalPosition with { Y = _hideY };
        // Clouds are off before the VIP state is first applied, so HandleVIPChanged sets the logo,
        // the text and the timer subscription but cannot open the cloud while the bar is still
        // parked.
        SetEnableClouds(false);
        HandleVIPChanged();
    }

    /// <summary>Data is the logo mode.</summary>
    public override void SetData(object? data)
    {
        // Null or data of another type leaves the current mode as it is.
        if (data is Enums.UISwitchableState state)
        {
            SetLeftPanelState(state);
        }
    }

    public void SetLeftPanelState(Enums.UISwitchableState state)
    {
        if (uiLogo is not null)
        {
            uiLogo.State = state;
        }

        // The rating belongs to the Base mode alone, so covering the panel with the close cross
        // hides it and restoring a saved Base mode brings it back.
        if (state == Enums.UISwitchableState.Base)
        {
            playerRating?.Show();
        }
        else
        {
            playerRating?.Hide();
        }
    }

    public bool IsLogoAnimating() => uiLogo?.IsAnimating ?? false;

    /// <summary>Locked counters show the current count at once and then hold it until unlocked.</summary>
    public void SetCountersLocked(bool locked)
    {
        foreach (var counter in Counters)
        {
            if (locked)
            {
                // The value is refreshed before the lock goes on, since a locked counter holds
                // what it shows. Locks are added and removed one at a time here, so pair each
                // locking call with an unlocking one.
                counter.UpdateValue();
                counter.AddUpdateLock();
            }
            else
            {
                counter.RemoveUpdateLock();
            }
        }
    }

    /// <summary>
    /// A copy of a currency item's icon flies from the item to the pulsing crystal, which bounces;
    /// <paramref name="callback"/> runs when it lands.
    /// </summary>
    public void DoRewardAnimation(Action? callback, CurrencyItem rewardItem, string rewardItemId)
    {
        ArgumentNullException.ThrowIfNull(rewardItem);
        var bubble = NewBubble(Transform, rewardItem.Transform);
        bubble.SetData(rewardItem.GetSpite(), string.Empty);
        bubble.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        // The key gets its own stronger turn of -40 degrees; other items tilt by -15.
        Turn(bubble, rewardItemId == "key" ? KeyTurn : -15f);
        // The bubble flies to the crystal's icon, while the whole counter cell is what bounces.
        bubble.Show(callback, true, crystalsImage, crystals?.Transform);
    }

    /// <summary>
    /// A reward icon flies from <paramref name="rewardItem"/> to <paramref name="target"/>, or, without
    /// one, to this panel's counter of <paramref name="rewardItemId"/>, which bounces. With neither the
    /// bubble floats up where it started. <paramref name="callback"/> runs at the end.
    /// </summary>
    public void DoRewardAnimation(Action? callback, RectTransform rewardItem, string rewardItemId, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(rewardItem);
        // Parented to the target when there is one, otherwise to this panel; NewBubble then places
        // it over the reward item in either case.
        var bubble = NewBubble(target ?? Transform, rewardItem);
        // Starts with the item's own rotation. The Turn call below then brings the angle about Z
        // to 0 within a second, or to -40 for a key, so a tilted icon straightens as it flies.
        bubble.Transform.Rotation = rewardItem.Rotation;
        bubble.SetData(_assetManager.GetMainUiSprite(rewardItemId ?? string.Empty), string.Empty);
        bubble.Transform.LocalScale = Vector3.One;
        var flyTo = target;
        Transform? bounceTo = null;
        // A counter is looked up only when the caller gave no target, and the first one with a
        // matching item id wins. Without a match both destinations stay null.
        if (target is null && Counters.FirstOrDefault(c => c.ItemId == rewardItemId) is { } counter)
        {
            // The panel's crystal icon is mirrored by a negative X scale, so a bubble bound for a
            // crystal counter is flipped to match it.
            bubble.SetImageFlip(counter.ItemType == Enums.BankItemType.Crystal);
            flyTo = counter.ItemImg?.Transform ?? counter.Transform;
            bounceTo = counter.Transform;
        }

        Turn(bubble, rewardItemId == "key" ? KeyTurn : 0f);
        bubble.Show(callback, true, flyTo, bounceTo);
    }

    public void SetEnableClouds(bool allowed)
    {
        _canShowClouds = allowed;
        // Released before subscribing, so calling this twice with true still leaves a single tick
        // subscription.
        _cloudTicks.Release();
        if (allowed)
        {
            _eventManager.OnSecondTick.Subscribe(HandleSecondTick, _cloudTicks);
        }

        // Applied at once, so that a cloud that is no longer allowed goes away now and not on a
        // later tick.
        UpdateVIPCloud();
    }

    public void UpdateVIPCloud()
    {
        if (vipTimerCloud is null)
        {
            return;
        }

        if (_canShowClouds && _bankManager.IsVipPlayer)
        {
            // Days is the whole-day part of the time left: 1 day 2 hours gives 1, 23:59:59 gives
            // 0. On the last day the cloud is shown; with a day or more left it is neither shown
            // nor hidden here, so a timed showing started elsewhere is not cut short by the tick.
            if (_bankManager.VIPTimer.GetRemainsSpan().Days == 0)
            {
                vipTimerCloud.Show();
            }
        }
        else
        {
            vipTimerCloud.Hide();
        }
    }

    public void HandleVIPChanged()
    {
        var vip = _bankManager.IsVipPlayer;
        GameLogger.Log("[TEST] HandleVIPChanged VIP: " + vip);
        // Dropped first and taken again only for a VIP player, so a repeated status event leaves
        // one subscription and the end of VIP leaves none.
        SetVipTimerSubscribed(false);
        if (vip)
        {
            SetVipTimerSubscribed(true);
            if (_canShowClouds && vipTimerCloud is not null)
            {
                // On the last day the cloud is shown without a time limit; with a day or more left
                // it is shown for five seconds, as an announcement.
                if (_bankManager.VIPTimer.GetRemainsSpan().Days < 1)
                {
                    vipTimerCloud.Show();
                }
                else
                {
                    vipTimerCloud.ShowForTime(CloudShowSeconds);
                }
            }

            // Fills the time text straight away, which otherwise would wait for the next second
            // tick.
            UpdateVIPTimer();
        }
        else
        {
            vipTimerCloud?.Hide();
        }

        // Needed for the branch without VIP, which does not pass through UpdateVIPTimer and must
        // still take the VIP look off the logo.
        uiLogo?.SetVIPState(_bankManager.IsVipPlayer);
    }

    public void UpdateVIPTimer()
    {
        uiLogo?.SetVIPState(_bankManager.IsVipPlayer);
        vipTimerCloud?.SetText(StringUtils.TimeSpanToString(_bankManager.VIPTimer.GetRemainsSpan(), true));
    }

    /// <summary>The logo tapped: with more than a day of VIP left the cloud shows for a while.</summary>
    public void HandleLogoClicked()
    {
        if (!_canShowClouds || !_bankManager.IsVipPlayer)
        {
            return;
        }

        var remains = _bankManager.VIPTimer.GetRemainsSpan();
        _gameLogger.EngineLog.Log("HandleLogoClicked " + remains);
        // Only 24 hours or more need the tap: below that, UpdateVIPCloud already shows the cloud
        // on the second tick.
        if (remains.Days > 0)
        {
            vipTimerCloud?.ShowForTime(CloudShowSeconds);
        }
    }

    /// <summary>
    /// These must be live while the panel is hidden too, because Cover is what shows a hidden panel
    /// when the bank opens.
    /// </summary>
    protected override void RegisterLifetimeHandlers()
    {
        _bankManager.OnVIPStatusUpdate += HandleVIPChanged;
        _eventManager.OnUiShow.Subscribe(OnUiShow, _subscriptions);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _subscriptions);
    }

    protected override void RemoveLifetimeHandlers()
    {
        _bankManager.OnVIPStatusUpdate -= HandleVIPChanged;
        _subscriptions.Release();
        // The tick groups were filled outside RegisterLifetimeHandlers and have to be let go here
        // as well. The VIP one goes through its setter so that the flag stays true to the
        // subscription.
        _cloudTicks.Release();
        SetVipTimerSubscribed(false);
    }

    protected override void RegisterRuntimeHandlers() => logoButton?.OnClick.AddListener(HandleLogoClicked);

    protected override void RemoveRuntimeHandlers() => logoButton?.OnClick.RemoveListener(HandleLogoClicked);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The bottom panel comes along whenever this one is enabled. The call is not waited for,
        // and a failure is dropped.
        _uiManager.Show(Enums.UIBaseType.BotPanel).Catch(_ => { });
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        crystals?.SetActive(true);
        // Lets one frame pass after activation before the clouds are enabled and the slide starts.
        yield return null;
        SetEnableClouds(true);
        // Ends a slide still running from an earlier show or hide, which would pull the bar the
        // other way. The kill finds it because each slide is given Transform as its target.
        _tweens.Kill(Transform);
        _tweens.LocalMoveY(Transform, _showY, AnimationSeconds).SetTarget(Transform);
        if (crystalsImage is not null)
        {
            var image = crystalsImage;
            _tweens.Kill(image);
            // The icon grows to one and a half times its size and returns, with X negative
            // throughout so that it stays mirrored. The two halves take 0.834 seconds, twice the
            // wait below, so the shrinking half plays on after this coroutine has ended.
            _tweens.Sequence()
                .Insert(0f, _tweens.Scale(image, new Vector3(-1.5f, 1.5f, 1f), AnimationSeconds))
                .Insert(AnimationSeconds, _tweens.Scale(image, new Vector3(-1f, 1f, 1f), AnimationSeconds))
                .SetTarget(image);
        }

        yield return new WaitForSeconds(AnimationSeconds);
    }

    protected override IEnumerator DoHideAnimation()
    {
        SetEnableClouds(false);
        _tweens.Kill(Transform);
        _tweens.LocalMoveY(Transform, _hideY, AnimationSeconds).SetTarget(Transform);
        yield return new WaitForSeconds(AnimationSeconds);
        // Deactivated only after the wait, otherwise the slide up would not be seen.
        GameObject.SetActive(false);
    }

    /// <summary>How far a flying key turns, in degrees.</summary>
    private const float KeyTurn = -40f;

    /// <summary>A bubble copied from the installer's template (or built when a run has none) at <paramref name="from"/>, last under <paramref name="parent"/>.</summary>
    private UIInfoBubble NewBubble(Transform parent, Transform from)
    {
        UIInfoBubble bubble;
        if (_settings.UIInfoBubblePrefab?.GetComponent<UIInfoBubble>() is { } template)
        {
            bubble = template.Clone(_instantiator, true, parent);
        }
        else
        {
            bubble = UIInfoBubble.Build(parent);
            // A bubble built in code has no injected fields yet, so it is injected and then
            // activated by hand.
            _instantiator.InjectGameObject(bubble.GameObject);
            bubble.GameObject.SetActive(true);
        }

        // Set after parenting and as a position rather than a local position, so the bubble starts
        // over the item whatever its parent is.
        bubble.Transform.Position = from.Position;
        bubble.Transform.SetAsLastSibling();
        return bubble;
    }

    /// <summary>
    /// Turns the bubble to the absolute angle z about Z over one second, keeping its X and Y
    /// angles. The bubble is the tween's target, so the panel's own kills do not touch it.
    /// </summary>
    private void Turn(UIInfoBubble bubble, float z) =>
        _tweens.LocalRotate(bubble.Transform, bubble.Transform.LocalEulerAngles with { Z = z }, 1f).SetTarget(bubble.Transform);

    private void HandleSecondTick(float delta) => UpdateVIPCloud();

    private void HandleVipSecondTick(float delta) => UpdateVIPTimer();

    private void SetVipTimerSubscribed(bool on)
    {
        if (on == _vipTimerSubscribed)
        {
            return;
        }

        _vipTimerSubscribed = on;
        if (on)
        {
            _eventManager.OnSecondTick.Subscribe(HandleVipSecondTick, _vipTicks);
        }
        else
        {
            _vipTicks.Release();
        }
    }

    private void OnUiShow(Enums.UIBaseType type)
    {
        // The bank covers the panel only when it may be shown at all, and the book-items window
        // only while reading; in other views that window leaves the panel alone.
        if (type == Enums.UIBaseType.BankWindow && _bankManager.CanShowBank
            || type == Enums.UIBaseType.BookItemsWindow && _sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView)
        {
            Cover();
        }
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            SetEnableClouds(true);
            // If the panel was closed before the bank opened, it still stays up while the
            // book-items window is open or moving, since that window needs the close cross. The
            // check runs only when the saved state says closed.
            Uncover(() => !_uiManager.IsOpened(Enums.UIBaseType.BookItemsWindow) && !_uiManager.IsAnimating(Enums.UIBaseType.BookItemsWindow));
        }
        else if (type == Enums.UIBaseType.BookItemsWindow && _sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView)
        {
            Uncover(() => true);
        }
    }

    private void Cover()
    {
        // Saved before anything changes, or the Close mode set below would be what comes back.
        // Example: the book-items window opens over a hidden panel and saves "closed"; the bank,
        // opened once the panel is up, saves Close and "open". Closing the bank keeps the panel,
        // and closing the book items hides it.
        _state.Push(new TopPanelState(uiLogo?.State ?? Enums.UISwitchableState.Empty, IsOpened()));
        SetLeftPanelState(Enums.UISwitchableState.Close);
        if (!IsOpened())
        {
            _uiManager.Show(Enums.UIBaseType.TopPanel).Catch(_ => { });
        }

        SetEnableClouds(false);
    }

    private void Uncover(Func<bool> mayHide)
    {
        // With nothing saved there is nothing to restore, so a hide event that had no Cover before
        // it changes neither mode nor visibility.
        if (_state.Count == 0)
        {
            return;
        }

        var saved = _state.Pop();
        SetLeftPanelState(saved.SwitchableState);
        if (!saved.IsOpened && mayHide())
        {
            _uiManager.Hide(Enums.UIBaseType.TopPanel).Catch(_ => { });
        }
    }

    /// <summary>The logo mode and whether the panel was open, saved while a window covers it.</summary>
    public readonly record struct TopPanelState(Enums.UISwitchableState SwitchableState, bool IsOpened);

    /// <summary>A slate bar across the top: logo at the left, then crystal, energy and coin counters, the VIP cloud under the logo.</summary>
    public sealed class Template : WindowTemplate
    {
        public const float Height = 150;

        public override Enums.UIBaseType Type => Enums.UIBaseType.TopPanel;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // The window is a line along the safe area's top edge; its bar hangs below it.
            var line = Band(parent, Type.ToString(), 1f, 0);
            // Stays inactive through the build: OnEnable uses _uiManager, which injection has to
            // fill before the object is first enabled.
            line.GameObject.SetActive(false);
            line.GameObject.AddComponent<SafeAreaTopPanel>();
            var window = line.GameObject.AddComponent<TopPanel>();
            window.SetTemplateValues(Type, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 800);
            // Centred 75 below the line and 150 high, so the bar reaches from the line down to 150
            // under it.
            var root = Band(line, "bar", 0.5f, Height, -Height / 2);
            Paint(root, theme.Slate);

            var logo = At(root, "logo", new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(90, 0));
            window.logoButton = logo.GameObject.AddComponent<Button>();
            var uiLogo = logo.GameObject.AddComponent<UILogo>();
            var baseState = Fill(logo, "base");
            uiLogo._baseStateGO = baseState.GameObject;
            uiLogo._baseStateImage = Paint(baseState, theme.Amber, sprites.Circle);
            // The logo is the case file's folder; the letter stands in only where the interface atlas is missing.
            var plain = Fill(baseState, "plain");
            BundleIcon.OnDisc(plain, "C", ShellIcons.CaseFile, 84, theme.HeaderSize, theme.Ink);
            uiLogo._baseLogoGO = plain.GameObject;
            // A sibling of the plain mark inside the base face, so both share the amber disc; it
            // starts hidden, leaving the plain mark as the first look.
            var vip = Fill(baseState, "vip");
            Text(vip, "VIP", theme.BodySize, theme.Ink, style: FontStyle.Bold);
            vip.GameObject.SetActive(false);
            uiLogo._vipLogoGO = vip.GameObject;
            var back = Fill(logo, "back");
            Paint(back, theme.Paper, sprites.Circle);
            Text(back, "<", theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            back.GameObject.SetActive(false);
            back.LocalScale = new Vector3(0, 0, 1);
            uiLogo._backStateGO = back.GameObject;
            var close = Fill(logo, "close");
            uiLogo._closeStateImage = Paint(close, theme.Crimson, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            uiLogo._closeStateButton = close.GameObject.AddComponent<Button>();
            close.GameObject.SetActive(false);
            close.LocalScale = new Vector3(0, 0, 1);
            uiLogo._closeStateGO = close.GameObject;
            // Like the back and close faces, the base face starts inactive and at zero scale in X
            // and Y, so the logo is blank as built.
            baseState.GameObject.SetActive(false);
            baseState.LocalScale = new Vector3(0, 0, 1);
            window.uiLogo = uiLogo;

            // Anchored to the bar's lower left corner: centred 50 below the edge and 80 high, it
            // hangs from 10 to 90 under the bar.
            var cloudRect = At(root, "vip_cloud", new Vector2(0, 0), new Vector2(260, 80), new Vector2(170, -50));
            var cloud = cloudRect.GameObject.AddComponent<UICloudWidget>();
            cloud.alphaGroup = Group(cloudRect, 0);

            // The bubble only tells; seen or not, it must not catch taps meant for what lies under it.
            cloud.alphaGroup.BlocksRaycasts = false;
            cloud.bubble = cloudRect;
            Paint(cloudRect, theme.Paper, sprites.Card, ImageType.Sliced);
            cloud.label = Text(Fill(cloudRect, "label"), string.Empty, theme.SecondarySize, theme.Ink);
            window.vipTimerCloud = cloud;

            window.playerRating = UIPlayerRating.Build(At(root, "rating", new Vector2(1f, 0.5f), new Vector2(150, 110), new Vector2(-85, 0)), theme, sprites);
            // Centres fall at 300, 550 and 800, and cells 220 wide leave gaps of 30. The last ends
            // at 910, and at the reference width of 1080 the rating begins at 920, so a wider cell
            // or a fourth counter would run into it.
            var x = 300f;
            foreach (var type in new[] { Enums.BankItemType.Crystal, Enums.BankItemType.Energy, Enums.BankItemType.Softcurrency })
            {
                var cell = At(root, "counter_" + type, new Vector2(0, 0.5f), new Vector2(220, 90), new Vector2(x, 0));
                var icon = Counter(cell, type, theme, sprites).itemImg!.RectTransform;
                x += 250;
                if (type == Enums.BankItemType.Crystal)
                {
                    // The cell is kept because Initialize hides it until the first show, the icon
                    // because it pulses and receives the flying rewards.
                    window.crystals = cell.GameObject;
                    window.crystalsImage = icon;
                    // Mirrored from the start, in step with the negative X scales of the show
                    // animation.
                    icon.LocalScale = new Vector3(-1, 1, 1);
                }
            }

            return window;
        }

        /// <summary>A currency counter on <paramref name="cell"/>: icon, count, restore timer (unless its holder shows its own), and a tap that opens its window.</summary>
        public static InventoryItemCountHelper Counter(RectTransform cell, Enums.BankItemType type, Theme theme, ShellSprites sprites, bool withTimer = true)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            Paint(cell, theme.Night, sprites.Card, ImageType.Sliced);
            var counter = cell.GameObject.AddComponent<InventoryItemCountHelper>();
            counter.itemType = type;
            var icon = At(cell, "icon", new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(45, 0));
            counter.itemImg = Paint(icon, type == Enums.BankItemType.Crystal ? theme.Teal : type == Enums.BankItemType.Energy ? theme.Gold : theme.Amber, sprites.Circle);
            counter.itemImg.PreserveAspect = true;

            // The currency's own icon (named by its item id) replaces the coloured disc once the interface atlas is in.
            BundleIcon.Attach(counter.itemImg, counter.ItemId);
            var count = Fill(cell, "count");
            // The icon covers 10 to 80 from the left edge, so the count starts at 90, clear of it.
            count.OffsetMin = new Vector2(90, 0);
            counter.itemCountTxt = Text(count, "0", theme.BodySize, theme.Paper);
            // Without a timer _restoreTimerTF stays unset. With one, the text hangs from 5 to 35
            // below the cell.
            if (withTimer)
            {
                var timer = At(cell, "timer", new Vector2(0.5f, 0), new Vector2(200, 30), new Vector2(0, -20));
                counter._restoreTimerTF = Text(timer, string.Empty, theme.SecondarySize, theme.SecondaryText);
            }

            counter._button = cell.GameObject.AddComponent<Button>();
            return counter;
        }
    }
}
