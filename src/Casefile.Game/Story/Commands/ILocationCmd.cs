using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

/// <summary>What the dispatcher asks of the chapter's location command beside its life cycle.</summary>
public interface ILocationCmd : ICmdBase
{
    SetLocationLayerHelper? LayerHelper { get; }

    HOGLocationHelper? HOGHelper { get; }

    /// <summary>Shifts the background towards the speaker.</summary>
    void SetOffset(Enums.SayDialogAnchor anchor);

    /// <summary>Starts the location's vision effect.</summary>
    void SetVisionAnimation(string animationId);

    /// <summary>Removes the vision effect (<paramref name="animationId"/> none: whatever runs).</summary>
    void RemoveVisionAnimation(string? animationId);
}
