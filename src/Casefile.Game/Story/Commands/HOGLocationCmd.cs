using System.Collections;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Runs the search of a hidden-object scene at one vertex: each find follows that item's own edge
/// (its branch returns here), and once every item is found the step is checked and the story leaves
/// by the edge after the item edges.
/// </summary>
public sealed partial class HOGLocationCmd : BookCmdBase<HOGLocationCmd>
{
    [NotCloned]
    private Data? _data;

    [NotCloned]
    private HOGLocationHelper? _subscribed;

    private HOGLocationHelper? Scene => _data?.HOGHelper is { } hog && SceneObject.IsAlive(hog) ? hog : null;

    protected override IEnumerator SetDataCmd()
    {
        _data = _cmdData as Data;
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        Unsubscribe();
        if (Scene is { } scene)
        {
            scene.OnActivate += Activate;
            _subscribed = scene;
            scene.ShowTutorial(true);
        }
        else
        {
            // The script promises a scene; without one the search could never end, so the story goes on.
            _gameLogger.NetLogMessage("HOGLocationCmd: no hidden-object scene on screen at " + _bookManager.CurVertexName);
        }

        yield return null;
    }

    /// <summary>Stays not done while items are left to find; a scene found in full reports and goes on, a missing scene goes on at once.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    protected override IEnumerator ExecuteCmd()
    {
        if (Scene is not { } scene)
        {
            Finish();
            Story.Advance();
            yield break;
        }

        if (scene.AllDone())
        {
            var last = scene.LastChoice;
            _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ValidationCmdType, _bookManager.CurVertexName ?? string.Empty, 0), () =>
                    {
                        Finish();
                        Story.Answer(last);
                    }, null, false)
                .Catch(_gameLogger.NetLogException);
        }
    }

    /// <summary>A find: recorded for the chapter's location, then the story follows the item's edge.</summary>
    public void Activate(string itemId, int choice)
    {
        if (_bookManager.CurChapterState is { } chapter)
        {
            var location = chapter.CurLocationId ?? string.Empty;
            if (!chapter.LayerLocationStates.TryGetValue(location, out var found) || found is null)
            {
                found = new HashSet<string>(StringComparer.Ordinal);
                chapter.LayerLocationStates[location] = found;
            }

            found.Add(itemId);
        }

        Story.Answer(choice);
    }

    protected override IEnumerator HideCmd()
    {
        Unsubscribe();
        Scene?.ShowTutorial(false);
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        Unsubscribe();
        _data = null;
        yield return null;
    }

    private void Unsubscribe()
    {
        if (_subscribed is { } scene)
        {
            scene.OnActivate -= Activate;
        }

        _subscribed = null;
    }
}
