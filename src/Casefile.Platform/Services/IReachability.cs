/*
 * Reports the network state without tying callers to its detection.
 */
namespace Casefile.Platform.Services;

public interface IReachability
{
    NetworkReachability Reachability { get; }
}
