using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

/// <summary>The player's info with its avatar, as the bar shows it inside a book; its own tap opens the agency screen.</summary>
public interface IPlayerInfoWidget
{
    Button? Button { get; }
}
