using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The game's two canvases, both authored at 1080 × 1920 and scaled to the window: the main canvas
/// holds the three view roots and, above them, the panels; the top canvas holds the developer
/// overlays. With a display (window or headless screen) the display draws them and feeds them input;
/// without one (tests) they still lay out, measure text and take queued input.
/// </summary>
public sealed class GameCanvases : IDisposable
{
    public const string MainCanvasName = "game_canvas";
    public const string TopCanvasName = "top_canvas";
    public const int TopSortingOrder = 100;

    private readonly IDisposable? _attachment;

    private GameCanvases(UiSystem ui, IDisposable? attachment, TextureStore textures)
    {
        Ui = ui;
        _attachment = attachment;
        Main = ui.CreateCanvas(MainCanvasName);
        Top = ui.CreateCanvas(TopCanvasName, TopSortingOrder);
        Sprites = new ShellSprites(textures);
    }

    public UiSystem Ui { get; }

    public Canvas Main { get; }

    public Canvas Top { get; }

    public ShellSprites Sprites { get; }

    /// <summary>The canvases of <paramref name="scene"/> on <paramref name="display"/>, or on a UI of their own when there is none.</summary>
    public static GameCanvases Create(Scene scene, Host host, UiDisplay? display, TextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(textures);
        if (display is not null)
        {
            return new GameCanvases(display.CreateUi(scene), null, textures);
        }

        // The font shipped next to the program, so texts measure as they would on screen.
        var ui = new UiSystem(scene, FontFamily.LoadDefault());
        return new GameCanvases(ui, ui.Attach(host), textures);
    }

    public void Dispose() => _attachment?.Dispose();
}
