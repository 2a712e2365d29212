using Casefile.Platform.Core;

namespace Casefile.App;

/// <summary>The one seam through which the game plugs into the executable.</summary>
public sealed class GameBootstrap
{
    private readonly Func<GameContext, IGameSession>? _factory;

    public GameBootstrap()
    {
    }

    /// <summary>For tests: a bootstrap that makes sessions with <paramref name="factory"/>.</summary>
    internal GameBootstrap(Func<GameContext, IGameSession> factory) => _factory = factory;

    public IGameSession CreateSession(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The executable's process runs this one game, so it gives memory back after the game's loads.
        return _factory?.Invoke(context) ?? new GameSession(context, new ProcessMemory());
    }
}
