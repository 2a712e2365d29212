namespace Casefile.Game.Story.Commands;

// The command classes of the pool table. Until each command's own screen is built, each shows its
// record's text (a menu: its option buttons) and moves on.

public sealed partial class ImageMenuCmd : StandInMenuCmd<ImageMenuCmd>
{
}

public sealed partial class MiniGameCmd : StandInCmd<MiniGameCmd>
{
}

public sealed partial class PlayerInputCmd : StandInCmd<PlayerInputCmd>
{
}

public sealed partial class ResultsCmd : StandInCmd<ResultsCmd>
{
}

public sealed partial class SayMenu2Cmd : StandInMenuCmd<SayMenu2Cmd>
{
}

public sealed partial class SayMenu3Cmd : StandInMenuCmd<SayMenu3Cmd>
{
}

public sealed partial class SayMenuCmd : StandInMenuCmd<SayMenuCmd>
{
}

public sealed partial class SayMenuLeftCmd : StandInMenuCmd<SayMenuLeftCmd>
{
}

public sealed partial class SayMenuMiddleCmd : StandInMenuCmd<SayMenuMiddleCmd>
{
}

