/*
 * Plays the reward bubble and the fly text on a game's main canvas and samples scale, alpha and
 * position at chosen moments. Make adds a component to an inactive object, the caller fills in its
 * fields, and Wake injects and activates it, in that order. Times add up over the Run calls of a
 * test, so lengthening one moves the later samples too.
 */
using System.Numerics;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The reward bubble's two animations and the fly text's placement and life, on a game's own canvases.</summary>
public sealed class BubbleAndFlyTextTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly GameCanvases _canvases;

    public BubbleAndFlyTextTests()
    {
        _game = new SdkGame(_folder.Path);
        _canvases = _game.Scene.Container.Resolve<GameCanvases>();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>A component on a fresh object under the main canvas, injected before it wakes.</summary>
    private (T Component, RectTransform Rect) Make<T>(string name)
        where T : Behaviour, new()
    {
        var rect = UiBuilder.Fill(_canvases.Main.RectTransform, name);
        // Switched off before the component is added, so it cannot wake while its fields are still
        // empty and nothing is injected.
        rect.GameObject.SetActive(false);
        return (rect.GameObject.AddComponent<T>(), rect);
    }

    private void Wake(GameObject root)
    {
        _game.Scene.Container.InjectGameObject(root);
        root.SetActive(true);
    }

    private UIInfoBubble Bubble()
    {
        var (bubble, rect) = Make<UIInfoBubble>("bubble");
        bubble.icon = UiBuilder.Paint(UiBuilder.At(rect, "icon", new Vector2(0.5f), new Vector2(40, 40)), Casefile.Platform.Graphics.Color.White);
        bubble.infoText = UiBuilder.Text(UiBuilder.At(rect, "info", new Vector2(0.5f), new Vector2(120, 40), new Vector2(0, -40)), string.Empty, 24, Casefile.Platform.Graphics.Color.White);
        Wake(rect.GameObject);
        return bubble;
    }

    [Fact]
    public void ANotePopsInRisesFadesAndEndsAtOnePointNineSeconds()
    {
        var bubble = Bubble();
        // Without a sprite the icon is disabled and only the text shows. The scale is zero already
        // here, so the pop-in starts from nothing.
        bubble.SetData(null, "+5");
        Assert.False(bubble.icon!.Enabled);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
        var ended = 0;
        var startY = bubble.infoText!.Transform.LocalPosition.Y;

        bubble.Show(() => ended++, false, null, null);
        // The samples fall at 0.25, 0.45, 1.65 and 1.95 s. The scale first overshoots 1.1 and then
        // settles at 1; the callback has not run at 1.65 s and has run once by 1.95 s.
        Run(0.25);
        Assert.True(bubble.Transform.LocalScale.X > 1.1f);
        Run(0.2);
        Assert.Equal(1f, bubble.Transform.LocalScale.X, 2);
        Assert.Equal(1f, bubble.infoText.Alpha, 2);

        Run(1.2);
        Assert.True(bubble.infoText.Alpha < 0.5f);
        Assert.True(bubble.infoText.Transform.LocalPosition.Y > startY + 15);
        Assert.Equal(0, ended);

        Run(0.3);
        Assert.Equal(1, ended);
        Assert.True(bubble.IsDestroyed || bubble.GameObject.IsDestroyed);
    }

    [Fact]
    public void AFlyReachesItsPointInOneSecondThenBouncesTheTargetAndEnds()
    {
        var bubble = Bubble();
        var target = UiBuilder.At(_canvases.Main.RectTransform, "counter_icon", new Vector2(0.9f, 0.95f), new Vector2(40, 40));
        var ended = 0;

        // The counter icon is passed both as the point to reach and as the thing to bounce. The
        // callback has run by 1.05 s, the bounce still shows at 1.25 s, and the scale is back at 1
        // by 2.75 s.
        bubble.Show(() => ended++, true, target, target);
        Assert.Equal(1f, bubble.icon!.Alpha);
        Run(0.5);
        Assert.Equal(0, ended);
        Run(0.55);
        Assert.Equal(1, ended);
        Run(0.2);
        Assert.True(target.LocalScale.X > 1.05f);
        Run(1.5);
        Assert.Equal(1f, target.LocalScale.X, 2);
    }

    [Fact]
    public void AFlyTextIsKeptInsideTheScreenAndDestroysItselfAfterItsRise()
    {
        var (fly, rect) = Make<FlyText>("fly");
        fly._rectTransform = UiBuilder.At(rect, "text", new Vector2(0.5f), new Vector2(200, 60));
        fly.Text = UiBuilder.Text(fly._rectTransform, string.Empty, 32, Casefile.Platform.Graphics.Color.White);
        Wake(rect.GameObject);
        fly.SetText("Not so fast, detective");
        var half = fly.Text.PreferredWidth / 2;
        // Guards the border checks below: with an unmeasured text of no width they would only
        // compare against the bare screen edges.
        Assert.True(half > 10);
        rect.ScreenPointToLocalPoint(new Vector2(_canvases.Ui.ScreenWidth, _canvases.Ui.ScreenHeight), out var right);
        rect.ScreenPointToLocalPoint(Vector2.Zero, out var left);

        // A point in the middle is only raised by 100. One unit inside the right or left edge, the
        // point is moved in by half the text's width, so the whole text stays visible.
        Assert.Equal(new Vector2(0, 100), fly.CheckScreenBorders(Vector2.Zero, rect));
        Assert.Equal(right.X - half, fly.CheckScreenBorders(new Vector2(right.X - 1, 0), rect).X, 2);
        Assert.Equal(left.X + half, fly.CheckScreenBorders(new Vector2(left.X + 1, 0), rect).X, 2);

        var start = fly._rectTransform.AnchoredPosition;
        fly.AnimateFlyText();
        Run(0.85);
        // At 0.85 s the text has risen by 25 and is half faded. The comparison is coarse because a
        // frame need not fall exactly on that moment.
        Assert.Equal(start.Y + 25, fly._rectTransform.AnchoredPosition.Y, 0);
        Assert.Equal(0.5f, fly.Text.Alpha, 1);
        Run(1);
        Assert.True(fly.GameObject.IsDestroyed);
    }
}
