using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
}
