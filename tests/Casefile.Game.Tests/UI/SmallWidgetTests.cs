/*
 * Checks small UI widgets one at a time on a real game built in a temporary folder. Each test
 * hangs its nodes on the main canvas through Node. Widgets that need injected services or set
 * fields go through Wake, which prepares them while their object is inactive and only then
 * switches it on. The game and its canvases are made in the constructor and given up in Dispose,
 * so no state passes between tests.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The small reusable widgets, on a game's own canvases and managers.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly GameCanvases _canvases;

    public SmallWidgetTests()
    {
        _game = new SdkGame(_folder.Path);
        _canvases = _game.Scene.Container.Resolve<GameCanvases>();
    }

    public void Dispose()
    {
        // The game goes first because it was built on the folder's path.
        _game.Dispose();
        _folder.Dispose();
    }

    private RectTransform Node(string name, RectTransform? parent = null) => UiBuilder.Fill(parent ?? _canvases.Main.RectTransform, name);

    /// <summary>
    /// Adds a component the way a loaded scene would. The object is inactive while the fields are
    /// set and the container injects, so the component's first activation already finds both.
    /// Adding it to an active object would let it wake with empty fields.
    /// </summary>
    private T Wake<T>(RectTransform rect, Action<T> setUp)
        where T : Behaviour, new()
    {
        rect.GameObject.SetActive(false);
        var component = rect.GameObject.AddComponent<T>();
        setUp(component);
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        return component;
    }

    [Fact]
    public void AButtonGroupShowsOnlyItsChosenVariantAndNothingWhileInactive()
    {
        var items = Enumerable.Range(0, 3).Select(i => new ButtonItem { button = Node("b" + i).GameObject.AddComponent<Button>(), label = UiBuilder.Text(Node("l" + i), string.Empty, 20, Color.White) }).ToArray();
        var group = new ButtonGroup(items);
        bool[] Shown() => items.Select(i => i.button!.GameObject.ActiveSelf).ToArray();

        // A choice made while the group is inactive is only remembered; SetActive(true) then shows
        // variant 2.
        group.Set(2);
        Assert.Equal([false, false, false], Shown());
        group.SetActive(true);
        Assert.Equal([false, false, true], Shown());
        group.Set(0);
        Assert.Equal([true, false, false], Shown());

        var clicks = 0;
        group.AddListener(() => clicks++);
        group.SetText("Buy");
        items[0].button!.Press();
        group.RemoveListener(() => clicks++);
        Assert.Equal(1, clicks);
        Assert.All(items, i => Assert.Equal("Buy", i.label!.Text));
    }

    /// <summary>
    /// The balance is set to 5. A label of 5 is affordable and gets the main colour, 6 is above it
    /// and gets the highlight, and "free" is no number, so the text keeps the colour it was built
    /// with.
    /// </summary>
    [Theory]
    [InlineData("5", "main")]
    [InlineData("6", "highlight")]
    [InlineData("free", "untouched")]
    public void APriceLabelIsHighlightedWhileTheBalanceIsBelowIt(string label, string colour)
    {
        var inventory = _game.Scene.Container.Resolve<InventoryManager>();
        // Start is an iterator, stepped to its end by hand so the inventory is ready before a
        // state is loaded into it.
        var start = inventory.Start();
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(new GameState());
        inventory.SetValueForItem("key", 5);
        var untouched = new Color(0.1f, 0.2f, 0.3f);
        var text = UiBuilder.Text(Node("price"), label, 20, untouched);
        var price = Wake<ColoredCurrencyText>(Node("holder"), c => c._text = text);

        var expected = colour switch { "main" => price._mainColor, "highlight" => price._highlightColor, _ => untouched };
        Assert.Equal(expected, text.Color);
    }

    [Theory]
    [InlineData("", "mixed_reward_cover")]
    [InlineData(null, "mixed_reward_cover")]
    [InlineData("crystal", "crystal_reward_cover")]
    public void ARewardCoverIsNamedByItsCurrency(string? id, string name) => Assert.Equal(name, RewardCurrencyCover.CoverName(id));

    [Fact]
    public void AnIconLoaderWithACoverNameThatCouldLeaveTheCacheStopsItsSpinnerAndNeverCallsBack()
    {
        var spinner = Node("spinner");
        var loader = Wake<IconLoader>(Node("loader"), l => l.loaderIcon = spinner);
        var called = 0;

        loader.SetData("../books", "icon", () => called++);
        // Half a second of frames gives a late callback the chance to arrive before the count is
        // read.
        _game.Host.RunFor(0.5, 1f / 60);

        Assert.False(spinner.GameObject.ActiveSelf);
        Assert.Equal(0, called);
    }

    [Fact]
    public void TheVerticalStackCentresItsActiveChildrenWithoutSpacing()
    {
        var parent = Node("stack");
        var heights = new[] { 100f, 50f, 30f };
        var children = heights.Select((h, i) =>
        {
            var child = UiBuilder.At(parent, "c" + i, new Vector2(0.5f), new Vector2(10, h));
            return child;
        }).ToArray();
        children[1].GameObject.SetActive(false);
        var layout = Wake<CustomVerticalLayout>(parent, _ => { });

        layout.Arrange();

        // Only the active heights count: 100 + 30 = 130, so the top edge is at 65. The first
        // centre is 65 - 50 = 15 and the other is 65 - 100 - 15 = -50; the hidden child of 50
        // leaves no gap.
        Assert.Equal(65 - 50, children[0].LocalPosition.Y, 3);
        Assert.Equal(65 - 115, children[2].LocalPosition.Y, 3);
    }

    [Fact]
    public void AToggleSwapsItsTwoLooksAndTheRestoreCloudNeverShows()
    {
        var holder = Node("toggle");
        holder.GameObject.SetActive(false);
        var toggle = holder.GameObject.AddComponent<Toggle>();
        var on = Node("on", holder).GameObject;
        var off = Node("off", holder).GameObject;
        Wake<ToggleExtension>(holder, t => (t.activeStateContainer, t.disabledStateContainer) = (on, off));

        toggle.IsOn = !toggle.IsOn;
        // The object given as activeStateContainer is the one shown while IsOn is false, and the
        // other while it is true.
        Assert.Equal(!toggle.IsOn, on.ActiveSelf);
        Assert.Equal(toggle.IsOn, off.ActiveSelf);

        var cloud = Wake<CrystalRestoreCloud>(Node("cloud"), _ => { });
        Assert.False(cloud.GameObject.ActiveSelf);
    }
}
