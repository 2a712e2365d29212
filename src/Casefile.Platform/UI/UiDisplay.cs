using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.Text;

namespace Casefile.Platform.UI;

/// <summary>
/// The screen the UI shows on. It makes the UI system of a scene, feeds it the window's size and
/// input, and draws every system it made, in order, each frame. The window backend or a headless
/// run owns it; the game asks it for its UI.
/// </summary>
public sealed class UiDisplay
{
    private readonly Host _host;
    private readonly List<UiSystem> _systems = new();
    private long _lastBackFrame = -1;

    public UiDisplay(Host host, FontFamily font, TextureStore textures, IClipboard? clipboard = null, int width = 1080, int height = 1920)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(textures);
        _host = host;
        Font = font;
        Textures = textures;
        Clipboard = clipboard ?? new MemoryClipboard();
        Width = width;
        Height = height;
    }

    public FontFamily Font { get; }

    public TextureStore Textures { get; }

    /// <summary>Off-screen targets for snapshots of UI subtrees; without a GPU they hold only the clear colour.</summary>
    public IRenderTextureBackend RenderTargets { get; set; } = new HeadlessRenderTextureBackend();

    public IClipboard Clipboard { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Colour of the window outside the canvases (letterbox bars).</summary>
    public Color Background { get; set; } = Color.Hex("#0B0F19");

    public IReadOnlyList<UiSystem> Systems => _systems;

    /// <summary>The back key (Escape) was pressed and no text field used it.</summary>
    public event Action? BackPressed;

    /// <summary>Makes the UI system of <paramref name="scene"/>, attached to the host's frame.</summary>
    public UiSystem CreateUi(Scene.Scene scene)
    {
        var ui = new UiSystem(scene, Font, new InputQueue(), Clipboard);
        ui.SetScreenSize(Width, Height);
        ui.Attach(_host);
        ui.Events.BackPressed += RaiseBack;
        _systems.Add(ui);
        return ui;
    }

    // Every system hears the key; the app hears it once a frame.
    private void RaiseBack()
    {
        var frame = _host.Time.FrameCount;
        if (frame != _lastBackFrame)
        {
            _lastBackFrame = frame;
            BackPressed?.Invoke();
        }
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        foreach (var ui in _systems)
        {
            ui.SetScreenSize(Width, Height);
        }
    }

    /// <summary>Input records given and not yet handled by a frame.</summary>
    public int PendingInput
    {
        get
        {
            var n = 0;
            foreach (var ui in _systems)
            {
                n += ui.Input.Count;
            }

            return n;
        }
    }

    /// <summary>Gives a raw input record to every UI system (each handles its own canvases).</summary>
    public void Enqueue(in InputRecord record)
    {
        foreach (var ui in _systems)
        {
            ui.Input.Enqueue(record);
        }
    }

    public void Render(IRenderer renderer)
    {
        renderer.BeginFrame(Width, Height, Background);
        foreach (var ui in _systems)
        {
            ui.Draw(renderer);
        }

        renderer.EndFrame();
    }
}
