namespace Casefile.Game.Tests.Bundles;

/// <summary>
/// Tests that run the whole start-up over the demo content fill the process-wide configuration
/// store, so they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public class ConfigStoreCollection
{
    public const string Name = "config store";
}
