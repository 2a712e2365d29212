namespace Casefile.Game.Story.Commands;

// The command classes of the pool table. Until each command's own screen is built, each shows its
// record's text (a menu: its option buttons) and moves on.

public sealed class CustomizeCmd : StandInCmd<CustomizeCmd>
{
}

public sealed class CutsceneCmd : StandInCmd<CutsceneCmd>
{
}

public sealed class EpilogueCmd : StandInCmd<EpilogueCmd>
{
}

public sealed class HOGLocationCmd : StandInCmd<HOGLocationCmd>
{
}

public sealed class HubCmd : StandInMenuCmd<HubCmd>
{
}

public sealed class ImageMenuCmd : StandInMenuCmd<ImageMenuCmd>
{
}

public sealed class ImageSayCmd : StandInCmd<ImageSayCmd>
{
}

public sealed class InvestigationCmd : StandInMenuCmd<InvestigationCmd>
{
}

public sealed class ItemMenuCmd : StandInMenuCmd<ItemMenuCmd>
{
}

public sealed class LayerLocationCmd : StandInCmd<LayerLocationCmd>
{
}

public sealed class MiniGameCmd : StandInCmd<MiniGameCmd>
{
}

public sealed class MultipleItemMenuCmd : StandInMenuCmd<MultipleItemMenuCmd>
{
}

public sealed class OutcomeCmd : StandInCmd<OutcomeCmd>
{
}

public sealed class PhoneChatCmd : StandInCmd<PhoneChatCmd>
{
}

public sealed class PlayerInputCmd : StandInCmd<PlayerInputCmd>
{
}

public sealed class ResultsCmd : StandInCmd<ResultsCmd>
{
}

public sealed class SayLeftCmd : StandInCmd<SayLeftCmd>
{
}

public sealed class SayMenu2Cmd : StandInMenuCmd<SayMenu2Cmd>
{
}

public sealed class SayMenu3Cmd : StandInMenuCmd<SayMenu3Cmd>
{
}

public sealed class SayMenuCmd : StandInMenuCmd<SayMenuCmd>
{
}

public sealed class SayMenuLeftCmd : StandInMenuCmd<SayMenuLeftCmd>
{
}

public sealed class SayMenuMiddleCmd : StandInMenuCmd<SayMenuMiddleCmd>
{
}

public sealed class SayMiddleCmd : StandInCmd<SayMiddleCmd>
{
}

public sealed class SayNarratorCmd : StandInCmd<SayNarratorCmd>
{
}

public sealed class SayRightCmd : StandInCmd<SayRightCmd>
{
}

public sealed class SayRightRewardCmd : StandInCmd<SayRightRewardCmd>
{
}

public sealed class ScreenMessageCmd : StandInCmd<ScreenMessageCmd>
{
}

public sealed class SelectCharacterOptionCmd : StandInMenuCmd<SelectCharacterOptionCmd>
{
}

public sealed class SelectItemCmd : StandInMenuCmd<SelectItemCmd>
{
}

public sealed class SelectOptionCmd : StandInMenuCmd<SelectOptionCmd>
{
}

public sealed class SetLocationCmd : StandInCmd<SetLocationCmd>
{
}

public sealed class ShotCharacterCmd : StandInCmd<ShotCharacterCmd>
{
}

public sealed class ShowWindowCmd : StandInCmd<ShowWindowCmd>
{
}

public sealed class UnlockSidekickCmd : StandInCmd<UnlockSidekickCmd>
{
}
