using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;
using Casefile.Platform.Routines;

namespace Casefile.Game.Tests.Characters;

public sealed class AnimatedTemplateTests
{
    [Fact]
    public void AnimatedTemplatesAreRigModelsKeyedByTheirOwnNameAndABrokenOneIsReported()
    {
        var log = new LogSink();
        var errors = new List<string>();
        log.Subscribe(l =>
        {
            if (l.Level == LogLevel.Error)
            {
                errors.Add(l.Message);
            }
        });
        var host = new Host(log);
        var routines = new RoutineRunner(host);
        var logger = new GameLogger(log);
        var bundles = new AssetBundleManager();
        var assets = new AssetManager();
        var managers = new Dictionary<Type, object> { [typeof(AssetBundleManager)] = bundles, [typeof(AssetManager)] = assets, [typeof(GameLogger)] = logger };
        assets.WireManagers(t => managers.GetValueOrDefault(t)!);

        // The first sidekick's bundle carries the second sidekick's model, a broken one and a plain text.
        var bytes = new BundleWriter("sidekick_1_sprites")
            .AddText("anim_sidekick_2", BundleAssetType.Json, """{ "bones": [ { "name": "root" } ], "animations": { "neutral": { "duration": 1 } } }""")
            .AddText("anim_broken", BundleAssetType.Json, "{ \"bones\": [ { \"parent\": \"nowhere\" } ] }")
            .AddText("notes", BundleAssetType.Text, "not a template")
            .ToArray();
        Assert.True(BundleArchive.TryOpen(bytes, out var archive, out _));
        using var audio = new SilentAudioSystem(host);
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), audio, logger);
        bundles.LoadedBundles["sidekick_1_sprites"] = new AssetBundleWrapper(new AssetBundle("sidekick_1_sprites", BundleHash.Compute(bytes), archive!, media));

        var loading = routines.Start(assets.LoadSidekickAnimAssets("sidekick_1"));
        Assert.True(host.RunUntil(() => !loading.IsRunning, 2));

        Assert.Equal(["sidekick_2"], assets.AnimSidekickAssets.Keys);
        Assert.True(assets.AnimSidekickAssets["sidekick_2"].Animations.ContainsKey("neutral"));
        Assert.True(assets.IsSidekickAnimated("sidekick_2"));
        Assert.False(assets.IsSidekickAnimated("sidekick_1"));
        Assert.Contains(errors, e => e.StartsWith("The template anim_broken of sidekick_1_sprites is not an animated model", StringComparison.Ordinal));
    }
}
