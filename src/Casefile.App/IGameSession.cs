namespace Casefile.App;

/// <summary>
/// The game as the executable sees it: started once on the host, it reports the first view shown
/// or the step at which start-up failed.
/// </summary>
public interface IGameSession
{
    void Start();

    /// <summary>The name of the first view once it is shown.</summary>
    string? FirstView { get; }

    /// <summary>The first view is on screen: the loader and any loading cover over it are gone.</summary>
    bool IsFirstViewOnScreen => FirstView is not null;

    /// <summary>The start-up step that failed, if one did.</summary>
    string? FailedStep { get; }

    string? FailureReason { get; }

    /// <summary>The start-up step running now, while no view is shown yet.</summary>
    string? PendingStep => null;

    /// <summary>What holds <see cref="PendingStep"/> up, as the player was told it; null when nothing went wrong.</summary>
    string? PendingReason => null;
}
