/*
 * Loads the animated templates of one sidekick from a bundle built in memory and checks how they
 * are keyed and how bad ones are treated. The bundle mixes a valid model, a broken one and a plain
 * text, and is planted among the loaded bundles before the load routine runs. Errors are collected
 * from the game's log.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Routines;

namespace Casefile.Game.Tests.Characters;

public sealed class AnimatedTemplateTests
{
    [Fact]
    public void AnimatedTemplatesAreRigModelsKeyedByTheirOwnNameAndABrokenOneIsReported()
    {
        using var game = TestGame.Create().Build();
        var errors = new List<string>();
        // Subscribed before the load, so that its error messages are caught.
        game.Log.Subscribe(l =>
        {
            if (l.Level == LogLevel.Error)
            {
                errors.Add(l.Message);
            }
        });
        var host = game.Host;
        var routines = new RoutineRunner(host);
        var bundles = game.Get<AssetBundleManager>();
        var assets = game.Make<AssetManager>();

        // The first sidekick's bundle carries the second sidekick's model, a broken one and a plain text.
        var bytes = new BundleWriter("sidekick_1_sprites")
            .AddText("anim_sidekick_2", BundleAssetType.Json, """{ "bones": [ { "name": "root" } ], "animations": { "neutral": { "duration": 1 } } }""")
            .AddText("anim_broken", BundleAssetType.Json, "{ \"bones\": [ { \"parent\": \"nowhere\" } ] }")
            .AddText("notes", BundleAssetType.Text, "not a template")
            .ToArray();
        Assert.True(BundleArchive.TryOpen(bytes, out var archive, out _));
        var media = game.Get<MediaServices>();
        // Stored under the name the load for sidekick_1 looks up, so no download is needed.
        bundles.LoadedBundles["sidekick_1_sprites"] = new AssetBundleWrapper(new AssetBundle("sidekick_1_sprites", BundleHash.Compute(bytes), archive!, media));

        var loading = routines.Start(assets.LoadSidekickAnimAssets("sidekick_1"));
        Assert.True(host.RunUntil(() => !loading.IsRunning, 2));

        // The key comes from the asset name: anim_sidekick_2 gives sidekick_2, although sidekick_1
        // was loaded. The broken model and the text add no entry.
        Assert.Equal(["sidekick_2"], assets.AnimSidekickAssets.Keys);
        Assert.True(assets.AnimSidekickAssets["sidekick_2"].Animations.ContainsKey("neutral"));
        Assert.True(assets.IsSidekickAnimated("sidekick_2"));
        Assert.False(assets.IsSidekickAnimated("sidekick_1"));
        // The broken model names a parent bone that it does not define; it is reported while the
        // valid one still loads.
        Assert.Contains(errors, e => e.StartsWith("The template anim_broken of sidekick_1_sprites is not an animated model", StringComparison.Ordinal));
    }
}
