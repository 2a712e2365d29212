using Casefile.Game.Net.Wire;
namespace Casefile.Game.Net;

// The answer records of the quest, offer, income, settings, VIP and day-pass requests.
public partial class NetworkManager
{
}
