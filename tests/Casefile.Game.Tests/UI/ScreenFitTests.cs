/*
 * Checks how panels adapt to notches, screen sizes and aspect ratios, using a real UI canvas but
 * no rendered screen. The constructor builds a host, scene, UI system and container, and the tests
 * then set a screen size or safe area, create a panel under the canvas and read back its anchors,
 * position or scale. Panels are built inactive and switched on afterwards, because the components
 * act when they are enabled. A single ScreenFitState is handed to the components that take one, so
 * a test can also see what they record for the rest of the game. The last tests call the pure
 * ratio calculations directly and need no panel.
 */
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>Safe-area fitters and scaling helpers on a canvas of a chosen screen size and safe area.</summary>
public sealed class ScreenFitTests
{
    private readonly Host _host = new();
    private readonly UiSystem _ui;
    private readonly Canvas _canvas;
    private readonly DiContainer _container;
    /// <summary>
    /// Passed to the components as an extra constructor or injection argument, so the tests read
    /// the same instance that the components write.
    /// </summary>
    private readonly ScreenFitState _state = new();

    public ScreenFitTests()
    {
        var scene = new Platform.Scene.Scene(_host);
        _ui = new UiSystem(scene, null);
        _canvas = _ui.CreateCanvas("canvas");
        _container = new DiContainer(scene, _host);
        _container.Build();
    }

