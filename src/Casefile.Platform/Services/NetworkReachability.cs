namespace Casefile.Platform.Services;

/// <summary>How the internet can be reached.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
