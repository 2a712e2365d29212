using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Shows or hides one named item of the location's layer and records it in the chapter state, so the
/// location shows the same items when it is opened again, after a restart and in later chapters.
/// </summary>
public sealed partial class LayerLocationCmd : RecordStepCmd<LayerLocationCmd, LayerLocationCmd.Data>
{
    public const string ShowAction = "Show";
    public const string HideAction = "Hide";
    public const string WrongParameter = "LayerLocationCmd wrong parameter, use Show/Hide";

    protected override bool ClearWaitsAFrame => false;

    protected override IEnumerator ExecuteCmd()
    {
        var data = _data ?? new Data();
        var known = data.Action is ShowAction or HideAction;
        if (known)
        {
            yield return TryExecute(data);
            Record(data);
        }
        else
        {
            // A content error must not stop the story: it is reported and the line's edge is followed.
            _gameLogger.NetLogMessage(WrongParameter + " (" + data.Action + " " + data.ItemId + " at " + _bookManager.CurVertexName + ")");
        }

        ValidateAndGoOn();
    }

    /// <summary>The item's animation on the layer on screen; nothing without the layer or the item.</summary>
    public IEnumerator TryExecute(Data data)
    {
        if (data.SetLocationLayerHelper is not { } layer || !SceneObject.IsAlive(layer)
            || !layer.ItemDictionary.TryGetValue(data.ItemId, out var item))
        {
            yield break;
        }

        yield return data.Action == ShowAction ? item.DoShowAnimation() : item.DoHideAnimation();
    }

    private void Record(Data data)
    {
        if (_bookManager.CurChapterState is not { } chapter)
        {
            return;
        }

        _bookManager.CarryOverLayerStates(chapter);
        if (!chapter.LayerLocationStates.TryGetValue(data.LocationId, out var shown) || shown is null)
        {
            shown = new HashSet<string>(StringComparer.Ordinal);
            chapter.LayerLocationStates[data.LocationId] = shown;
        }

        if (data.Action == ShowAction)
        {
            shown.Add(data.ItemId);
        }
        else
        {
            shown.Remove(data.ItemId);
        }
    }
}

/// <summary>
/// A command that acts on its record without waiting for the player: each step but the work takes a
/// frame, and the work ends with the batched check of the step (option 0, never forced) and the first edge.
/// </summary>
public abstract class RecordStepCmd<T, TData> : BookCmdBase<T>
    where T : RecordStepCmd<T, TData>
    where TData : class
{
    [NotCloned]
    protected TData? _data;

    protected virtual bool ClearWaitsAFrame => true;

    protected override IEnumerator SetDataCmd()
    {
        _data = _cmdData as TData;
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        _data = null;
        if (ClearWaitsAFrame)
        {
            yield return null;
        }
    }

    protected void ValidateAndGoOn() =>
        _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ValidationCmdType, _bookManager.CurVertexName ?? string.Empty, 0), () => Story.Advance(), null, false)
            .Catch(_gameLogger.NetLogException);
}
