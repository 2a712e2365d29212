using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>
/// A plain progress bar over the loader view while the game starts: the loader screen's progress as
/// a filled track near the bottom of the window; hidden once the first view is shown.
/// </summary>
internal sealed class LoaderBar : IDisposable
{
    private readonly GameScene _scene;
    private readonly Canvas _canvas;
    private readonly RectTransform _fill;
    private readonly IDisposable _tick;

    public LoaderBar(Host host, UiDisplay display, GameScene scene)
    {
        _scene = scene;
        var ui = display.CreateUi(scene.Scene);
        _canvas = ui.CreateCanvas("LoaderBar", sortingOrder: 100);
        var track = Bar(_canvas.RectTransform, "Track", Color.Hex("#26304A"));
        track.SetAnchors(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.1f));
        track.SizeDelta = new Vector2(0, 16);
        _fill = Bar(track, "Fill", Color.Hex("#E0B050"));
        _fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        _fill.SizeDelta = Vector2.Zero;
        _tick = host.Register(FramePhase.LateUpdate, Update);
    }

    public float Shown { get; private set; }

    public void Dispose() => _tick.Dispose();

    private static RectTransform Bar(RectTransform parent, string name, Color color)
    {
        var rt = UiSystem.CreateChild(name, parent);
        rt.GameObject.AddComponent<Image>().Color = color;
        return rt;
    }

    private void Update()
    {
        if (_scene.FirstView is not null)
        {
            _canvas.GameObject.SetActive(false);
            return;
        }

        Shown = Math.Clamp(_scene.LoaderScreen.Progress, 0f, 1f);
        _fill.SetAnchors(Vector2.Zero, new Vector2(Shown, 1));
    }
}
