/*
 * Pending is the zero value, so new promises start there.
 */
namespace Casefile.Platform.Promises;

public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}
