/*
 * Checks that tweens and animation clips write through to UI components. The first test starts
 * four linear tweens on one fixture's runner, reads the components a quarter of a second in, then
 * runs past the ends and reads them again. The second plays no clip: it asks the bindings for a
 * setter by track path and property, and calls it directly.
 */
using System.Numerics;
using Casefile.Platform.Animation;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Tests.Motion;

public class UiTweenTests
{
    [Fact]
    public void Pop_up_fades_its_group_by_speed_and_slides_its_card()
    {
        var f = new TweenFixture();
        var go = new GameObject("popup");
        var rect = go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        var bar = go.AddComponent<Image>();
        group.Alpha = 0f;
        bar.FillAmount = 0f;
        rect.AnchoredPosition = new Vector2(0f, -2400f);

        f.Runner.Fade(group, 1f, 1f).SetSpeedBased().SetEase(Ease.Linear);
        f.Runner.AnchorPosY(rect, 0f, 0.5f).SetEase(Ease.Linear);
        // The target of 2 is clamped to 1 before the tween starts: 0.25 s then gives 0.25, where
        // an unclamped target would give 0.5.
        f.Runner.FillAmount(bar, 2f, 1f).SetEase(Ease.Linear);
        f.Runner.Colour(bar, new Color(1f, 0f, 0f, 0.5f), 1f).SetEase(Ease.Linear);
        f.Run(0.25);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.Equal(-1200f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, bar.FillAmount, 4);
        f.Run(1);
        Assert.Equal((1f, 0f, 1f), (group.Alpha, rect.AnchoredPosition.Y, bar.FillAmount));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), bar.Color);
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Clip_alpha_goes_to_the_canvas_group_and_colour_to_the_graphic()
    {
        var root = new GameObject("panel");
        root.AddComponent<RectTransform>();
        var group = root.AddComponent<CanvasGroup>();
        var icon = new GameObject("icon", root);
        var image = icon.AddComponent<Image>();
        var bindings = new ClipBindings().AddUi();
        bindings.Resolve(root, new ClipTrack("", ClipProperty.Alpha, (0f, 0f)))!(0.3f);
        // The setter writes a single channel, so the icon keeps red, blue and alpha at 1.
        bindings.Resolve(root, new ClipTrack("icon", ClipProperty.ColorG, (0f, 0f)))!(0.5f);
        Assert.Equal(0.3f, group.Alpha);
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), image.Color);
        // A path with no matching object yields null instead of throwing.
        Assert.Null(bindings.Resolve(root, new ClipTrack("missing", ClipProperty.Alpha, (0f, 0f))));
    }
}
