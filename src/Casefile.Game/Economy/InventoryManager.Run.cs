using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The run's configuration and player state as the inventory reads them.
public partial class InventoryManager
{
    private ConfigStore Configs => ConfigManager.Store;

    private CharacterCustomizeState? PlayerCustomizeState => GameManager.PlayerCustomizeState;
}
