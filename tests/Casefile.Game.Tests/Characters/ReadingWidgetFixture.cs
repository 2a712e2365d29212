/*
 * Sets up a host, a canvas and a widget world for tests of the reading widgets, without a real
 * graphics device. Tests build a widget under Root, pass it through Wake, and then move time on
 * with Run.
 */
using System.Numerics;
using Casefile.Game.Core.Boot;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The reading-screen widgets headless on a stepped host, over the widget world's one open book.</summary>
public sealed class ReadingWidgetFixture : IDisposable
{
    public const float Frame = 1f / 60;

    /// <summary>
    /// Host comes from its property initializer, which runs before this body. The order here
    /// matters: the canvas needs Ui, and the world needs both Host and Ui.
    /// </summary>
    public ReadingWidgetFixture()
    {
        Ui = new UiSystem(new Scene(Host), null);
        Canvas = Ui.CreateCanvas("widgets");
        World = new ReadingWidgetWorld(Host, Ui, new TextureStore(new HeadlessTextureBackend()));
    }

    public Host Host { get; } = new();

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public ReadingWidgetWorld World { get; }

    public Theme Theme => World.Theme;

    public ShellSprites Sprites => World.Sprites;

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>Steps whole frames for about <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Host.RunFor(seconds, Frame);

    /// <summary>
    /// Returns the widget in its own type, so a test can build and wake it in one expression.
    /// </summary>
    public T Wake<T>(T widget)
        where T : Component => World.Wake(widget);

    public static Vector2 Size(float w, float h) => new(w, h);

    public void Dispose() => World.Dispose();
}
