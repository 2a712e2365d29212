/*
 * Shows the reading widgets page in a real window and checks one captured frame against the page's
 * theme colours. The host is stepped at a fixed 60 frames a second until the page's own clock
 * reaches the capture time. Pixels are then sampled at fractions of each widget's world rectangle,
 * so the checks follow the layout. Alongside the pixels, the live objects are asked for the
 * panel's scale and the bubble's position.
 */
using System.Numerics;
using Casefile.Game.Core.Boot;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public class ReadingGalleryWindowTests
{
    private const float Frame = 1f / 60;

    [WindowFact]
    public void Reading_page_draws_the_price_looks_the_open_top_panel_and_a_floating_bubble()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 540, Height: 960) { Resizable = false });
        var host = new Host(new LogSink());
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(window.Textures), null, window.Width, window.Height);
        using var driver = new WindowDriver(window, host, new AppLifecycle(host.Log), display);
        var ui = display.CreateUi(new Scene(host));
        // Using declarations are disposed in reverse order, so the page goes first, while the
        // driver and the window still exist.
        using var page = ReadingWidgetGallery.Build(host, ui, display.Textures);

        // At 1.2 s the panel has opened (0.95 s), the first bubble floats and fades, the meter pulses.
        driver.CaptureWhen(() => page.Elapsed >= 1.2f, Environment.GetEnvironmentVariable("CASEFILE_READING_SHOT"));
        // 90 steps make 1.5 s, beyond the 72 or so needed to reach 1.2 s, so a page whose clock
        // stands still ends in the exception below instead of looping on.
        for (var i = 0; i < 90 && !driver.Captured; i++)
        {
            host.Step(Frame);
        }

        var shot = driver.Capture ?? throw new InvalidOperationException("No frame was captured.");
        Color At(Vector2 world) => shot.Pixel((int)world.X, shot.Height - 1 - (int)world.Y);
        // Here u runs from the left edge and v from the bottom, both as fractions of the
        // rectangle: v = 0.12 lies just above the lower edge.
        Vector2 Inside(RectTransform rt, float u, float v)
        {
            var r = rt.WorldRect();
            return new Vector2(r.XMin + (r.Width * u), r.YMin + (r.Height * v));
        }

        var theme = page.World.Theme;
        var gold = page.PriceLooks["gold"];
        Near(theme.Gold, At(Inside(gold.OptionGoldBackground!.RectTransform, 0.5f, 0.12f)), "gold look");
        Near(theme.Paper, At(Inside(page.PriceLooks["no_price"].OptionSimpleBackground!.RectTransform, 0.5f, 0.12f)), "no price look");
        // The unmet requirement shows the disabled background, dimmed further by the button's disabled tint.
        var unmet = At(Inside(page.PriceLooks["reputation_unmet"].OptionDisableBackground!.RectTransform, 0.5f, 0.12f));
        // Blue above red shows the steel hue survived, and blue below the theme's steel shows it
        // was darkened; the exact tint is left open.
        Assert.True(unmet.B > unmet.R && unmet.B < theme.Steel.B, $"unmet requirement: expected a dimmed steel, got {unmet}");

        // The icons have a white wedge on their left; the crystal is drawn mirrored, the key is not.
        var crystal = page.PriceLooks["plain_crystal"].OptionCurrencyImage!.RectTransform;
        var key = page.PriceLooks["plain_key"].OptionCurrencyImage!.RectTransform;
        // 0.78 is 1 - 0.22, the key's sample point reflected about the middle, so the two checks
        // together tell a mirrored icon from a plain one.
        Near(Color.White, At(Inside(crystal, 0.78f, 0.5f)), "mirrored crystal's wedge on the right");
        Near(Color.White, At(Inside(key, 0.22f, 0.5f)), "key's wedge on the left");
        // Without this, an icon drawn white all over would pass the wedge check.
        Assert.False(IsNear(Color.White, At(Inside(key, 0.78f, 0.5f))), "the key's right side is its colour");

        // The top panel has opened: the left panel is unfolded at full width.
        var left = page.TopPanel._leftPanelTransform!;
        Assert.Equal(1f, left.LocalScale.X, 2);
        Near(theme.Slate, At(Inside(left, 0.9f, 0.8f)), "the unfolded left panel");

        var bubbles = page.BubbleAnchor.GameObject.GetComponentsInChildren<Game.Characters.UIInfoBubbleBook>();
        Assert.Single(bubbles);
        // The bubble must be more than 10 units past its starting offset, so one that was created
        // but never moved fails.
        Assert.True(bubbles[0].moveTarget!.AnchoredPosition.Y > Game.Characters.UIInfoBubbleBook.FloatOffset + 10, "the bubble is floating up");
    }

    /// <summary>
    /// Each channel may differ by just under 0.1, about 25 steps of 255; alpha is not compared.
    /// </summary>
    private static bool IsNear(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.1f && MathF.Abs(expected.G - actual.G) < 0.1f && MathF.Abs(expected.B - actual.B) < 0.1f;

    private static void Near(Color expected, Color actual, string what) =>
        Assert.True(IsNear(expected, actual), $"{what}: expected {expected}, got {actual}");
}
