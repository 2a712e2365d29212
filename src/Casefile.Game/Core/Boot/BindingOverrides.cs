using Casefile.Platform.Injection;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// Bindings a run puts in place of the installer's own, handed to <see cref="GameScene.Create"/> with the
/// other instances: a test's recording manager in place of the game's, for one.
/// </summary>
public sealed class BindingOverrides
{
    private readonly List<Action<DiContainer>> _replacements = new();

    /// <summary>Binds <paramref name="instance"/> as the one <typeparamref name="T"/> of the run, in place of the installer's.</summary>
    public BindingOverrides Replace<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        _replacements.Add(container =>
        {
            if (!container.Unbind<T>())
            {
                throw new InvalidOperationException($"'{DiContainer.TypeName(typeof(T))}' is not bound by the game, so it cannot be replaced.");
            }

            container.BindInstance(instance);
        });
        return this;
    }

    internal void ApplyTo(DiContainer container)
    {
        foreach (var replace in _replacements)
        {
            replace(container);
        }
    }
}
