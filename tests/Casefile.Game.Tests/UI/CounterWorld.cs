/*
 * Builds currency counters for tests on the managers of a PlayerWorld, with a scene, tween runner
 * and container of its own that run on that world's host. Counter assembles the object while
 * inactive, injects the managers and then activates it. Counters from one instance share the same
 * events and inventory.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>Currency counters built on one logged-in client's managers, injected the way window copies are.</summary>
public sealed class CounterWorld : IDisposable
{
    private readonly DiContainer _container;

    public CounterWorld(PlayerWorld world)
    {
        World = world;
        Scene = new Scene(world.Game.Host);
        Tweens = new TweenRunner(world.Game.Host);
        _container = new DiContainer(Scene, world.Game.Host);
        _container.Build();
    }

    public PlayerWorld World { get; }

    public Scene Scene { get; }

    public TweenRunner Tweens { get; }

    /// <summary>A view manager that never switched: the counters see the loader view.</summary>
    public SceneViewManager Views { get; } = new(new LoaderView.Factory(), new MenuView.Factory(), new GameplayView.Factory());

    /// <summary>A counter with its count text, bar, timer and ad mark, enabled after injection.</summary>
    public InventoryItemCountHelper Counter(Enums.BankItemType type, bool progressFormat = false)
    {
        var root = Scene.CreateRoot("counter_" + type);
        // Kept inactive until the end, so the counter does not wake before its item type, widgets
        // and managers are set.
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        var counter = root.AddComponent<InventoryItemCountHelper>();
        counter.itemType = type;
        counter.progressFormat = progressFormat;
        counter.itemCountTxt = UiBuilder.Text(UiBuilder.Fill(rect, "count"), "0", 24, counter.normalColor);
        counter.progress = UiBuilder.Paint(UiBuilder.Fill(rect, "bar"), counter.normalColor);
        var timerHolder = UiBuilder.Fill(rect, "timer");
        counter._restoreTimerTF = UiBuilder.Text(UiBuilder.Fill(timerHolder, "text"), string.Empty, 18, counter.normalColor);
        counter.adsIndicator = UiBuilder.Fill(rect, "ads").GameObject;
        // No managers are bound in the container, so they are handed over as arguments. A new
        // dependency of the counter has to be added to this list or bound above.
        _container.Inject(
            counter,
            World.Events,
            World.Inventory,
            World.UI,
            World.Rewards,
            World.Game.Manager,
            Views,
            World.Time,
            World.Game.AsyncProcessor,
            World.Game.Logger,
            World.Game.Localization,
            Tweens);
        root.SetActive(true);
        return counter;
    }

    /// <summary>
    /// Only the tween runner is released; the PlayerWorld came from the caller and is left to it.
    /// </summary>
    public void Dispose() => Tweens.Dispose();
}
