using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

// The developer controls of the reading screen, which the developer overlay drives.
public partial class BookHelper : IBookDeveloperControls
{
    /// <summary>The intro chapters a developer's skip marks completed: (book, chapter).</summary>
    public static readonly IReadOnlyList<(string Book, string Chapter)> IntroChapters =
    [
        ("prologue_tutorial", "ch_1"), ("time_killer", "ch_1"), ("murderlive", "ch_1"), ("experiments", "ch_1"), ("iris", "ch_1"),
        ("the_nite", "ch_3"), ("paw", "ch_3"),
    ];

    [Inject]
    private DebugInfoSettings _debugSettings = null!;

    /// <summary>A developer control may act: the dispatcher is idle and what is on screen has shown.</summary>
    public bool IsDeveloperStepAllowed => _isDone && (_curCmdHelper is null || _curCmdHelper.IsShowDone);

    public void _on_prev_cmd() => StartDeveloperStep(PrevCmd());

    public void _on_goto_cmd(string vertexName) => StartDeveloperStep(GotoCmd(vertexName));

    public bool _on_end_cmd()
    {
        tapToContinue?.Hide(HideTopArea);
        return EndCmd();
    }

    public void _on_skip_intro_cmd()
    {
        tapToContinue?.Hide(HideTopArea);
        SkipIntro();
    }

    public void _on_complete_books_cmd()
    {
        tapToContinue?.Hide(HideTopArea);
        CompleteBooks();
    }

    private void StartDeveloperStep(IEnumerator step)
    {
        tapToContinue?.Hide(HideTopArea);
        if (IsDeveloperStepAllowed)
        {
            _asyncProcessor.StartRoutine(step);
        }
    }

    /// <summary>
    /// Steps back one command: the stopping command before the current vertex is played again, its
    /// location first where it needs one. The location command's own step forward is swallowed.
    /// </summary>
    public IEnumerator PrevCmd()
    {
        debugCmd = true;
        try
        {
            if (_bookManager.Story.StepBack() is { } jump)
            {
                yield return Jump(jump);
            }
        }
        finally
        {
            debugCmd = false;
        }
    }

    /// <summary>
    /// Jumps to a vertex: its location is set first, then a stopping command is played there; past a
    /// command that does not stop the story goes on with the line after it.
    /// </summary>
    public IEnumerator GotoCmd(string vertexName)
    {
        debugCmd = true;
        try
        {
            if (_bookManager.Story.GoTo(vertexName) is { } jump)
            {
                yield return Jump(jump);
            }
        }
        finally
        {
            debugCmd = false;
        }
    }

    // Plays the jump's vertices again in order, then stands at its last vertex and moves on from there.
    private IEnumerator Jump(StoryJump jump)
    {
        foreach (var vertex in jump.Replays)
        {
            yield return Replay(vertex);
        }

        if (jump.StepOnFrom is { } from)
        {
            _bookManager.Story.Revisit(from);
            debugCmd = false;
            _isDone = false;
            yield return _on_next_cmd(-1, true);
        }
    }

    // The vertex becomes the current one and its line plays again. A replayed command that waits for
    // the player ends the replay once it has shown, so the player's choice is not swallowed. Only the
    // command this replay showed counts: the one on screen before is still current, shown and not done
    // while it hides, and taking it would run the next line beside the replay.
    private IEnumerator Replay(GraphVertex vertex)
    {
        _bookManager.Story.Revisit(vertex);
        _shownCmd = null;
        var routine = _asyncProcessor.StartRoutine(CurrentCmd());
        while (routine.IsRunning)
        {
            if (_shownCmd is { IsShowDone: true, IsDone: false } cmd && ReferenceEquals(cmd, _curCmdHelper) && !ReferenceEquals(cmd, _setLocationCmd))
            {
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Ends the chapter at once when a developer step may act; whether it ran.</summary>
    public bool EndCmd()
    {
        if (!IsDeveloperStepAllowed)
        {
            return false;
        }

        if (_curCmdHelper is { } cur)
        {
            _asyncProcessor.StartRoutine(cur.Hide());
        }

        _curCmdHelper = null;
        _prevCmdHelper = null;
        CurrentCmdIsDone = null;
        ChapterEnd();
        return true;
    }

    /// <summary>Marks the intro chapters and the tutorial completed and leaves the book.</summary>
    public bool SkipIntro()
    {
        foreach (var (book, chapter) in IntroChapters)
        {
            _inventoryManager.PutChapterComplete(book, chapter, true);
        }

        _tutorialManager.SetTutorialCompleted();
        _on_home_clicked();
        return true;
    }

    /// <summary>Marks every book of the book list completed.</summary>
    public void CompleteBooks()
    {
        foreach (var book in _configManager.BookListConfigData?.Books ?? [])
        {
            if (book?.Id is { Length: > 0 } id)
            {
                _inventoryManager.PutBookComplete(id);
            }
        }
    }

    /// <summary>Presses next by itself while the overlay's auto-advance is on, the button can be pressed and the vertex does not branch.</summary>
    public void DebugAutoClick()
    {
        if (_debugSettings is { AutoClickEnabled: true } && nextCmdBtn is { Interactable: true } button && button.GameObject.ActiveInHierarchy
            && (_bookManager.Story.State.Vertex?.Edges.Count ?? 0) <= 1)
        {
            _on_next_cmd();
        }
    }

    /// <summary>Passes a text to the developer overlay while it lives.</summary>
    public void UpdateCmdDebugInfo(string text)
    {
        if (uiDebugInfo is { } overlay && SceneObject.IsAlive(overlay.GameObject))
        {
            overlay.SetInfo(text);
        }
    }
}