    /// <summary>
    /// Builds a panel with a T on it under the given screen and safe area, then runs one frame. A
    /// null safe area stands for a screen without a notch. The starting anchors, (0.1, 0.2) to
    /// (0.9, 0.8), are what the panel-bounds tests measure their shifts from.
    /// </summary>
    private T Add<T>(Rect? safeArea = null, int width = 1080, int height = 1920)
        where T : Platform.Scene.Component
    {
        _ui.SetScreenSize(width, height);
        _ui.OverrideSafeArea(safeArea);
        var panel = UiSystem.CreateChild(typeof(T).Name, _canvas.RectTransform);
        panel.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f));
        // The panel stays inactive until T has been injected, so T is not enabled before its
        // dependencies are there.
        panel.GameObject.SetActive(false);
        // Fitters derived from SafeArea get no extra argument; other components are given the
        // shared state.
        var component = typeof(SafeArea).IsAssignableFrom(typeof(T))
            ? _container.InstantiateComponent<T>(panel.GameObject)
            : _container.InstantiateComponent<T>(panel.GameObject, _state);
        panel.GameObject.SetActive(true);
        _host.Step(1f / 60);
        return component;
    }

    private static RectTransform Rt(Platform.Scene.Component c) => (RectTransform)c.Transform;

    [Fact]
    public void AFullScreenLeavesPanelBoundsAsTheyAreAndFindsNoSafeArea()
    {
        var bounds = Add<SetPanelBounds>();
        // With these flags a notch would replace the anchors by those of the safe area, as the
        // next test shows. Unchanged anchors therefore prove that a full screen skips the
        // adaptation, even when it is forced.
        bounds.adaptAnchorMin = bounds.adaptAnchorMax = true;
        bounds.adaptDelta = false;
        bounds.ForceApplySafeArea();
        Assert.Equal(new Vector2(0.1f, 0.2f), Rt(bounds).AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.8f), Rt(bounds).AnchorMax);
        Assert.False(bounds.HasSafeArea);
        Assert.False(_state.HasSafeArea);
    }

    [Fact]
    public void ANotchMovesPanelBoundsByTheirFlagsAndIsRememberedForTheGame()
    {
        // The safe area spans 96 to 1824 of 1920, which is 0.05 to 0.95 of the height.
        var bounds = Add<SetPanelBounds>(new Rect(0, 96, 1080, 1728));
        bounds.adaptAnchorMinPos = bounds.adaptAnchorMaxNeg = true;
        bounds.ForceApplySafeArea();
        Assert.True(_state.HasSafeArea);
        // The bottom anchor rises by 0.03 from 0.2 and the top one falls by 0.03 from 0.8. A
        // second forced call adds the same step again, giving 0.26.
        Assert.Equal(0.23f, Rt(bounds).AnchorMin.Y, 4);
        Assert.Equal(0.77f, Rt(bounds).AnchorMax.Y, 4);

        // Each forced application shifts again; without the delta the safe area's own anchors are taken.
        bounds.ForceApplySafeArea();
        Assert.Equal(0.26f, Rt(bounds).AnchorMin.Y, 4);
        bounds.adaptDelta = false;
        bounds.adaptAnchorMin = bounds.adaptAnchorMax = true;
        bounds.ForceApplySafeArea();
        // X changes as well, from 0.1 to 0, because the whole anchor is now copied from the safe
        // area instead of being shifted.
        Assert.Equal(new Vector2(0, 0.05f), Rt(bounds).AnchorMin);
        Assert.Equal(0.95f, Rt(bounds).AnchorMax.Y, 4);
    }

    [Fact]
    public void SafeAreaFittersSetTheirAnchorsAlsoOnAFullScreenAndFollowAChange()
    {
        var menu = Add<SafeAreaMenuPanels>();
        // On a full screen the menu still keeps its own margins: 0.0685 at the bottom and 1 −
        // 0.9385 = 0.0615 at the top.
        Assert.Equal(0.0685f, Rt(menu).AnchorMin.Y, 4);
        Assert.Equal(0.9385f, Rt(menu).AnchorMax.Y, 4);
        Assert.Equal(0f, Rt(menu).AnchorMin.X);
        Assert.Equal(1f, Rt(menu).AnchorMax.X);

        // The new area cuts 192 / 1920 = 0.1 from both ends, and the fixed margins are added to
        // that: 0.1 + 0.0685 = 0.1685 and 0.9 − 0.0615 = 0.8385. One frame is enough for the
        // fitter to notice.
        _ui.OverrideSafeArea(new Rect(0, 192, 1080, 1536));
        _host.Step(1f / 60);
        Assert.Equal(0.1685f, Rt(menu).AnchorMin.Y, 4);
        Assert.Equal(0.8385f, Rt(menu).AnchorMax.Y, 4);
    }

    /// <summary>
    /// The safe area works out as 0.1 to 0.9 across and 0.05 to 0.95 up. The window takes all four
    /// edges, while the top and bottom panels span the full width and put both Y anchors on one
    /// edge. The bank window starts at the bottom edge and ends 0.0615 below the top one, at
    /// 0.8885.
    /// </summary>
    [Theory]
    [InlineData(typeof(SafeAreaWindow), 0.1f, 0.05f, 0.9f, 0.95f)]
    [InlineData(typeof(SafeAreaTopPanel), 0f, 0.95f, 1f, 0.95f)]
    [InlineData(typeof(SafeAreaBotPanel), 0f, 0.05f, 1f, 0.05f)]
    [InlineData(typeof(SafeAreaBankWindow), 0f, 0.05f, 1f, 0.8885f)]
    public void EachFitterPlacesItsPanelInTheSafeArea(Type fitter, float minX, float minY, float maxX, float maxY)
    {
        _ui.OverrideSafeArea(new Rect(108, 96, 864, 1728));
        var panel = UiSystem.CreateChild(fitter.Name, _canvas.RectTransform);
        panel.GameObject.SetActive(false);
        _container.InstantiateComponent(fitter, panel.GameObject);
        // No frame is run after this, so the anchors must already be set by the activation itself.
        panel.GameObject.SetActive(true);
        Assert.Equal(minX, panel.AnchorMin.X, 4);
        Assert.Equal(minY, panel.AnchorMin.Y, 4);
        Assert.Equal(maxX, panel.AnchorMax.X, 4);
        Assert.Equal(maxY, panel.AnchorMax.Y, 4);
    }

    /// <summary>
    /// Classes follow the ratio of the short to the long side, so 1920 × 1080 counts as 9:16 too. A
    /// near match is enough: 1080 / 2340 = 0.4615 falls in with 1125 / 2436 = 0.4618, while 1440 /
    /// 3200 = 0.45 is already Other.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, ResolutionAdapter.Resolution.Screen1125x2436)]
    [InlineData(1080, 1920, ResolutionAdapter.Resolution.Screen9x16)]
    [InlineData(1920, 1080, ResolutionAdapter.Resolution.Screen9x16)]
    [InlineData(1536, 2048, ResolutionAdapter.Resolution.Screen3x4)]
    [InlineData(1440, 3200, ResolutionAdapter.Resolution.Other)]
    [InlineData(800, 1280, ResolutionAdapter.Resolution.Screen10x16)]
    [InlineData(600, 1024, ResolutionAdapter.Resolution.Screen600x1024)]
    [InlineData(640, 960, ResolutionAdapter.Resolution.Screen2x3)]
    public void ScreensFallIntoTheirAspectClass(int width, int height, ResolutionAdapter.Resolution expected) =>
        Assert.Equal(expected, ResolutionAdapter.Classify(width, height));

    [Fact]
    public void TheAdapterAppliesTheActiveRecordOfTheScreensClassOnly()
    {
        _ui.SetScreenSize(1536, 2048);
        var panel = UiSystem.CreateChild("adapted", _canvas.RectTransform);
        panel.GameObject.SetActive(false);
        var adapter = _container.InstantiateComponent<ResolutionAdapter>(panel.GameObject, _state);
        // The records are filled in while the panel is inactive, since they are applied on
        // activation. The 9x16 record is active as well, with an obvious position, so that
        // applying the wrong class would show.
        adapter.resolution3x4.active = true;
        adapter.resolution3x4.enabled = true;
        adapter.resolution3x4.position = new Vector2(10, 20);
        adapter.resolution3x4.scale = new Vector2(0.8f, 0.9f);
        adapter.resolution9x16.active = true;
        adapter.resolution9x16.position = new Vector2(-99, -99);
        panel.GameObject.SetActive(true);

        Assert.Equal(ResolutionAdapter.Resolution.Screen3x4, _state.Resolution);
        Assert.Equal(new Vector3(10, 20, 0), panel.LocalPosition);
        Assert.Equal(new Vector3(0.8f, 0.9f, 1), panel.LocalScale);
        Assert.True(panel.GameObject.ActiveSelf);

        // A record that is active but not enabled hides its object.
        panel.GameObject.SetActive(false);
        adapter.resolution3x4.enabled = false;
        panel.GameObject.SetActive(true);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 1440 / 1920 = 0.75 is wider than 1080 / 1920 = 0.5625 and gives 1; the equal and the
    /// narrower screen give 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1440, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    public void TheCanvasMatchesTheHeightOnlyOnScreensWiderThanTheReference(int width, int height, float match) =>
        Assert.Equal(match, CanvasScalerHelper.MatchFor(width, height));

    /// <summary>
    /// 0.56 is only 0.0025 from the 0.5625 entry and takes its scale. 0.6 lies 0.0375 / 0.0875 =
    /// 0.4286 of the way from 0.5625 to 0.65, so the scale is 1 − 0.4286 × 0.2 = 0.9143. Ratios
    /// beyond the first or last entry have no neighbour on one side and give null.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 1f)]
    [InlineData(0.56f, 1f)]
    [InlineData(0.6f, 0.9143f)]
    [InlineData(0.7f, null)]
    [InlineData(0.4f, null)]
    public void TheScalerTakesACloseEntryOrTheLineBetweenItsNeighbours(float ratio, float? scale)
    {
        // The four arrays are parallel: index i holds a ratio, its scale and the two sides of that
        // ratio, such as 13 / 20 = 0.65.
        var scaler = new Scaler
        {
            _aspect = [0.5f, 0.5625f, 0.65f],
            _scale = [1.1f, 1f, 0.8f],
            _ratioX = [9, 9, 13],
            _ratioY = [18, 16, 20],
        };
        var got = scaler.ScaleFor(ratio);
        Assert.Equal(scale.HasValue, got.HasValue);
        if (scale is { } expected)
        {
            Assert.Equal(expected, got!.Value, 3);
        }
    }
}
