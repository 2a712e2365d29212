/*
 * Turns the dispatcher's requests into changes on the reading screen's widgets and windows. Tap
 * areas, the next button and the dressing-room button are reached through `helper`, and those
 * calls do nothing while it or the widget is null. The bottom panel goes through the UI manager
 * instead, and its show and hide are skipped when no template for it exists. The chapter end is
 * passed on to its own sequence.
 */
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen as the dispatcher sets it in the game: its own tap areas and next button, the
/// bottom panel window, and the chapter end, which runs the chapter-end sequence.
/// </summary>
public sealed class BookScreen : Behaviour, IBookScreen
{
    public BookHelper? helper;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    [Inject]
    private WindowTemplateSet _templates = null!;

    [Inject]
    private ScreenFitState _fit = null!;

    [Inject]
    private ChapterEndSequence _chapterEnd = null!;

    public float ScreenHeight => _canvases.Ui.ScreenHeight;

    public bool HasSafeArea => _fit.HasSafeArea;

    /// <summary>Whether the game has a bottom panel window to show; without one the dispatcher leaves it alone.</summary>
    public bool HasBotPanel => _templates.Templates.Any(t => t.Type == Enums.UIBaseType.BotPanel);

    public bool IsBotPanelOpen => _uiManager.IsOpened(Enums.UIBaseType.BotPanel);

    public void ShowBotPanel()
    {
        if (HasBotPanel)
        {
            // Show returns a promise, so a failure arrives later and is only logged; the caller
            // carries on without waiting for the panel.
            _uiManager.Show(Enums.UIBaseType.BotPanel).Catch(e => _gameLogger.NetLogException(e));
        }
    }

    public void HideBotPanel()
    {
        if (HasBotPanel)
        {
            _uiManager.Hide(Enums.UIBaseType.BotPanel).Catch(e => _gameLogger.NetLogException(e));
        }
    }

    public void ShowBotPanelBlocker(bool show)
    {
        // The type test also covers a missing window, so the blocker is left alone until a
        // BotPanel exists.
        if (_uiManager.GetWindow(Enums.UIBaseType.BotPanel) is BotPanel panel)
        {
            panel.ShowBlocker(show);
        }
    }

    public void SetBottomTapArea(bool active) => helper?.botAreaBtn?.GameObject.SetActive(active);

    public void SetTopTapArea(bool active, float lowerAnchor)
    {
        if (helper?.topAreaBtn is not { } area)
        {
            return;
        }

        if (area.GameObject.Transform is RectTransform rect)
        {
            // Only the lower edge moves: with lowerAnchor 0.8, an AnchorMin of (0, 0) becomes (0,
            // 0.8). This runs before the area is switched on or off.
            rect.AnchorMin = rect.AnchorMin with { Y = lowerAnchor };
        }

        area.GameObject.SetActive(active);
    }

    public void SetNextButtonInteractable(bool interactable)
    {
        if (helper?.nextCmdBtn is { } button)
        {
            button.Interactable = interactable;
        }
    }

    public void UpdateDressingRoomText() => helper?.dressingRoomBtn?.UpdateText();

    public void SetInteractableDressingRoomBtn(bool interactable) => helper?.dressingRoomBtn?.SetEnable(interactable);

    public void ChapterEnd()
    {
        if (_chapterEnd is null)
        {
            _gameLogger.NetLogMessage("BookScreen.ChapterEnd: no chapter-end sequence is bound");
            return;
        }

        _chapterEnd.ChapterEnd();
    }
}
