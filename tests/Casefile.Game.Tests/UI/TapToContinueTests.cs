/*
 * Steps a simulated host to check the tap-to-continue hint at chosen moments, with no real
 * waiting. The Helper method builds a helper over two hints made by Visual, which fills their
 * fields by hand and injects the tween runner and localization owned by the test object. A test
 * then calls Show or Hide, advances the host with RunFor and reads alpha, scale, colour or
 * callback counts. What is asserted before RunFor is the immediate effect of the call; what
 * follows it depends on the time run so far.
 */
using System.Numerics;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The tap-to-continue hint on a stepped clock: its two positions, fades, pulse and callbacks.</summary>
public sealed class TapToContinueTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly Host _host = new();
    private readonly UiSystem _ui;
    private readonly TweenRunner _tweens;
    private readonly DiContainer _container;
    private readonly LocalizationPackage _localization = new() { CurrentLanguage = "English" };

    public TapToContinueTests()
    {
        var scene = new Platform.Scene.Scene(_host);
        _ui = new UiSystem(scene, null);
        _tweens = new TweenRunner(_host);
        _container = new DiContainer(scene, _host);
        _container.Build();
        // The quoted cell holds a real line break, so the text at the bottom position can be seen
        // to join two lines into one.
        _localization.Import(LocalizationPackage.MainSource, "Key,English\nui/widget/tap_to_continue/text,\"Tap to\ncontinue\"\n", false);
    }

    public void Dispose() => _tweens.Dispose();

    /// <summary>
    /// Builds one hint by hand. Its object is switched off first, so a hint that was never shown
    /// stays inactive. Passing false for circle leaves the circle image null, which makes the hint
    /// pulse by colour instead of by a sequence.
    /// </summary>
    private TapToContinueVisual Visual(RectTransform parent, string name, bool circle)
    {
        var rt = UiSystem.CreateChild(name, parent);
        rt.GameObject.SetActive(false);
        var visual = rt.GameObject.AddComponent<TapToContinueVisual>();
        visual._canvasGroup = UiBuilder.Group(rt);
        visual._handImage = UiBuilder.Paint(UiBuilder.Fill(rt, "hand"), Color.White);
        visual._infoTxt = UiBuilder.Text(UiBuilder.Fill(rt, "text"), string.Empty, 20, Color.White);
        visual._tapCircleImage = circle ? UiBuilder.Paint(UiBuilder.Fill(rt, "circle"), Color.White) : null;
        _container.Inject(visual, _tweens, _localization);
        return visual;
    }

    private TapToContinueHelper Helper(bool circle = true)
    {
        var root = _ui.CreateCanvas("canvas").RectTransform;
        var helper = UiSystem.CreateChild("tap", root).GameObject.AddComponent<TapToContinueHelper>();
        helper._handDefault = Visual(root, "default", circle);
        helper._handBottom = Visual(root, "bottom", circle);
        return helper;
    }

    [Fact]
    public void HideBeforeAnyShowCallsNothingBack()
    {
        var helper = Helper();
        var called = false;
        helper.Hide(() => called = true);
        // A whole second passes, so a callback that was only delayed would be caught too.
        _host.RunFor(1, Frame);
        Assert.False(called);
        Assert.Null(helper.CurrentHand);
    }

    [Theory]
    [InlineData(TapToContinueHelper.Positions.Default, "Tap to\ncontinue")]
    [InlineData(TapToContinueHelper.Positions.Bottom, "Tap to continue")]
    public void ShowActivatesOnlyTheHintOfItsPositionAndBottomJoinsTheLines(TapToContinueHelper.Positions position, string text)
    {
        var helper = Helper();
        var shown = position == TapToContinueHelper.Positions.Default ? helper._handDefault! : helper._handBottom!;
        var other = position == TapToContinueHelper.Positions.Default ? helper._handBottom! : helper._handDefault!;

        helper.Show(null, position);

        Assert.Same(shown, helper.CurrentHand);
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.Equal(text, shown._infoTxt!.Text);
    }

    [Fact]
    public void ShowFadesInOverASecondThenCallsBackAndHideIsInvisibleAtOnceAndCallsBackLater()
    {
        var helper = Helper();
        var hand = helper._handDefault!;
        var shown = 0;
        helper.Show(() => shown++, TapToContinueHelper.Positions.Default);
        Assert.Equal(0f, hand._canvasGroup!.Alpha);
        // Half of the one-second fade: the wide range below proves that alpha is moving without
        // fixing its easing. The next 0.6 s brings the total to 1.1 s, just past the end.
        _host.RunFor(0.5, Frame);
        Assert.InRange(hand._canvasGroup.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, shown);
        _host.RunFor(0.6, Frame);
        Assert.Equal(1f, hand._canvasGroup.Alpha);
        Assert.Equal(1, shown);

        var hidden = 0;
        helper.Hide(() => hidden++);
        Assert.Equal(0f, hand._canvasGroup.Alpha);
        // Alpha drops at once, but the callback waits: it is still missing after 0.2 s and has
        // come, once, by 0.4 s.
        _host.RunFor(0.2, Frame);
        Assert.Equal(0, hidden);
        _host.RunFor(0.2, Frame);
        Assert.Equal(1, hidden);
        Assert.Equal(0f, hand._canvasGroup.Alpha);
    }

    [Fact]
    public void HideBeforeTheFadeInEndsDropsTheShowCallback()
    {
        var helper = Helper();
        var shown = 0;
        helper.Show(() => shown++, TapToContinueHelper.Positions.Default);
        _host.RunFor(0.3, Frame);
        helper.Hide(null);
        // Runs well past the end of the fade, where the dropped callback would otherwise have
        // fired.
        _host.RunFor(2, Frame);
        Assert.Equal(0, shown);
    }

    [Fact]
    public void ThePulseIsBuiltOnceLoopsForEverAndASecondShowRestartsIt()
    {
        var helper = Helper();
        helper.Show(null, TapToContinueHelper.Positions.Default);
        var hand = helper._handDefault!;
        var pulse = hand.PulseSequence!;
        Assert.Equal(Vector3.Zero, hand._tapCircleImage!.Transform.LocalScale);

        // Hand shrinks between 0.8 s and 1.2 s of each loop; the circle grows from 2.4 s.
        _host.RunFor(1.2, Frame);
        Assert.True(hand._handImage!.Transform.LocalScale.X < 0.95f);
        // Brings the clock to 2.8 s, that is 0.4 s into the circle's growth.
        _host.RunFor(1.6, Frame);
        Assert.True(hand._tapCircleImage.Transform.LocalScale.X > 1f);

        // Hidden, it keeps pulsing; shown again, it starts over from the beginning.
        helper.Hide(null);
        // The clock reaches 4.8 s with the hint hidden for the last 2.0 s, and by then at least
        // one loop must be complete.
        _host.RunFor(2.0, Frame);
        Assert.True(pulse.IsActive);
        Assert.True(pulse.CompletedLoops >= 1);
        helper.Show(null, TapToContinueHelper.Positions.Default);
        // The same sequence object with almost no elapsed time means it was rewound, not rebuilt.
        Assert.Same(pulse, hand.PulseSequence);
        Assert.True(pulse.Elapsed < 0.1f);
        Assert.Equal(Vector3.Zero, hand._tapCircleImage.Transform.LocalScale);
    }

    [Fact]
    public void WithoutACircleOnlyTheColoursPulseAndHideMakesThemWhiteAgain()
    {
        var helper = Helper(circle: false);
        helper.Show(null, TapToContinueHelper.Positions.Default);
        var hand = helper._handDefault!;
        Assert.Null(hand.PulseSequence);
        // The colour is dark at 1 s and nearly white again at 2 s, while the scale stays at one.
        _host.RunFor(1.0, Frame);
        Assert.True(hand._handImage!.Color.R < 0.6f);
        Assert.Equal(Vector3.One, hand._handImage.Transform.LocalScale);
        _host.RunFor(1.0, Frame);
        Assert.True(hand._handImage.Color.R > 0.9f);

        helper.Hide(null);
        // Allows the same delay as the hide callback, so the return to white need not be
        // immediate.
        _host.RunFor(0.4, Frame);
        Assert.Equal(Color.White, hand._handImage.Color);
        Assert.Equal(Color.White, hand._infoTxt!.Color);
    }
}
