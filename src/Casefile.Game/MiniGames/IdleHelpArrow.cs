using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The pointing arrow of a game's help: it shows after a stretch without progress, hides on progress,
/// and never shows again in a run once it is blocked (help used, game over).
/// </summary>
public sealed class IdleHelpArrow
{
    private readonly float _after;
    private float _idle;

    public IdleHelpArrow(float afterSeconds) => _after = afterSeconds;

    /// <summary>The arrow's object (a tutorial arrow on the template).</summary>
    public GameObject? Arrow { get; set; }

    public bool IsBlocked { get; private set; }

    public bool IsShown => Arrow is { } arrow && arrow.ActiveSelf;

    /// <summary>A new run: hidden, the wait starts again, showing allowed.</summary>
    public void Reset()
    {
        IsBlocked = false;
        Touch();
    }

    /// <summary>Progress: hidden and the wait starts again.</summary>
    public void Touch()
    {
        _idle = 0f;
        Arrow?.SetActive(false);
    }

    /// <summary>Hidden for the rest of the run.</summary>
    public void Block()
    {
        IsBlocked = true;
        Touch();
    }

    public void Tick(float dt)
    {
        if (IsBlocked)
        {
            return;
        }

        _idle += dt;
        if (_idle > _after && Arrow is { ActiveSelf: false } arrow)
        {
            arrow.SetActive(true);
        }
    }
}
