/*
 * Builds and runs a small card that hides on either of its buttons and, on accept, also opens the
 * reward window. Template.Build creates the widgets and stores them in the window's fields, which
 * RegisterLifetimeHandlers then connects to OnAccept and OnClose. Both handlers ask UIManager to
 * hide the window, and the hide routine writes the toggle's state into RewardManager on the way
 * out.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Rewards;

/// <summary>A small card that sends the player to the reward window; its toggle stops it coming back.</summary>
public sealed class QuestInfoPopUp : UIBase
{
#pragma warning disable SA1401 // the window's widgets, filled by its template
    public Button? acceptButton;
    public Button? closeButton;
    public Toggle? toggle;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    protected override Button? BackButton => closeButton;

    /// <summary>
    /// The card's content is fixed by its template, so data passed to it is ignored.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>
    /// Each listener added here has its twin in RemoveLifetimeHandlers. Change the two together, or
    /// a button keeps calling a handler after the removal.
    /// </summary>
    protected override void RegisterLifetimeHandlers()
    {
        acceptButton?.OnClick.AddListener(OnAccept);
        closeButton?.OnClick.AddListener(OnClose);
    }

    protected override void RemoveLifetimeHandlers()
    {
        acceptButton?.OnClick.RemoveListener(OnAccept);
        closeButton?.OnClick.RemoveListener(OnClose);
    }

    protected override IEnumerator DoShowAnimation()
    {
        yield return null;
        GameObject.SetActive(true);
    }

    protected override IEnumerator DoHideAnimation()
    {
        yield return null;
        // The choice is stored while hiding, so it is kept whichever button closed the card. A
        // toggle that is on stores false; one that is off or missing stores true.
        _rewardManager.IsNeedToShowQuestInfoPopUp = toggle is not { IsOn: true };
        GameObject.SetActive(false);
    }

    private void OnAccept()
    {
        // The hide is started but not awaited, so the reward window is requested straight after
        // it. Each promise swallows its own failure, and a failed hide does not stop the show.
        _uiManager.Hide(Enums.UIBaseType.QuestInfoPopUp).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.RewardWindow).Catch(_ => { });
    }

    private void OnClose() => _uiManager.Hide(Enums.UIBaseType.QuestInfoPopUp).Catch(_ => { });

    /// <summary>A paper card with the go button, a close button and the do-not-show-again toggle.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.QuestInfoPopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<QuestInfoPopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 550, out var root);
            Paint(root, theme.Shadow);
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(460, 360));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window.acceptButton = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(260, 72), new Vector2(0, 70)).Button;
            window.closeButton = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-40, -40)).Button;
            var toggleRect = At(card, "toggle", new Vector2(0.5f, 0.45f), new Vector2(48, 48));
            Paint(toggleRect, theme.Ink);
            window.toggle = toggleRect.GameObject.AddComponent<Toggle>();
            return window;
        }
    }
}
