namespace Casefile.Game.Story.Commands;

// The command classes of the pool table. Until each command's own screen is built, each shows its
// record's text (a menu: its option buttons) and moves on.

public sealed partial class MiniGameCmd : StandInCmd<MiniGameCmd>
{
}

public sealed partial class PlayerInputCmd : StandInCmd<PlayerInputCmd>
{
}

public sealed partial class ResultsCmd : StandInCmd<ResultsCmd>
{
}
