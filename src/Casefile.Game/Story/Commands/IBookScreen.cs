namespace Casefile.Game.Story.Commands;

/// <summary>
/// The parts of the reading screen the dispatcher sets while it steps through a chapter: the tap
/// areas, the bottom panel, the next button, the dressing-room button,
/// and the chapter end.
/// </summary>
public interface IBookScreen
{
    /// <summary>Screen height in pixels.</summary>
    float ScreenHeight { get; }

    /// <summary>Whether the screen has a safe area that shortens the panel.</summary>
    bool HasSafeArea { get; }

    /// <summary>Whether the bottom panel window exists.</summary>
    bool HasBotPanel { get; }

    /// <summary>Whether the bottom panel window is open.</summary>
    bool IsBotPanelOpen { get; }

    void ShowBotPanel();

    void HideBotPanel();

    void ShowBotPanelBlocker(bool show);

    void SetBottomTapArea(bool active);

    /// <summary>The top tap area, its lower edge at <paramref name="lowerAnchor"/> of the screen height.</summary>
    void SetTopTapArea(bool active, float lowerAnchor);

    void SetNextButtonInteractable(bool interactable);

    void UpdateDressingRoomText();

    void SetInteractableDressingRoomBtn(bool interactable);

    /// <summary>Begins the chapter end, once the last line has played.</summary>
    void ChapterEnd();
}
