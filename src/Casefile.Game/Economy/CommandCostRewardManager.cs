namespace Casefile.Game.Economy;

/// <summary>Prices and rewards of story commands; bound to its own type only (not a manager base).</summary>
public partial class CommandCostRewardManager
{
}
