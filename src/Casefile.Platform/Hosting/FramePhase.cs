namespace Casefile.Platform.Hosting;

/// <summary>The steps of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>Work posted from other threads.</summary>
    MainThread,
    Input,
    Routines,
    Tick,
    Update,
    LateUpdate,
    LateTick,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Layout passes that must see the frame's final state.</summary>
    Layout,
    Draw,
}
