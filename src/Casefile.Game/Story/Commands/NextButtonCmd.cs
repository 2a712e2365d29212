using System.Collections;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Base of the full-screen commands that never report done: the book's own next button stays off and
/// only the command's next button, woken after a while, moves the story on along the first edge.
/// </summary>
public abstract class NextButtonCmd<T> : BookCmdBase<T>
    where T : NextButtonCmd<T>
{
#pragma warning disable SA1401 // filled when the panel is built
    public Button? _nextCmdBtn;
#pragma warning restore SA1401

    [Inject]
    protected BookHelper _bookHelper = null!;

    [NotCloned]
    private bool _moved;

    /// <summary>Whether the next button takes presses.</summary>
    public bool CanMoveOn => _nextCmdBtn?.Interactable ?? false;

    /// <summary>Stays not done: only the next button completes the command.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    /// <summary>The command's next button: along the first edge, once.</summary>
    public void OnNextCmdClick()
    {
        if (_moved || !CanMoveOn)
        {
            return;
        }

        _moved = true;
        _isDone = true;
        _nextCmdBtn!.Interactable = false;
        if (!Story.Answer(0))
        {
            _gameLogger.NetLogMessage(_cmdType + ": no reading screen to move the story on");
        }
    }

    /// <summary>The button asleep for a new line.</summary>
    protected void SleepNextButton()
    {
        _moved = false;
        _nextCmdBtn!.Interactable = false;
    }

    /// <summary>The tap hint at the bottom and the button awake.</summary>
    protected void WakeNextButton()
    {
        _bookHelper.tapToContinue?.Show(null, TapToContinueHelper.Positions.Bottom);
        if (_nextCmdBtn is not null && !_moved)
        {
            _nextCmdBtn.Interactable = true;
        }
    }

    protected void HideHint() => _bookHelper.tapToContinue?.Hide(null);

    /// <summary>The whole screen is the button, so a tap anywhere moves on once it wakes.</summary>
    protected void AddNextButton(RectTransform rect)
    {
        var next = Fill(rect, "next");
        Paint(next, Color.Clear);
        _nextCmdBtn = next.GameObject.AddComponent<Button>();
        _nextCmdBtn.Interactable = false;
        _nextCmdBtn.OnClick.AddListener(OnNextCmdClick);
    }
}
