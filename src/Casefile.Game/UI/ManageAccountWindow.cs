/*
 * Lets the player settle a conflict between this device's game and the one saved under a linked
 * account. The template builds the widgets, SetData hands the remote state and link type to the
 * compare view, and the show animation then reveals the card if there is something to compare. The
 * compare view handles the choices: uploading the local game, taking the remote one and asking for
 * a restart, or refusing the link. Its stored remote state decides whether the window is visible,
 * so SetData has to come before the show animation. Hiding the window clears that state and gives
 * the buttons back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>The window that compares this device's state with a linked account's and lets the player keep one.</summary>
public sealed class ManageAccountWindow : UIBase
{
#pragma warning disable SA1401 // the template's widgets
    public RectTransform? container;
    public UIStorageCompare? scrUIStorageCompare;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private UIManager _uiManager = null!;

    /// <summary>
    /// Fades the whole container; stays null when no container was assigned, and the animations
    /// then skip the fade.
    /// </summary>
    [NotCloned]
    private CanvasGroup? _group;

    /// <summary>
    /// The card that the show and hide animations scale, found by its name in Initialize.
    /// </summary>
    [NotCloned]
    private RectTransform? _back;

    public override void Initialize()
    {
        // Keeps a compare view that the template already assigned and otherwise looks for one on
        // this object.
        scrUIStorageCompare ??= GameObject.GetComponent<UIStorageCompare>();
        if (container is not null)
        {
            // Adds a CanvasGroup if the container has none, so that there is an alpha to fade.
            _group = container.GameObject.GetComponent<CanvasGroup>() ?? container.GameObject.AddComponent<CanvasGroup>();
            // "back" has to match the name Build gives the card; if nothing is found, the scaling
            // is skipped and only the fade remains.
            _back = container.GameObject.FindDescendant("back")?.Transform as RectTransform;
        }

        base.Initialize();
    }

    /// <summary>
    /// The same button carries the compare view's refusal listener, so pressing it also refuses the
    /// link.
    /// </summary>
    protected override Button? BackButton => scrUIStorageCompare?.closeBtn;

    public override void SetData(object? data)
    {
        // Null or data of another type gives a null record, so Set_data receives two nulls and
        // takes its fallback to the local game.
        var record = data as ManageAccountWindowData;
        scrUIStorageCompare?.Set_data(record?.RemoteState, record?.LinkType);
    }

    protected override IEnumerator DoShowAnimation()
    {
        if (_back is not null)
        {
            // Sets the starting size anew each time, because the hide animation leaves the card at
            // scale zero.
            _back.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        }

        if (_group is not null)
        {
            _group.Alpha = 0f;
        }

        // With no remote state the container stays inactive, so the fallback case never flashes an
        // empty card before it closes.
        container?.GameObject.SetActive(scrUIStorageCompare?.IsComparing ?? false);
        if (_back is { } back)
        {
            // Stops tweens still running on the card, such as an unfinished hide, from pulling
            // against the new ones.
            _tweens.Kill(back);
            // The card overshoots to 1.05 in height during the first 0.15 s, then settles to 1 in
            // another 0.15 s.
            _tweens.Scale(back, new Vector3(1f, 1.05f, 1f), 0.15f).SetEase(Ease.InQuad).SetTarget(back)
                .OnComplete(() => _tweens.ScaleY(back, 1f, 0.15f).SetEase(Ease.OutQuad).SetTarget(back));
        }

        if (_group is not null)
        {
            _tweens.Fade(_group, 1f, 0.15f).SetTarget(_group);
        }

        // Covers both scale steps, 0.15 s + 0.15 s; changing either duration means changing this
        // wait too.
        yield return new WaitForSeconds(0.3f);
    }

    // A comparison that fell back to the local game was never drawn; it closes as soon as it is open.
    protected override void RegisterRuntimeHandlers()
    {
        // The pattern does not match a null compare view, so a window without one is left open.
        if (scrUIStorageCompare is { IsComparing: false })
        {
            // The empty handler drops a rejected hide, as nothing here waits for its result.
            _uiManager.Hide(Enums.UIBaseType.ManageAccountWindow).Catch(_ => { });
        }
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (_back is { } back)
        {
            // Also removes a show tween in progress, which would otherwise keep scaling the card
            // up while it shrinks.
            _tweens.Kill(back);
            _tweens.Scale(back, new Vector3(0, 0, 1), 0.2f).SetEase(Ease.InQuad).SetTarget(back);
        }

        if (_group is not null)
        {
            _tweens.Fade(_group, 0f, 0.2f).SetTarget(_group);
        }

        // Drops the comparison and closes the loading pop-up at the start of the animation; the
        // card's texts stay as they are while it fades.
        scrUIStorageCompare?.Hide();
        // Matches the 0.2 s tweens, so the container is switched off only after they had time to
        // finish.
        yield return new WaitForSeconds(0.2f);
        container?.GameObject.SetActive(false);
    }

    /// <summary>What the window is opened with: the linked account's state and the link type.</summary>
    public sealed record ManageAccountWindowData(GameState RemoteState, string LinkType);

    /// <summary>A card with the other game's counts and the three choices, and the restart request behind it.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ManageAccountWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // Build only creates and assigns widgets; the texts stay empty until Set_data fills
            // them, and the button listeners are added in the compare view's Awake.
            var window = NewWindow<ManageAccountWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 700, out var root);
            var compare = root.GameObject.AddComponent<UIStorageCompare>();
            // Assigned here so that Initialize does not have to look it up.
            window.scrUIStorageCompare = compare;
            var box = Fill(root, "container");
            window.container = box;
            Paint(Fill(box, "shade"), theme.Shadow);
            var card = At(box, "back", new Vector2(0.5f, 0.5f), new Vector2(820, 1000));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);

            // The comparison and the restart request both fill the same card, each with its own
            // group, so one can fade out while the other fades in.
            var win = Fill(card, "win");
            compare.win = win.GameObject;
            compare.winGroup = Group(win);
            compare.headerTxt = Line(win, "header", 0.93f, theme.HeaderSize, theme);
            compare.titleTxt = Line(win, "title", 0.85f, theme.BodySize, theme);
            compare.descriptionTxt = Line(win, "description", 0.77f, theme.SecondarySize, theme);
            compare.descriptionTxt.Wrap = true;
            (compare.remoteBooksCompleteTxt, compare.remoteBooksCompleteCountTxt) = Count(win, "books", 0.66f, theme);
            (compare.remoteChaptersCompleteTxt, compare.remoteChaptersCompleteCountTxt) = Count(win, "chapters", 0.58f, theme);
            (compare.remoteCrystalTxt, compare.remoteCrystalCountTxt) = Count(win, "crystal", 0.50f, theme);
            (compare.remoteSoftTxt, compare.remoteSoftCountTxt) = Count(win, "soft", 0.42f, theme);
            (compare.continueLocalBtn, compare.currentBtnTxt) = UiBuilder.Button(win, "current", theme.Primary(sprites.Card), new Vector2(0.5f, 0.25f), new Vector2(560, 84));
            (compare.selectRemoteStorageBtn, compare.remoteBtnTxt) = UiBuilder.Button(win, "remote", theme.Primary(sprites.Card), new Vector2(0.5f, 0.13f), new Vector2(560, 84));
            // Placed on the card rather than in "win", so fading the comparison does not hide it;
            // _show_window_restart switches it off separately.
            var (close, closeLabel) = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-50, -50));
            closeLabel.Text = "×";
            compare.closeBtn = close;

            var restart = Fill(card, "restart");
            compare.winRestartGame = restart.GameObject;
            // Starts transparent and inactive until the remote game has been taken.
            compare.winRestartGroup = Group(restart, 0f);
            restart.GameObject.SetActive(false);
            compare.restartHeaderTxt = Line(restart, "header", 0.9f, theme.HeaderSize, theme);
            compare.restartTxt = Line(restart, "text", 0.6f, theme.BodySize, theme);
            compare.restartTxt.Wrap = true;
            (compare.okRestartBtn, compare.restartBtnTxt) = UiBuilder.Button(restart, "ok", theme.Primary(sprites.Card), new Vector2(0.5f, 0.2f), new Vector2(420, 84));
            // Sits in the same corner as the card's close button but leads to the restart, not to
            // a refusal.
            var (restartClose, restartCloseLabel) = UiBuilder.Button(restart, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-50, -50));
            restartCloseLabel.Text = "×";
            compare.restartCloseBtn = restartClose;
            // Left inactive for DoShowAnimation to switch on when there is a comparison.
            box.GameObject.SetActive(false);
            return window;
        }

        private static Label Line(RectTransform parent, string name, float y, float size, Theme theme)
        {
            var rect = Band(parent, name, y, 80);
            // Only X is replaced, which insets the text by 50 on each side and keeps the vertical
            // placement from Band.
            rect.OffsetMin = new Vector2(50, rect.OffsetMin.Y);
            rect.OffsetMax = new Vector2(-50, rect.OffsetMax.Y);
            return Text(rect, string.Empty, size, theme.Ink);
        }

        /// <summary>
        /// Builds one row whose two labels fill the same area, the name aligned left and the number
        /// right. The tuple gives the name first, and Build's assignments rely on that order.
        /// </summary>
        private static (Label Name, Label Count) Count(RectTransform parent, string name, float y, Theme theme)
        {
            var row = Band(parent, name, y, 70);
            row.OffsetMin = new Vector2(80, row.OffsetMin.Y);
            row.OffsetMax = new Vector2(-80, row.OffsetMax.Y);
            var label = Text(Fill(row, "label"), string.Empty, theme.BodySize, theme.Ink, Casefile.Platform.Text.HorizontalAlignment.Left);
            var count = Text(Fill(row, "count"), "0", theme.BodySize, theme.Ink, Casefile.Platform.Text.HorizontalAlignment.Right);
            return (label, count);
        }
    }
}

/// <summary>
/// The comparison of the two saved games and the player's three ways out: keep this device's game,
/// take the other one (then restart), or refuse the link. A failed upload gives the buttons back and
/// says so on the line pop-up.
/// </summary>
public sealed class UIStorageCompare : Behaviour
{
    /// <summary>
    /// Logged as a warning when Set_data lacks a state or a link type; the player does not see it.
    /// </summary>
    public const string CorruptedMessage = "RemoteStorage by social link is corrupted, applying local storage";
    public const string UploadFailedTerm = "ui/manage_account/upload_failed";

#pragma warning disable SA1401 // the template's widgets
    /// <summary>
    /// Any of these widgets may be null: the code below checks before use, so a scene can leave
    /// some out and lose only that part.
    /// </summary>
    public Button? closeBtn;
    public Button? restartCloseBtn;
    public Button? continueLocalBtn;
    public Button? selectRemoteStorageBtn;
    public Button? okRestartBtn;
    public GameObject? win;
    public CanvasGroup? winGroup;
    public GameObject? winRestartGame;
    public CanvasGroup? winRestartGroup;
    public Label? headerTxt;
    public Label? restartHeaderTxt;
    public Label? titleTxt;
    public Label? descriptionTxt;
    public Label? remoteBooksCompleteTxt;
    public Label? remoteChaptersCompleteTxt;
    public Label? remoteCrystalTxt;
    public Label? remoteSoftTxt;
    public Label? currentBtnTxt;
    public Label? remoteBtnTxt;
    public Label? restartTxt;
    public Label? restartBtnTxt;
    public Label? remoteBooksCompleteCountTxt;
    public Label? remoteChaptersCompleteCountTxt;
    public Label? remoteCrystalCountTxt;
    public Label? remoteSoftCountTxt;
#pragma warning restore SA1401

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private Host _host = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Non-null means a comparison is on; IsComparing reads it, and both Hide and Clear reset it.
    /// </summary>
    [NotCloned]
    private GameState? _remoteState;

    /// <summary>
    /// Outlives Hide and Clear; only Set_data changes it, which is why its fallback path has to
    /// reset it.
    /// </summary>
    [NotCloned]
    private string? _linkType;

    /// <summary>
    /// Whether this view has asked for a loading pop-up that it has not yet closed.
    /// </summary>
    [NotCloned]
    private bool _loading;

    /// <summary>Whether a comparison is on screen (not a fallback to the local game).</summary>
    public bool IsComparing => _remoteState is not null;

    public string? LinkType => _linkType;

    /// <summary>
    /// Fills the comparison; a missing state or link type keeps the local game without asking and
    /// commits no link (in particular not the link type of an earlier comparison).
    /// </summary>
    public void Set_data(GameState? remoteState, string? linkType)
    {
        // Checked before any widget is touched, so the fallback leaves the earlier texts in place;
        // they stay unseen because the window does not show its container.
        if (remoteState is null || string.IsNullOrEmpty(linkType))
        {
            _gameLogger.EngineLog.Warning(CorruptedMessage);
            _remoteState = null;
            _linkType = null;
            return;
        }

        _remoteState = remoteState;
        _linkType = linkType;
        // Undoes what an earlier restart request left behind: the comparison faded to 0, the
        // restart panel active and the close button switched off.
        win?.SetActive(true);
        if (winGroup is not null)
        {
            winGroup.Alpha = 1f;
        }

        winRestartGame?.SetActive(false);
        closeBtn?.GameObject.SetActive(true);
        Set(headerTxt, "ui/manage_account/header");
        Set(restartHeaderTxt, "ui/manage_account/header");
        Set(titleTxt, "ui/manage_account/title");
        Set(descriptionTxt, "ui/manage_account/description");
        Set(remoteBooksCompleteTxt, "ui/manage_account/books");
        Set(remoteChaptersCompleteTxt, "ui/manage_account/chapters");
        Set(remoteCrystalTxt, "ui/manage_account/crystal");
        Set(remoteSoftTxt, "ui/manage_account/soft");
        Set(currentBtnTxt, "ui/manage_account/current_btn");
        Set(remoteBtnTxt, "ui/manage_account/remote_btn");
        Set(restartTxt, "ui/manage_account/restart");
        Set(restartBtnTxt, "ui/manage_account/restart_btn");
        // May be null in a remote state; each count below then falls back to 0.
        var inventory = remoteState.InventoryManagerState;
        // Shows the number of entries, so three completed books read "3".
        SetCount(remoteBooksCompleteCountTxt, inventory?.BooksComplete?.Count ?? 0);
        SetCount(remoteChaptersCompleteCountTxt, inventory?.ChaptersComplete?.Count ?? 0);

        // A state without a count shows 0 rather than keeping the window from opening.
        SetCount(remoteCrystalCountTxt, inventory?.Items?.GetValueOrDefault("crystal") ?? 0);
        SetCount(remoteSoftCountTxt, inventory?.Items?.GetValueOrDefault("softcurrency") ?? 0);
    }

    /// <summary>
    /// Covers the three choices of the comparison; the restart panel's buttons are not in the list
    /// and are unaffected. Null buttons are skipped.
    /// </summary>
    public void SetInteractable(bool value)
    {
        foreach (var button in new[] { selectRemoteStorageBtn, continueLocalBtn, closeBtn })
        {
            if (button is not null)
            {
                button.Interactable = value;
            }
        }
    }

    public void Hide()
    {
        // Choosing a game disables the buttons and a successful upload does not enable them again,
        // so they are restored here for the next opening.
        SetInteractable(true);
        _remoteState = null;
        HideLoading();
    }

    /// <summary>
    /// Ends the comparison without touching the buttons or the loading pop-up, unlike Hide.
    /// </summary>
    public void Clear() => _remoteState = null;

    /// <summary>Keeps this device's game: uploads it and commits the link as "mine", then closes.</summary>
    public void _on_local_storage()
    {
        // Without a link type there is nothing to commit, so the click ends before the buttons are
        // disabled.
        if (_linkType is not { Length: > 0 } linkType)
        {
            return;
        }

        // Buttons and pop-up change before the upload starts, because a start that throws calls
        // OnUploadRejected at once and has to find them set to undo them.
        SetInteractable(false);
        ShowLoading();
        // _on_close goes along as the callback; closing runs the hide animation, which in turn
        // closes the loading pop-up.
        Upload(() => _networkManager.ApplyLocalStorage(_on_close, linkType));
    }

    /// <summary>Takes the other game: stores it as the cloud state, commits the link as "theirs", then asks for a restart.</summary>
    public void _on_remote_storage()
    {
        // Needs both the state to store and the link type to commit; if either is missing, the
        // click does nothing.
        if (_remoteState is not { } remote || _linkType is not { Length: > 0 } linkType)
        {
            return;
        }

        SetInteractable(false);
        ShowLoading();
        // Passes the restart request as the callback instead of a close, since the taken game
        // loads only at the next start.
        Upload(() => _networkManager.ApplyRemoteStorage(remote, linkType, _show_window_restart));
    }

    /// <summary>Refuses the link: signs out of the account that asked, if it is one the game signs into, and closes.</summary>
    public void _on_continue_with_local()
    {
        SetInteractable(false);
        // Exact match on the link type: "google" signs out of Play Games, while any other value,
        // or null, signs out of nothing and just closes.
        switch (_linkType)
        {
            case "facebook":
                _pluginsManager.LogoutFacebook();
                break;
            case "google":
                _pluginsManager.LogoutPlayGames();
                break;
        }

        _on_close();
    }

    /// <summary>
    /// Goes through the UI manager so that the hide animation and its cleanup run; a rejected hide
    /// is ignored.
    /// </summary>
    public void _on_close() => _uiManager.Hide(Enums.UIBaseType.ManageAccountWindow).Catch(_ => { });

    /// <summary>The chosen game loads at the next start.</summary>
    public void _on_ok_restart() => _host.RequestQuit();

    /// <summary>
    /// Swaps the comparison for the restart request: over the same 0.15 s one group fades out and
    /// the other fades in.
    /// </summary>
    public void _show_window_restart()
    {
        if (winRestartGame?.Transform is { } restart)
        {
            restart.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            if (winRestartGroup is not null)
            {
                // Made transparent before it is activated, so the panel does not appear at full
                // strength ahead of its fade.
                winRestartGroup.Alpha = 0f;
            }

            winRestartGame.SetActive(true);
            // The height overshoots to 1.1 and the completion step brings it back to 1, for 0.3 s
            // in total.
            _tweens.Scale(restart, new Vector3(1f, 1.1f, 1f), 0.15f).SetEase(Ease.InQuad).SetTarget(restart).OnComplete(() =>
            {
                _tweens.ScaleY(restart, 1f, 0.15f).SetEase(Ease.OutQuad).SetTarget(restart);
                // This button would refuse the link that was just committed, so only the restart
                // panel's own buttons remain.
                closeBtn?.GameObject.SetActive(false);
            });
        }

        if (winGroup is not null)
        {
            _tweens.Fade(winGroup, 0f, 0.15f).SetTarget(winGroup);
        }

        if (winRestartGroup is not null)
        {
            _tweens.Fade(winRestartGroup, 1f, 0.15f).SetTarget(winRestartGroup);
        }
    }

    /// <summary>
    /// The buttons have to be assigned before this runs, since a null one is skipped and gets no
    /// listener later. Both restart buttons lead to the same quit request.
    /// </summary>
    protected override void Awake()
    {
        selectRemoteStorageBtn?.OnClick.AddListener(_on_remote_storage);
        closeBtn?.OnClick.AddListener(_on_continue_with_local);
        restartCloseBtn?.OnClick.AddListener(_on_ok_restart);
        continueLocalBtn?.OnClick.AddListener(_on_local_storage);
        okRestartBtn?.OnClick.AddListener(_on_ok_restart);
    }

    // An upload that cannot even start is a refusal like any other.
    private void Upload(Func<Casefile.Platform.Promises.IPromise> start)
    {
        // Two ways to fail end in the same handler: a promise that rejects later goes through
        // Catch, and an exception thrown while starting goes through the catch block.
        try
        {
            start().Catch(OnUploadRejected);
        }
        catch (Exception error)
        {
            // Logged here because a start that threw has no rejected promise to report it.
            _gameLogger.NetLogMessage("The saved game could not be uploaded: " + error.Message);
            OnUploadRejected(error);
        }
    }

    // The server client hid its own loading pop-up and logged the reason; the player gets the buttons back and a line.
    private void OnUploadRejected(Exception error)
    {
        // The remote state and link type are kept, so the player can press the same choice again
        // or pick another.
        HideLoading();
        SetInteractable(true);
        _eventManager.HandleShowLineInfoPopUp(Translate(UploadFailedTerm), true);
    }

    // The window's own loading pop-up is closed exactly once, whether the choice failed or the window hid.
    private void ShowLoading()
    {
        // The flag turns a second call into a no-op, so one show request is matched by one hide
        // request.
        if (!_loading)
        {
            _loading = true;
            _eventManager.HandleShowLoadingPopUp();
        }
    }

    private void HideLoading()
    {
        // After a failed upload the flag is already false, so the later call from Hide raises no
        // second event.
        if (_loading)
        {
            _loading = false;
            _eventManager.HandleHideLoadingPopUp();
        }
    }

    /// <summary>
    /// Without a localization package the term itself is shown, such as "ui/manage_account/header".
    /// </summary>
    private string Translate(string term) => _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    private void Set(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = Translate(term);
        }
    }

    private static void SetCount(Label? label, int count)
    {
        if (label is not null)
        {
            // The invariant culture keeps the text the same in every language: 12500 reads
            // "12500".
            label.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
