using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The menu's toggle of the reward window: on opens it, off closes it. It shows the time to the
/// daily reset, or a mark once the reset is due, and lights up while a reward waits.
/// </summary>
public sealed class UIRewardMenuButton : Behaviour
{
    public const string iconTxtTerm = "ui/widget/reward_menu_btn/icon";

#pragma warning disable SA1401 // the template's fields
    public Toggle? toggle;
    public ToggleExtension? looks;
    public UIReward? uiReward;
    public Image? iconBackground;
    public Label? iconTxt;
    public GameObject? iconWithTxt;
    public GameObject? iconWithoutTxt;
    public Color iconInactiveColor = new(0.35f, 0.4f, 0.5f, 1f);
    public Color iconActiveColor = new(1f, 0.75f, 0.3f, 1f);
    public Color iconRewardColor = new(0.35f, 0.8f, 0.7f, 1f);
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly CountdownText _countdown = new();

    /// <summary>The reward window's content, once the window exists.</summary>
    private UIReward? Reward => uiReward ?? (_uiManager.GetWindow(Enums.UIBaseType.RewardWindow) as RewardWindow)?.uiReward;

    /// <summary>Opens (true) or closes (false) the reward window.</summary>
    public void ShowRewardWindow(bool show)
    {
        var request = show ? _uiManager.Show(Enums.UIBaseType.RewardWindow) : _uiManager.Hide(Enums.UIBaseType.RewardWindow);
        request.Catch(_ => { });
    }

    public void UpdateIcon()
    {
        var on = toggle?.IsOn ?? false;
        if (iconBackground is not null)
        {
            iconBackground.Color = on ? iconActiveColor : Reward?.IsRewardExist == true ? iconRewardColor : iconInactiveColor;
        }

        if (_rewardManager.IsWatchingAdsRefreshed)
        {
            // The reset is due: ask for the new day until the profile brings it.
            if (on && iconTxt is not null)
            {
                iconTxt.Text = RewardTexts.Term(_localization, iconTxtTerm);
            }

            _rewardManager.UpdateProfile();
            iconWithTxt?.SetActive(on);
            iconWithoutTxt?.SetActive(!on);
            return;
        }

        if (iconTxt is not null)
        {
            iconTxt.Text = _countdown.For(_rewardManager.AdsCountdownRemaining);
        }

        iconWithTxt?.SetActive(true);
        iconWithoutTxt?.SetActive(false);
    }

    /// <summary>A round toggle with the countdown under its icon, for a bar or the menu screen.</summary>
    public static UIRewardMenuButton Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 anchor, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        // Behind the button: raised on its shadow while the window is closed, lit while it is open.
        var closed = At(parent, "reward_menu_closed_look", anchor, new Vector2(156, 156), offset + new Vector2(0, -8));
        Decor(closed, theme.Shadow, sprites.Circle);
        var open = At(parent, "reward_menu_open_look", anchor, new Vector2(250, 250), offset);
        Decor(open, theme.Amber.WithAlpha(0.55f), sprites.Glow);
        open.GameObject.SetActive(false);
        var rect = At(parent, "reward_menu_button", anchor, new Vector2(150, 150), offset);
        var button = rect.GameObject.AddComponent<UIRewardMenuButton>();
        button.iconBackground = Paint(rect, button.iconInactiveColor, sprites.Circle);
        button.toggle = rect.GameObject.AddComponent<Toggle>();
        button.looks = rect.GameObject.AddComponent<ToggleExtension>();
        (button.looks.activeStateContainer, button.looks.disabledStateContainer) = (closed.GameObject, open.GameObject);
        var withText = Fill(rect, "icon_with_text");
        Text(At(withText, "gift", new Vector2(0.5f, 0.62f), new Vector2(120, 70)), "★", theme.HeaderSize, theme.Paper);
        button.iconTxt = Text(At(withText, "countdown", new Vector2(0.5f, 0.25f), new Vector2(150, 40)), string.Empty, theme.SecondarySize, theme.Paper);
        button.iconWithTxt = withText.GameObject;
        var withoutText = Fill(rect, "icon_without_text");
        Text(withoutText, "!", theme.HeaderSize, theme.Paper);
        withoutText.GameObject.SetActive(false);
        button.iconWithoutTxt = withoutText.GameObject;
        return button;
    }

    protected override void Awake()
    {
        toggle?.OnValueChanged.AddListener(OnToggle);
    }

    protected override void OnEnable()
    {
        UpdateIcon();
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileEnabled);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileEnabled);
    }

    protected override void OnDisable()
    {
        _whileEnabled.Release();
        UpdateIcon();
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnToggle);

    // The toggle is the control that opens and closes the window.
    private void OnToggle(bool on)
    {
        UpdateIcon();
        ShowRewardWindow(on);
    }

    // Closed some other way (its close cross, another screen), the window turns the toggle off.
    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.RewardWindow && toggle is { IsOn: true })
        {
            toggle.SetIsOnWithoutNotify(false);
            looks?.OnValueChanged(false);
            UpdateIcon();
        }
    }

    private void OnSecondTick(float delta) => UpdateIcon();
}
