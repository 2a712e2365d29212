/*
 * Binds the shared spoken-line flow to four fixed presets; the classes differ here only in the
 * style they return, which that flow branches on.
 */
namespace Casefile.Game.Story.Commands;

public sealed partial class SayLeftCmd : SayCmd<SayLeftCmd>
{
    public override SayLineStyle Style => SayLineStyle.Left;
}

public sealed partial class SayRightCmd : SayCmd<SayRightCmd>
{
    public override SayLineStyle Style => SayLineStyle.Right;
}

public sealed partial class SayMiddleCmd : SayCmd<SayMiddleCmd>
{
    public override SayLineStyle Style => SayLineStyle.Middle;
}

public sealed partial class SayNarratorCmd : SayCmd<SayNarratorCmd>
{
    /// <summary>
    /// TapSkips is false in this preset, so the typewriter gets no skip callback.
    /// </summary>
    public override SayLineStyle Style => SayLineStyle.Narrator;
}
