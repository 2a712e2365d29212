using System.Numerics;
using BenchmarkDotNet.Attributes;
using Casefile.Game.Core.Boot;
using Casefile.Platform.Graphics;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Bench;

/// <summary>
/// One frame of a 10,000-row recycling list scrolled from top to bottom and back at a steady speed:
/// the scroll view reports the move, rows are seen-tested, views that left one end are moved to the
/// other and rebound, the layout runs and the seen waits tick. Steady scrolling should allocate
/// nothing per frame (the seen waits are reused, the moved views are relinked).
/// </summary>
[MemoryDiagnoser]
public class ScrollListBench
{
    private const int Rows = 10_000;
    private const float Frame = 1f / 60;

    // Normalized units per frame: the whole list in 20 s of frames.
    private const float Speed = 1f / (20 * 60);

    private readonly Host _host = new();
    private ReadingWidgetWorld _world = null!;
    private Casefile.Game.UI.Scroll.ScrollRect _scroll = null!;
    private ScrollList _list = null!;
    private float _position;
    private float _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(_host);
        var ui = new UiSystem(scene, null);
        ui.Attach(_host);
        var canvas = ui.CreateCanvas("canvas");
        // The game's graph without its start-up; its running clock is ticked with each host step.
        _world = new ReadingWidgetWorld(_host, ui, new TextureStore(new HeadlessTextureBackend()));
        var container = _world.Container;

        var view = UiSystem.CreateChild("list", canvas.RectTransform);
        view.GameObject.SetActive(false);
        view.SizeDelta = new Vector2(600, 1000);
        _scroll = view.GameObject.AddComponent<Casefile.Game.UI.Scroll.ScrollRect>();
        (_scroll.Horizontal, _scroll.Inertia, _scroll.MovementType) = (false, false, MovementType.Clamped);
        var content = UiSystem.CreateChild("content", view);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        _scroll.Content = content;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.Spacing, layout.ChildControlHeight, layout.ChildForceExpandHeight) = (10, false, false);

        var holder = new GameObject("templates", scene);
        holder.SetActive(false);
        var row = UiSystem.CreateChild("row", (RectTransform)holder.AddComponent<RectTransform>());
        row.SizeDelta = new Vector2(600, 100);
        _list = view.GameObject.AddComponent<ScrollList>();
        _list.Template = row.GameObject.AddComponent<ScrollListItem>();
        (_list.MinDistanceToBeSeen, _list.MaxDistanceToBeSeen, _list._timeToSeeElement) = (300, 110, 0.5f);
        container.Inject(_list);
        view.GameObject.SetActive(true);
        _list.Init();
        _list.SetContent(Enumerable.Range(0, Rows).Select(_ => new ScrollListItemData()).ToArray(), true);

        // Warm up: one full pass down and back, so every list and cache has its working size.
        for (var i = 0; i < 2 * 20 * 60; i++)
        {
            ScrollFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void ScrollFrame()
    {
        _position += _direction * Speed;
        if (_position >= 1 || _position <= 0)
        {
            _position = Math.Clamp(_position, 0, 1);
            _direction = -_direction;
        }

        _scroll.VerticalNormalizedPosition = 1 - _position;
        _host.Step(Frame);
    }
}
