/*
 * Stands in for the reading screen and its top panel so that story tests can see what the
 * dispatcher did to them without any real UI. Calls whose order matters go into the harness's step
 * log, while tap areas, the dressing room button and the panel height only keep their last value
 * in a property. The harness also reads ChapterEnds to know when to stop running frames.
 */
using System.Collections;
using Casefile.Game.Story.Commands;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Story.Harness;

/// <summary>The reading screen as the dispatcher sets it, every call written into the harness's log.</summary>
public sealed class RecordingScreen(StoryHarness harness) : IBookScreen
{
    public float ScreenHeight { get; set; } = 1920f;

    public bool HasSafeArea { get; set; }

    public bool HasBotPanel { get; set; } = true;

    public bool IsBotPanelOpen { get; private set; }

    public bool BottomTapArea { get; private set; }

    public bool TopTapArea { get; private set; }

    public float TopTapAreaAnchor { get; private set; }

    /// <summary>
    /// Null until the dispatcher first sets it, which tells "never touched" from "switched off".
    /// </summary>
    public bool? DressingRoomButton { get; private set; }

    /// <summary>How often the chapter end began.</summary>
    public int ChapterEnds { get; private set; }

    public void ShowBotPanel()
    {
        IsBotPanelOpen = true;
        harness.Log("screen ShowBotPanel");
    }

    public void HideBotPanel()
    {
        IsBotPanelOpen = false;
        harness.Log("screen HideBotPanel");
    }

    public void ShowBotPanelBlocker(bool show) => harness.Log("screen Blocker " + show);

    public void SetBottomTapArea(bool active) => BottomTapArea = active;

    /// <summary>
    /// The anchor is stored even when the area is switched off.
    /// </summary>
    public void SetTopTapArea(bool active, float lowerAnchor) => (TopTapArea, TopTapAreaAnchor) = (active, lowerAnchor);

    public void SetNextButtonInteractable(bool interactable) => harness.Log("screen NextButton " + interactable);

    public void UpdateDressingRoomText() => harness.Log("screen UpdateDressingRoomText");

    public void SetInteractableDressingRoomBtn(bool interactable) => DressingRoomButton = interactable;

    public void ChapterEnd()
    {
        ChapterEnds++;
        harness.Log("screen ChapterEnd");
    }
}

/// <summary>The book's top panel as the dispatcher sets it.</summary>
public sealed class RecordingTopPanel : IBookTopPanel
{
    public float? BotPanelHeight { get; private set; }

    public RectTransform? ReputationContainer => null;

    /// <summary>
    /// Ends on its first advance without using up a frame, so waiting on the panel adds no delay to
    /// a test.
    /// </summary>
    public IEnumerator Show()
    {
        yield break;
    }

    public IEnumerator Hide()
    {
        yield break;
    }

    public IEnumerator ShowRewardAndOfferButtons()
    {
        yield break;
    }

    public IEnumerator BottomProgressBarShow()
    {
        yield break;
    }

    /// <summary>
    /// The height is taken at once, whatever animate says.
    /// </summary>
    public void ReplaceBotPanel(float height, bool animate) => BotPanelHeight = height;
}
