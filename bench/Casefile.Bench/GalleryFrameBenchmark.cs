using BenchmarkDotNet.Attributes;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Bench;

/// <summary>
/// One UI frame of the widget gallery grown to about 500 widgets (216 list rows): input, layout and drawing into a
/// counting renderer. The allocated column is the garbage per frame (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    private Host _host = null!;
    private UiSystem _ui = null!;
    private readonly NullRenderer _renderer = new();

    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        var scene = new Scene(_host);
        _ui = new UiSystem(scene, FontFamily.LoadDefault());
        _ui.SetScreenSize(1080, 1920);
        _ui.Attach(_host);
        var gallery = WidgetGallery.Build(_ui, new TextureStore(new HeadlessTextureBackend()), listRows: 216);
        Widgets = gallery.WidgetCount;
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    /// <summary>A steady frame: nothing changes but the typewriter line and the caret.</summary>
    [Benchmark]
    public void Frame()
    {
        _host.Step(1f / 60f);
        _ui.Render(_renderer, Color.Black);
    }

    /// <summary>A frame after the list was scrolled: layout of the moved rows and redraw.</summary>
    [Benchmark]
    public void ScrolledFrame()
    {
        var list = _ui.Canvases[0].GameObject.FindDescendant("list")!.GetComponent<ScrollRect>()!;
        list.VerticalNormalizedPosition = list.VerticalNormalizedPosition > 0.5f ? 0.2f : 0.8f;
        Frame();
    }
}
