/*
 * Sets up a user interface without a window for the UI tests and offers helpers to build and
 * measure it. The constructor wires host, scene and UI system together, then creates the canvas
 * whose Root is the parent for test widgets. Nothing advances by itself: a test changes the tree,
 * calls Frame to let time and layout move on, then checks with Near.
 */
using System.Numerics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Platform.Tests.UI;

/// <summary>A headless UI: host, scene, UI system and one canvas at the reference resolution.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Loaded once and shared by all fixtures and by the text tests.
    /// </summary>
    public static readonly FontFamily Font = FontFamily.LoadDefault();

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new Host();
        Scene = new Casefile.Platform.Scene.Scene(Host);
        Ui = new UiSystem(Scene, Font);
        Ui.SetScreenSize(width, height);
        Ui.Attach(Host);
        Canvas = Ui.CreateCanvas("canvas");
    }

    public Host Host { get; }

    public Casefile.Platform.Scene.Scene Scene { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child rectangle anchored at the parent's centre (or as given).</summary>
    public static RectTransform Rect(string name, Transform parent, float w = 100, float h = 100, Vector2? anchor = null, Vector2? pos = null)
    {
        var rt = UiSystem.CreateChild(name, parent);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // Both anchors are the same point, so the parent's size adds nothing and SizeDelta is the
        // actual size.
        rt.SetAnchors(a, a);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static T With<T>(RectTransform rt)
        where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>A child's rectangle in the group's space, measured from the group's top-left, y down.</summary>
    public static Casefile.Platform.Graphics.Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        var g = group.WorldRect();
        var c = child.WorldRect();
        // World y points up, so the distance down is the difference of the top edges: tops at 500
        // and 470 give y = 30.
        return new Casefile.Platform.Graphics.Rect(c.X - g.X, g.YMax - c.YMax, c.Width, c.Height);
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // Fixed steps make timing repeatable: 60 frames are one second of host time.
            Host.Step(1f / 60f);
        }
    }

    public static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Casefile.Platform.Graphics.Rect expected, Casefile.Platform.Graphics.Rect actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
