using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The run's configuration and player state as the inventory reads them.
public partial class InventoryManager
{
    private GameState? _gameState;

    private ConfigStore Configs => _configManager.Store;

    /// <summary>The player's own character in the last loaded player state.</summary>
    private CharacterCustomizeState? PlayerCustomizeState => _gameState?.CharacterCustomizeState;
}
