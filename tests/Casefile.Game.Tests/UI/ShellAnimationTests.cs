/*
 * Checks two timed shell animations without a whole game: the curtain that covers a view switch,
 * and the bounce of the carousel arrows. Events come from an EventManager raised by hand, and time
 * passes only when the host is run, so every moment is exact. Both tests build their objects under
 * an inactive parent, supply the dependencies and only then activate it, since the components need
 * them once they wake.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The view switch curtain and the carousel arrows' bounce, on the hub's events and a stepped clock.</summary>
public sealed class ShellAnimationTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly Host _host = new();
    private readonly UiSystem _ui;
    private readonly TweenRunner _tweens;
    private readonly RoutineRunner _routines;
    private readonly EventManager _hub = new();
    private readonly DiContainer _container;

    public ShellAnimationTests()
    {
        var scene = new Platform.Scene.Scene(_host);
        _ui = new UiSystem(scene, null);
        _tweens = new TweenRunner(_host);
        _routines = new RoutineRunner(_host);
        _container = new DiContainer(scene, _host);
        // The container is built before either test injects or instantiates through it.
        _container.Build();
    }

    public void Dispose()
    {
        _tweens.Dispose();
        _routines.Dispose();
    }

    /// <summary>
    /// Each read asks for a canvas, so a test reads it once and keeps the child it makes.
    /// </summary>
    private RectTransform Root => _ui.CreateCanvas("canvas").RectTransform;

    [Fact]
    public void TheViewSwitchCoversTheScreenAndPutsItselfAwayAfterItsLongestFade()
    {
        var parent = UiSystem.CreateChild("panels", Root);
        parent.GameObject.SetActive(false);
        var view = ShellScreens.BuildSwitchView(parent, Theme.Default);
        var container = view.container!;
        var fade = container.GetComponent<UIFadeAnimation>()!;
        // The expected maximum of 0.75 is this 0.25 delay plus a fade of 0.5 seconds.
        fade.delay = 0.25f;
        _container.Inject(view, _hub, new AsyncProcessor(_routines, _host.Time));
        _container.Inject(fade, _tweens);
        parent.GameObject.SetActive(true);
        Assert.Equal(0.75f, view.MaxTweenDuration, 3);

        _hub.HandleShowSwitchViewAnimation();
        Assert.True(container.ActiveSelf);
        Assert.Equal(1f, fade.target!.Alpha);
        // At 0.5 seconds the delay is over and the fade is about halfway, so the alpha lies
        // strictly between its ends.
        _host.RunFor(0.5, Frame);
        Assert.True(container.ActiveSelf);
        Assert.InRange(fade.target.Alpha, 0.01f, 0.99f);
        // This makes 0.85 seconds in all, past the 0.75 maximum, so the curtain is hidden. Its
        // alpha is back at 1, ready to cover the screen fully next time.
        _host.RunFor(0.35, Frame);
        Assert.False(container.ActiveSelf);
        Assert.Equal(1f, fade.target.Alpha);
    }

    [Fact]
    public void TheArrowsBounceEveryFewSecondsAndAStepResetsTheCountWithoutASecondBounce()
    {
        var holder = UiSystem.CreateChild("arrows", Root);
        var left = UiSystem.CreateChild("left", holder).GameObject.AddComponent<Button>();
        var right = UiSystem.CreateChild("right", holder).GameObject.AddComponent<Button>();
        holder.GameObject.SetActive(false);
        // The arrows are assigned while the holder is still inactive, before the component can
        // start using them.
        var arrows = _container.InstantiateComponent<SideButtonsAnimation>(holder.GameObject, _hub, _tweens);
        (arrows._leftBtn, arrows._rightBtn) = (left, right);
        holder.GameObject.SetActive(true);

        // The first bounce comes on the third tick of four.
        _hub.HandleSecondTick(1);
        _hub.HandleSecondTick(1);
        Assert.False(arrows.IsBouncing);
        _hub.HandleSecondTick(1);
        Assert.True(arrows.IsBouncing);
        _host.RunFor(0.2, Frame);
        Assert.True(right.Transform.LocalScale.X > 1.01f);

        // A step during the bounce resets the count but starts no second bounce.
        arrows.OnClick();
        Assert.Equal(0, arrows.SecondsCounter);
        _host.RunFor(1, Frame);
        Assert.False(arrows.IsBouncing);
        Assert.Equal(1f, right.Transform.LocalScale.X, 2);

        // Then one bounce every four ticks.
        var bounces = 0;
        for (var tick = 0; tick < 8; tick++)
        {
            _hub.HandleSecondTick(1);
            bounces += arrows.IsBouncing ? 1 : 0;
            // Running 1.05 seconds lets a bounce end before the next tick, so none is counted
            // twice. Eight ticks hold two rounds of four, hence two bounces.
            _host.RunFor(1.05, Frame);
        }

        Assert.Equal(2, bounces);
    }
}
