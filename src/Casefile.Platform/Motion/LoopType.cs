namespace Casefile.Platform.Motion;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last ended (start and end move by the change each loop).</summary>
    Incremental,
}
