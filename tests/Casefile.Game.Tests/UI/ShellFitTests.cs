/*
 * Starts a game with chosen safe-area insets and measures where its bars, menu panels, windows and
 * lamp end up. Start has to run first in each test that looks at the screen, because the helpers
 * read the game it stores. Positions are compared either as anchors, which are shares of the
 * screen height, or as world rectangles, where y grows upwards. The lamp test instead feeds
 * pointer records into the UI input and lets the host's clock move the lamp.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The shell fitted to its screen in a started game: the safe-area fitters of its panels and windows, and the menu's drifting lamp.</summary>
public sealed class ShellFitTests : IDisposable
{
    /// <summary>
    /// The screen height that insets are divided by to get anchors: 60 below gives 0.03125, and 90
    /// above gives 1830 / 1920 = 0.9531.
    /// </summary>
    private const float H = 1920;
    private StartedContentGame? _started;

    /// <summary>
    /// The theory on the pointer's tilt never starts a game, so the field may still be null.
    /// </summary>
    public void Dispose() => _started?.Dispose();

    /// <summary>
    /// Waits up to ten seconds for both bars to exist, since the tests fetch them directly, then
    /// runs 0.2 seconds more for the layout to settle. The insets are passed on as an extra.
    /// </summary>
    private StartedContentGame Start(params object[] extras)
    {
        _started = new StartedContentGame(extras: (_, _, _) => extras);
        var ui = _started.Game.Container.Resolve<UIManager>();
        Assert.True(_started.Host.RunUntil(() => ui.GetWindow(Enums.UIBaseType.BotPanel) is not null && ui.GetWindow(Enums.UIBaseType.TopPanel) is not null, 10), "the bars did not come");
        _started.Host.RunFor(0.2, 1f / 60);
        return _started;
    }

    private T Window<T>(Enums.UIBaseType type)
        where T : UIBase => (T)_started!.Game.Container.Resolve<UIManager>().GetWindow(type)!;

    /// <summary>
    /// Inactive objects are included, so panels of menu pages that are not showing are found too.
    /// </summary>
    private List<RectTransform> MenuPanels() =>
        _started!.Game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<SafeAreaMenuPanels>(true)).Select(p => (RectTransform)p.Transform).ToList();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 90f)]
    public void TheBarsAndMenuPanelsFollowTheSafeAreaAndOnlyANotchCountsAsOne(float bottom, float top)
    {
        Start(new SafeAreaInsets(0, bottom, 0, top));
        var topLine = (RectTransform)Window<TopPanel>(Enums.UIBaseType.TopPanel).Transform;
        // In the bottom bar it is the first child that follows the safe area, while in the top bar
        // it is the window's own transform.
        var bottomLine = (RectTransform)Window<BotPanel>(Enums.UIBaseType.BotPanel).Transform.GetChild(0);

        Assert.Equal((H - top) / H, topLine.AnchorMin.Y, 4);
        Assert.Equal(bottom / H, bottomLine.AnchorMin.Y, 4);
        var panels = MenuPanels();
        Assert.Equal(3, panels.Count);
        Assert.All(panels, p =>
        {
            // The panels leave fixed shares of the full height to the bars. With insets of 60 and
            // 90 they run from 0.03125 + 0.0685 = 0.0998 to 0.9531 - 0.0615 = 0.8916.
            Assert.Equal((bottom / H) + 0.0685f, p.AnchorMin.Y, 4);
            Assert.Equal(((H - top) / H) - 0.0615f, p.AnchorMax.Y, 4);
        });

        // The dressing window keeps out of the notch as it is made; a full window leaves it whole.
        var ui = _started!.Game.Container.Resolve<UIManager>();
        ui.Show(Enums.UIBaseType.CustomizeCharacter);
        _started.Host.RunFor(0.5, 1f / 60);
        var dressing = (RectTransform)ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!.Transform;
        // Both insets are zero or both are set in these rows, so the bottom one alone tells
        // whether there is a notch.
        var notched = bottom > 0;
        Assert.Equal(notched, _started.Game.Container.Resolve<ScreenFitState>().HasSafeArea);
        Assert.Equal(bottom / H, dressing.AnchorMin.Y, 4);
        Assert.Equal((H - top) / H, dressing.AnchorMax.Y, 4);
    }

    [Fact]
    public void TheFeaturedPageEndsAboveTheCategoryButtonsInTheFittedMenuPanel()
    {
        var started = Start();
        // Takes the first object of that name, hidden ones included, and throws if there is none.
        GameObject Find(string name) => started.Game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Casefile.Platform.UI.RectTransform>(true)).First(t => t.GameObject.Name == name).GameObject;
        var featured = ((RectTransform)Find("featured").Transform).WorldRect();
        var categories = ((RectTransform)Find("categories").Transform).WorldRect();

        Assert.True(featured.YMin >= categories.YMax, "the featured page runs under the category buttons: " + featured + " over " + categories);
        Assert.True(featured.YMax <= ((RectTransform)Find("menu_panel").Transform).WorldRect().YMax);
    }

    // The menu's title, its rule and tagline stand in the space above the featured page, clear of the moneybox.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 90f)]
    public void TheMenusTitleStandsAboveTheFeaturedPageAndBesideTheMoneybox(float bottom, float top)
    {
        var started = Start(new SafeAreaInsets(0, bottom, 0, top));
        var panel = started.Game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<RectTransform>(true)).First(t => t.GameObject.Name == "menu_panel");
        // Searches only below the menu panel, because a name as common as "title" may occur
        // elsewhere in the scene.
        Casefile.Platform.Graphics.Rect Rect(string name) => panel.GetComponentsInChildren<RectTransform>(true).First(t => t.GameObject.Name == name).WorldRect();
        var featured = Rect("featured");
        var moneybox = Rect("moneybox_button");

        foreach (var name in new[] { "title", "rule", "tagline" })
        {
            var part = Rect(name);
            Assert.True(part.YMin >= featured.YMax, $"the menu's {name} lies behind the featured page: {part} over {featured}");
            Assert.True(part.YMax <= panel.WorldRect().YMax, $"the menu's {name} runs over the top panel: {part}");
        }

        var title = panel.GetComponentsInChildren<Label>(true).First(l => l.GameObject.Name == "title");
        // The label's box can be wider than its text, so the laid-out text width is used, scaled
        // from local to world units. A text 400 wide in a box of 600 that measures 300 in the
        // world is drawn 200 wide.
        var drawn = title.CurrentLayout().Width * (title.RectTransform.WorldRect().Width / title.RectTransform.Rect.Width);
        // Half the drawn width is added to the box's centre, so the check relies on the text being
        // centred.
        Assert.True(title.RectTransform.WorldRect().Center.X + (drawn / 2) <= moneybox.XMin, "the menu's title runs into the moneybox");
    }

    [Fact]
    public void ADialogsCardIsCentredInTheSafeAreaWhileItsShadeCoversTheScreen()
    {
        // Only the top is inset, so the two centres differ: the card belongs at (1920 - 200) / 2 =
        // 860, while the middle of the screen is 960.
        Start(new SafeAreaInsets(0, 0, 0, 200));
        var ui = _started!.Game.Container.Resolve<UIManager>();
        ui.ShowWithData(Enums.UIBaseType.ResetWindow, "demo_case");
        _started.Host.RunFor(0.6, 1f / 60);
        var root = ui.GetWindow(Enums.UIBaseType.ResetWindow)!.GameObject;
        var shade = (RectTransform)root.FindChild("shade")!.Transform;
        var card = (RectTransform)root.FindChild("safe_area")!.FindChild("panel")!.Transform;

        Assert.Equal(H, shade.WorldRect().Height, 1);
        Assert.Equal((H - 200) / 2, card.WorldRect().Center.Y, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 90f)]
    public void TheBanksListStaysBetweenTheBarsAndMovesWithANotch(float bottom, float top)
    {
        Start(new SafeAreaInsets(0, bottom, 0, top));
        var ui = _started!.Game.Container.Resolve<UIManager>();
        ui.Show(Enums.UIBaseType.BankWindow);
        _started.Host.RunFor(0.5, 1f / 60);
        var root = ui.GetWindow(Enums.UIBaseType.BankWindow)!.GameObject;
        var list = ((RectTransform)root.FindChild("bank")!.FindChild("safe_area")!.FindChild("list")!.Transform).WorldRect();

        // On a full window the list keeps its place above the bottom bar and its offer button, and below the top panel.
        var safeBottom = bottom;
        // The top panel takes 0.0615 of the full height, 118.08, below the inset. With 90 above,
        // that leaves 1830 - 118.08 = 1711.92.
        var safeTop = (H - top) - (0.0615f * H);
        var height = safeTop - safeBottom;
        Assert.Equal(safeBottom + BotPanel.Template.ListBottom, list.YMin, 0);
        // The list ends at a share of the remaining height, scaled so that a full window gives 0.9
        // of the whole screen, 1728, as the check below confirms.
        Assert.Equal(safeBottom + (height * 0.9f / SafeAreaBankWindow.TopShare), list.YMax, 0);
        if (bottom == 0 && top == 0)
        {
            Assert.Equal(BotPanel.Template.ListBottom, list.YMin, 0);
            Assert.Equal(0.9f * H, list.YMax, 0);
        }
    }

    /// <summary>
    /// The tilt runs from -1 at the left edge through 0 in the centre to 1 at the right. For 810 of
    /// 1080 the share is 0.75, which gives 0.5. A position of 2000 is held at 1, and a pointer
    /// outside the window gives 0 wherever it is.
    /// </summary>
    [Theory]
    [InlineData(true, 1080f, 1080f, 1f)]
    [InlineData(true, 0f, 1080f, -1f)]
    [InlineData(true, 540f, 1080f, 0f)]
    [InlineData(true, 810f, 1080f, 0.5f)]
    [InlineData(true, 2000f, 1080f, 1f)]
    [InlineData(false, 1080f, 1080f, 0f)]
    public void ThePointerStandsInForTheTiltFromTheWindowsCentre(bool inWindow, float x, float width, float tilt) =>
        Assert.Equal(tilt, PointerTilt.FromPointer(inWindow, x, width), 4);

    [Fact]
    public void TheMenusLampDriftsAgainstThePointersSideWithinItsBoundsAndRestsWhenThePointerLeaves()
    {
        var started = Start();
        var glow = started.Game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<ImageParallax>(true)).Single();
        Assert.Equal("glow", glow.GameObject.Name);
        Assert.True(glow.IsActiveAndEnabled);
        Assert.True(started.Game.Container.Resolve<ParallaxState>().EnableParallax);
        // Taken before any pointer moves, this is the middle of the lamp's range, which reaches
        // 100 to either side.
        var x0 = glow.Transform.LocalPosition.X;
        var input = started.Game.Canvases.Ui.Input;

        // The pointer on the right edge: the lamp goes left, SPEED pixels a second.
        input.Enqueue(InputRecord.Move(new Vector2(started.Game.Canvases.Ui.ScreenWidth, 900)));
        started.Host.RunFor(1, 1f / 60);
        // The lamp moves in frame steps, so one second's travel is allowed to be a fifth off.
        Assert.InRange(glow.Transform.LocalPosition.X, x0 - (ImageParallax.SPEED * 1.2f), x0 - (ImageParallax.SPEED * 0.8f));
        started.Host.RunFor(4, 1f / 60);
        Assert.Equal(x0 - 100, glow.Transform.LocalPosition.X, 2);

        // Off the window nothing tilts; on the left edge it comes back, as far as its other bound.
        input.Enqueue(InputRecord.Leave());
        started.Host.RunFor(1, 1f / 60);
        Assert.Equal(x0 - 100, glow.Transform.LocalPosition.X, 2);
        input.Enqueue(InputRecord.Move(new Vector2(0, 900)));
        // The lamp has to cross 200 pixels from one bound to the other, so it gets more time than
        // before.
        started.Host.RunFor(8, 1f / 60);
        Assert.Equal(x0 + 100, glow.Transform.LocalPosition.X, 2);

        // A new start of the page neither resets the run's switch nor moves the bounds.
        glow.GameObject.SetActive(false);
        // The pointer is still on the left edge. If the restart took the present position as a new
        // middle, the lamp would drift on past x0 + 100.
        glow.GameObject.SetActive(true);
        started.Host.RunFor(1, 1f / 60);
        Assert.Equal(x0 + 100, glow.Transform.LocalPosition.X, 2);
    }
}
