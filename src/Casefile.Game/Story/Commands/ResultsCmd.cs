using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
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

    protected override IEnumerator SetDataCmd()
    {
        _onCloseCallback = (_cmdData as Data)?.OnCloseCallback;
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        _uiManager.SetData(Enums.UIBaseType.ResultsWindow, new ResultsWindow.ResultWindowData { OnCloseCallback = _onCloseCallback });
        _uiManager.Show(Enums.UIBaseType.ResultsWindow).Catch(e =>
        {
            // Without its window the chapter must still go on.
            _gameLogger.NetLogException(e);
            _onCloseCallback?.Invoke();
        });
        yield return new WaitForSeconds(MaxTweenDuration);
    }

    protected override IEnumerator ExecuteCmd()
    {
        yield return null;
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
