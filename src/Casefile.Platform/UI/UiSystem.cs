using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;

namespace Casefile.Platform.UI;

/// <summary>
/// Owns the root canvases of one scene and runs the UI's frame work: input into pointer events
/// (input phase), one layout pass (layout phase) and drawing (through <see cref="Render"/>).
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly Stack<Rect> _clips = new();
    private readonly UiDrawContext _draw;
    private Rect? _safeAreaOverride;

    public UiSystem(Scene.Scene scene, FontFamily? defaultFont, InputQueue? input = null, IClipboard? clipboard = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        DefaultFont = defaultFont;
        Input = input ?? new InputQueue();
        Clipboard = clipboard ?? new MemoryClipboard();
        Events = new EventSystem(this);
        _draw = new UiDrawContext(new NullRenderer(), TextEngine, defaultFont);
    }

    public Scene.Scene Scene { get; }

    public FontFamily? DefaultFont { get; set; }

    public TextEngine TextEngine { get; } = new();

    public InputQueue Input { get; }

    public PointerState Pointer { get; } = new();

    public EventSystem Events { get; }

    public IClipboard Clipboard { get; set; }

    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Layout roots rebuilt in the last layout pass (0 when nothing changed).</summary>
    public int LastLayoutRebuilds { get; private set; }

    /// <summary>What the window's edges lose to notches and rounded corners; none (the whole window) unless the run sets it.</summary>
    public SafeAreaInsets SafeAreaInsets { get; set; }

    /// <summary>The part of the window not covered by notches, in pixels with y from the bottom: the window less its insets.</summary>
    public Rect SafeArea => _safeAreaOverride ?? SafeAreaInsets.Within(ScreenWidth, ScreenHeight);

    /// <summary>Simulates a device with a notch (tests); null restores the full window.</summary>
    public void OverrideSafeArea(Rect? area) => _safeAreaOverride = area;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>A root canvas scaled from the 1080×1920 reference resolution, letterboxed.</summary>
    public Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, Scene);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = sortingOrder;
        AddCanvas(canvas);
        return canvas;
    }

    /// <summary>A child object with a rectangle transform.</summary>
    public static RectTransform CreateChild(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent.GameObject);
        return go.AddComponent<RectTransform>();
    }

    public void AddCanvas(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!_canvases.Contains(canvas))
        {
            canvas.System = this;
            _canvases.Add(canvas);
            SortCanvases();
            canvas.Fit(ScreenWidth, ScreenHeight);
        }
    }

    public void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            canvas.System = null;
        }
    }

    /// <summary>Registers the input and layout passes on the host's frame phases.</summary>
    public IDisposable Attach(Host host)
    {
        var input = host.Register(FramePhase.Input, ProcessInput);
        var layout = host.Register(FramePhase.Layout, RunLayout);
        return new Both(input, layout);
    }

    /// <summary>Handles the input queued since the last frame.</summary>
    public void ProcessInput()
    {
        var records = Input.TakeFrame();
        Pointer.BeginFrame();
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            Pointer.Apply(r);
            Events.Process(r);
        }

        if (records.Count == 0)
        {
            Events.RefreshHover();
        }

        Pointer.EndFrame();
    }

    /// <summary>Fits canvases to the window and rebuilds every layout marked dirty.</summary>
    public void RunLayout()
    {
        var rebuilds = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed)
            {
                continue;
            }

            canvas.Fit(ScreenWidth, ScreenHeight);
            rebuilds += LayoutWalk(canvas.GameObject);
        }

        LastLayoutRebuilds = rebuilds;
    }

    /// <summary>Draws all canvases as one frame of the renderer.</summary>
    public void Render(IRenderer renderer, Color clear)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.BeginFrame(ScreenWidth, ScreenHeight, clear);
        Draw(renderer);
        renderer.EndFrame();
    }

    /// <summary>Draws all canvases into the renderer's current frame.</summary>
    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _draw.Renderer = renderer;
        _draw.ScreenHeight = ScreenHeight;
        _draw.DefaultFont = DefaultFont;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsDestroyed && canvas.IsActiveAndEnabled)
            {
                _clips.Clear();
                DrawNode(canvas.GameObject, 1f);
            }
        }
    }

    /// <summary>Draws one subtree (active parts only) into the renderer's current frame, as on screen.</summary>
    public void DrawSubtree(IRenderer renderer, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(root);
        var previous = _draw.Renderer;
        _draw.Renderer = renderer;
        _draw.ScreenHeight = ScreenHeight;
        _draw.DefaultFont = DefaultFont;
        _clips.Clear();
        DrawNode(root, 1f);
        _clips.Clear();
        _draw.Renderer = previous;
    }

    /// <summary>The top-most graphic with raycast target under a window point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsDestroyed && canvas.IsActiveAndEnabled && RaycastNode(canvas.GameObject, screenPoint) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    internal void SortCanvases()
    {
        // Stable: equal orders keep the order canvases were added in.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    internal void OnCanvasDisabled(Canvas canvas)
    {
        if (canvas.IsDestroyed)
        {
            RemoveCanvas(canvas);
        }
    }

    private static int LayoutWalk(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return 0;
        }

        var rebuilds = 0;
        if (go.Transform is RectTransform rt)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group)
                {
                    group.CheckChildren();
                }
            }

            if (rt.LayoutDirty)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
                rebuilds++;
            }
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            rebuilds += LayoutWalk(go.GetChild(i));
        }

        return rebuilds;
    }

    private void DrawNode(GameObject go, float alpha)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        var transform = go.Transform;
        var m = transform.LocalToWorldMatrix;
        var rt = transform as RectTransform;
        // Under a mask, graphics wholly outside it are skipped; children may still stick out into view.
        var culled = rt is not null && _clips.Count > 0 && !rt.WorldRect().Overlaps(_clips.Peek());
        _draw.Alpha = alpha;
        for (var i = 0; i < components.Count; i++)
        {
            if (!culled && components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Draw(_draw, m);
            }

            if (components[i] is RectMask { IsActiveAndEnabled: true } && rt is not null)
            {
                masked = true;
            }
        }

        if (masked)
        {
            var world = rt!.WorldRect();
            if (_clips.Count > 0)
            {
                world = world.Intersect(_clips.Peek());
            }

            _clips.Push(world);
            _draw.Renderer.PushClip(ToPixels(world));
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            DrawNode(go.GetChild(i), alpha);
        }

        if (masked)
        {
            _clips.Pop();
            _draw.Renderer.PopClip();
        }
    }

    private PixelRect ToPixels(Rect world)
    {
        var x0 = (int)MathF.Floor(world.XMin);
        var x1 = (int)MathF.Ceiling(world.XMax);
        var top = (int)MathF.Floor(ScreenHeight - world.YMax);
        var bottom = (int)MathF.Ceiling(ScreenHeight - world.YMin);
        return new PixelRect(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private static Graphic? RaycastNode(GameObject go, Vector2 point)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        var components = go.Components;
        var rt = go.Transform as RectTransform;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }:
                    return null;
                case RectMask { IsActiveAndEnabled: true } when rt is not null && !rt.ContainsScreenPoint(point):
                    return null;
            }
        }

        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            if (RaycastNode(go.GetChild(i), point) is { } hit)
            {
                return hit;
            }
        }

        if (rt is null)
        {
            return null;
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic
                && rt.ScreenPointToLocalPoint(point, out var local)
                && rt.Rect.Contains(local)
                && graphic.HitTest(local))
            {
                return graphic;
            }
        }

        return null;
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}

/// <summary>Pixels each edge of the window gives up to a notch or a rounded corner; the default is none.</summary>
public readonly record struct SafeAreaInsets(float Left, float Bottom, float Right, float Top)
{
    /// <summary>The rectangle left on a window of <paramref name="width"/> × <paramref name="height"/>, y from the bottom.</summary>
    public Rect Within(float width, float height)
    {
        var x = Math.Clamp(Left, 0, width);
        var y = Math.Clamp(Bottom, 0, height);
        return new Rect(x, y, Math.Max(0, width - x - Math.Max(0, Right)), Math.Max(0, height - y - Math.Max(0, Top)));
    }
}
