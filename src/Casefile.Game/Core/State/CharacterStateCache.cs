namespace Casefile.Game.Core.State;

/// <summary>
/// A saved appearance's drawable character: built on first use from the run's configuration the
/// state last met, dropped on every change. Never saved.
/// </summary>
public sealed class CharacterStateCache
{
    private CharacterState? _cachedCharacterState;
    private ConfigStore? _configs;

    /// <summary>The cached character, built with <paramref name="build"/>; none before <see cref="UseConfigs"/>.</summary>
    public CharacterState? Get(Func<ConfigStore, CharacterState?> build)
        => _cachedCharacterState ??= _configs is null ? null : build(_configs);

    /// <summary>Makes <paramref name="configs"/> the configuration the character is built from.</summary>
    public void UseConfigs(ConfigStore configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        _configs = configs;
        _cachedCharacterState = null;
    }

    public void Drop() => _cachedCharacterState = null;
}
