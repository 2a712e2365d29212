using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Opens the results window in the chapter; the window's close runs the callback the dispatcher put
/// in the record, which moves the story on along the first edge.
/// </summary>
public sealed partial class ResultsCmd : BookCmdBase<ResultsCmd>
{
    /// <summary>How long the command waits for the window's slide on show and hide.</summary>
    public const float MaxTweenDuration = 0.417f;

    [NotCloned]
    private Action? _onCloseCallback;

    [NotCloned]
    private bool _windowFailed;

    protected override IEnumerator SetDataCmd()
    {
        _onCloseCallback = (_cmdData as Data)?.OnCloseCallback;
        _windowFailed = false;
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        _uiManager.SetData(Enums.UIBaseType.ResultsWindow, new ResultsWindow.ResultWindowData { OnCloseCallback = _onCloseCallback });
        _uiManager.Show(Enums.UIBaseType.ResultsWindow).Catch(e =>
        {
            _gameLogger.NetLogException(e);
            _windowFailed = true;
        });
        yield return new WaitForSeconds(MaxTweenDuration);
    }

    /// <summary>Without its window the chapter goes on by itself.</summary>
    protected override void OnExecuted()
    {
        if (_windowFailed)
        {
            _windowFailed = false;
            Story.Advance();
        }
    }

    protected override IEnumerator HideCmd()
    {
        yield return new WaitForSeconds(MaxTweenDuration);
    }

    protected override IEnumerator ClearCmd()
    {
        _onCloseCallback = null;
        yield break;
    }
}
