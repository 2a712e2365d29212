/*
 * Runs the notice that stands between the story and a book's interstitial ad. Template.Build
 * creates the controls, Initialize ties both buttons to OnCollect, and SetData has to store the
 * book id and callback before a tap can use them. A tap sends the profile request and then the ad,
 * and either ad result leads to CloseWindow, which resumes the story and schedules the hide.
 * _isProcessingAd spans the stretch from the tap to CloseWindow, and the loading pop-up is raised
 * and lowered with it.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The notice before a book's interstitial ad: a tap on either button refreshes the profile, plays
/// the ad and closes the notice, and the story goes on as soon as the ad is over.
/// </summary>
public sealed class WatchInterstitialAdWindow : UIBase
{
    public const float TweenSeconds = 0.25f;
    /// <summary>
    /// Used twice: as the delay between CloseWindow and the Hide call, and as the length of
    /// DoHideAnimation.
    /// </summary>
    public const float HideSeconds = 0.5f;
    public const string Placement = "Book";

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Button? _confirmButton;
    public Button? _closeButton;
    public CanvasGroup? _canvasGroup;
    public RectTransform? _card;
    public Label? _confirmBtnTxt;
    public Label? _headerTxt;
    public Label? _descriptionTxt;
    public string _headerTxtTerm = "ui/windows/watch_interstitial/header";
    public string _descriptionTxtTerm = "ui/windows/watch_interstitial/description";
    public string _confirmBtnTxtTerm = "ui/windows/watch_interstitial/confirm";
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _isProcessingAd;

    [NotCloned]
    private BookManager.WatchInterstitialAdWindowData? _data;

    /// <summary>A profile request or an ad of this notice is under way.</summary>
    public bool IsProcessingAd => _isProcessingAd;

    public override void Initialize()
    {
        _confirmButton?.OnClick.AddListener(OnCollect);
        _closeButton?.OnClick.AddListener(OnCollect);
        base.Initialize();
    }

    /// <summary>
    /// The close button's click runs OnCollect, so a back press passed on to it leads to the ad
    /// rather than around it.
    /// </summary>
    protected override Button? BackButton => _closeButton;

    public override void SetData(object? data)
    {
        // Null or data of another type ends up as null: the texts are still set, the ad is
        // requested without a book id, and CloseWindow has no callback to run.
        _data = data as BookManager.WatchInterstitialAdWindowData;
        SetText(_headerTxt, _headerTxtTerm);
        SetText(_descriptionTxt, _descriptionTxtTerm);
        SetText(_confirmBtnTxt, _confirmBtnTxtTerm);
    }

    /// <summary>Either button: one profile request and one ad, however often it is tapped.</summary>
    public void OnCollect()
    {
        // Only the confirm button is switched off, and it stays off until DoShowAnimation. The
        // close button remains live, so the flag check below is what turns away its repeated taps.
        if (_confirmButton is not null)
        {
            _confirmButton.Interactable = false;
        }

        if (_isProcessingAd)
        {
            return;
        }

        _isProcessingAd = true;
        _eventManager.HandleShowLoadingPopUp();
        // Captured at the tap, so the ad gets this id even if SetData replaces the data while the
        // profile request runs.
        var bookId = _data?.BookId;

        // A failed profile read does not hold the ad back; the same close follows a shown and a failed ad.
        _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() =>
        {
            var close = AdResults.OnMainThread(_pluginsManager, CloseWindow);
            _pluginsManager.ShowAd(Placement, Enums.AdType.InterstitialAd, close, close, bookId, 0, 0, 0, 0);
        });
    }

    /// <summary>The ad is over: the story is told at once (once), the notice hides a moment later.</summary>
    public void CloseWindow()
    {
        _isProcessingAd = false;
        _eventManager.HandleHideLoadingPopUp();
        // Scheduled before the callback runs, so the notice is still on screen when the story
        // resumes. A failed hide is swallowed.
        _timeManager.DelayedCall(HideSeconds, () => _uiManager.Hide(Enums.UIBaseType.WatchInterstitialAdWindow).Catch(_ => { }));
        var callback = _data?.Callback;
        // Cleared before the invoke: a callback that calls SetData for another notice keeps its
        // new data, and a second CloseWindow finds no callback to repeat.
        _data = null;
        callback?.Invoke();
    }

    protected override IEnumerator DoShowAnimation()
    {
        if (_confirmButton is not null)
        {
            _confirmButton.Interactable = true;
        }

        GameObject.SetActive(true);
        if (_canvasGroup is { } group)
        {
            // Stops a fade left over from an earlier show or hide, which would otherwise pull the
            // alpha against the new one.
            _tweens.Kill(group);
            group.Alpha = 0f;
            _tweens.Fade(group, 1f, TweenSeconds).SetTarget(group);
        }

        if (_card is { } card)
        {
            _tweens.Kill(card);
            // X and Y both restart from zero, because the hide flattens Y alone and leaves X as it
            // was.
            card.LocalScale = new Vector3(0, 0, 1);
            _tweens.Scale(card, Vector3.One, TweenSeconds).SetTarget(card);
        }

        yield return new WaitForSeconds(TweenSeconds);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (_canvasGroup is { } group)
        {
            _tweens.Kill(group);
            _tweens.Fade(group, 0f, TweenSeconds).SetTarget(group);
        }

        if (_card is { } card)
        {
            _tweens.Kill(card);
            _tweens.ScaleY(card, 0f, TweenSeconds).SetTarget(card);
        }

        // The tweens end after 0.25 s and the wait lasts 0.5 s, so the object is switched off only
        // once the fade is complete.
        yield return new WaitForSeconds(HideSeconds);
        GameObject.SetActive(false);
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    /// <summary>A small paper card over a dimmed back: header, description, the confirm button and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.WatchInterstitialAdWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<WatchInterstitialAdWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 640, out var root);
            // Starts transparent, the same alpha from which DoShowAnimation fades in.
            window._canvasGroup = Group(root, 0f);
            Paint(Fill(root, "back"), theme.Shadow).RaycastTarget = true;
            var card = At(root, "container", new Vector2(0.5f, 0.5f), new Vector2(720, 520));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window._card = card;
            // The header keeps clear of the close cross in the card's corner; a longer one shrinks to fit.
            window._headerTxt = Text(At(card, "header", new Vector2(0.5f, 1f), new Vector2(480, 70), new Vector2(0, -65)), string.Empty, theme.HeaderSize, theme.Ink, style: Casefile.Platform.Text.FontStyle.Bold);
            // On the 720-wide card the header spans 120 to 600 and the close cross 630 to 710,
            // which leaves a gap of 30. Text too long for the 480 shrinks to 70 percent of the
            // header size, and the ellipsis set below cuts what still does not fit.
            window._headerTxt.MinFontSize = theme.HeaderSize * 0.7f;
            window._descriptionTxt = Text(At(card, "description", new Vector2(0.5f, 0.54f), new Vector2(640, 160)), string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
            window._descriptionTxt.Wrap = true;
            window._headerTxt.Overflow = Casefile.Platform.Text.TextOverflow.Ellipsis;
            (window._confirmButton, window._confirmBtnTxt) = UiBuilder.Button(card, "confirm", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(300, 84), new Vector2(0, 80));
            var close = At(card, "close", new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-50, -50));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: Casefile.Platform.Text.FontStyle.Bold);
            // No listener is added here; Initialize attaches OnCollect to this button and to the
            // confirm button.
            window._closeButton = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
