using Casefile.Server.Hosting;
using Casefile.Server.Wire;

namespace Casefile.Server.Endpoints;

/// <summary>Exchanges, refills, purchases for currency, calendar, wheel and the bank catalogue.</summary>
public static class EconomyEndpoints
{
    public const string FreeWheelKey = "wheel_free";

    public static IEnumerable<ApiRoute> Routes(ServerServices s) => [];
}
