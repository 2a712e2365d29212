using System.Numerics;
using Casefile.Platform.Text;

namespace Casefile.Platform.Graphics;

/// <summary>
/// Records a frame's drawing calls so a window can tell whether anything visible changed since the
/// frame it last showed, and where: it replays them onto the real renderer only then, and onto a
/// renderer that keeps its last frame only where they changed.
/// </summary>
public sealed class FrameRecorder : IRenderer
{
    private readonly List<Call> _calls = new();
    private readonly List<Call> _shown = new();
    private (int Width, int Height, Color Clear) _frame;
    private (int Width, int Height, Color Clear)? _shownFrame;

    /// <summary>Whether the recorded frame differs from the one last replayed.</summary>
    public bool Changed => _shownFrame != _frame || !_calls.SequenceEqual(_shown);

    public void BeginFrame(int width, int height, Color clear)
    {
        _frame = (width, height, clear);
        _calls.Clear();
    }

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) =>
        _calls.Add(new Call(CallKind.Quad, texture, TextureVersion(texture), material, MaterialKey(material), color, quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft, new Vector2(uv.U0, uv.V0), new Vector2(uv.U1, uv.V1), default, null, 0, 0, default));

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material) =>
        _calls.Add(new Call(CallKind.Triangle, texture, TextureVersion(texture), material, MaterialKey(material), color, a, b, c, default, uvA, uvB, uvC, null, 0, 0, default));

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color) =>
        _calls.Add(new Call(CallKind.Glyph, null, 0, null, null, color, lineTopLeft, default, default, default, default, default, default, face, codepoint, pixelSize, default, rotation));

    public void PushClip(PixelRect rect) =>
        _calls.Add(new Call(CallKind.PushClip, null, 0, null, null, default, default, default, default, default, default, default, default, null, 0, 0, rect));

    public void PopClip() =>
        _calls.Add(new Call(CallKind.PopClip, null, 0, null, null, default, default, default, default, default, default, default, default, null, 0, 0, default));

    public void EndFrame()
    {
    }

    /// <summary>
    /// The part of the screen where the recorded frame differs from the one last replayed: the bounds of
    /// the calls that differ, old and new (calls outside them are the same, in the same order). Null when
    /// the whole frame differs (none shown yet, another size or clear colour) or nothing does.
    /// </summary>
    public PixelRect? ChangedRegion()
    {
        if (_shownFrame != _frame)
        {
            return null;
        }

        var common = Math.Min(_calls.Count, _shown.Count);
        var first = 0;
        while (first < common && _calls[first] == _shown[first])
        {
            first++;
        }

        var fromEnd = 0;
        while (fromEnd < common - first && _calls[_calls.Count - 1 - fromEnd] == _shown[_shown.Count - 1 - fromEnd])
        {
            fromEnd++;
        }

        var bounds = Bounds.Empty;
        for (var i = first; i < _calls.Count - fromEnd; i++)
        {
            bounds = bounds.Union(BoundsOf(_calls[i]));
        }

        for (var i = first; i < _shown.Count - fromEnd; i++)
        {
            bounds = bounds.Union(BoundsOf(_shown[i]));
        }

        return bounds.IsEmpty ? null : bounds.ToPixels(_frame.Width, _frame.Height);
    }

    /// <summary>Draws the recorded frame onto <paramref name="target"/> and remembers it as shown.</summary>
    public void Replay(IRenderer target) => Replay(target, null);

    /// <summary>
    /// Draws the recorded frame onto <paramref name="target"/> and remembers it as shown. With a
    /// <paramref name="region"/>, the target keeps the last frame it was given and redraws that region
    /// only: the calls that cannot touch it are left out.
    /// </summary>
    public void Replay(IRenderer target, PixelRect? region)
    {
        ArgumentNullException.ThrowIfNull(target);
        var retained = region is not null ? target as IRetainedRenderer : null;
        if (retained is not null)
        {
            retained.BeginRegion(_frame.Width, _frame.Height, _frame.Clear, region!.Value);
        }
        else
        {
            target.BeginFrame(_frame.Width, _frame.Height, _frame.Clear);
        }

        var within = retained is not null ? Bounds.Of(region!.Value) : Bounds.Empty;
        foreach (var call in _calls)
        {
            if (retained is not null && call.Kind is not (CallKind.PushClip or CallKind.PopClip) && !BoundsOf(call).Overlaps(within))
            {
                continue;
            }

            switch (call.Kind)
            {
                case CallKind.Quad:
                    target.DrawQuad(call.Texture, new Quad(call.A, call.B, call.C, call.D), new UvRect(call.UvA.X, call.UvA.Y, call.UvB.X, call.UvB.Y), call.Color, call.Material);
                    break;
                case CallKind.Triangle:
                    target.DrawTriangle(call.Texture, call.A, call.B, call.C, call.UvA, call.UvB, call.UvC, call.Color, call.Material);
                    break;
                case CallKind.Glyph:
                    target.DrawGlyph(call.Face!, call.Codepoint, call.PixelSize, call.A, call.Rotation, call.Color);
                    break;
                case CallKind.PushClip:
                    target.PushClip(call.Clip);
                    break;
                case CallKind.PopClip:
                    target.PopClip();
                    break;
            }
        }

        target.EndFrame();
        _shown.Clear();
        _shown.AddRange(_calls);
        _shownFrame = _frame;
    }

    /// <summary>Forgets the frame last shown, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _shownFrame = null;

    // A texture whose pixels were replaced draws differently under the same object.
    private static int TextureVersion(Texture? texture) => texture is null ? 0 : texture.Version + (texture.Handle is null ? 0 : 1 << 30);

    // Materials are changed in place, so their parameters are compared by value.
    private static string? MaterialKey(Material? material)
    {
        if (material is null || material.Floats.Count == 0)
        {
            return material?.Shader;
        }

        var key = new System.Text.StringBuilder(material.Shader);
        foreach (var (name, value) in material.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            key.Append(';').Append(name).Append('=').Append(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }

        return key.ToString();
    }

    // Where a call can put pixels; a clip bounds the calls it holds, so its own rectangle counts.
    private static Bounds BoundsOf(in Call call) => call.Kind switch
    {
        CallKind.Quad => Bounds.Of(call.A).Union(Bounds.Of(call.B)).Union(Bounds.Of(call.C)).Union(Bounds.Of(call.D)),
        CallKind.Triangle => Bounds.Of(call.A).Union(Bounds.Of(call.B)).Union(Bounds.Of(call.C)),

        // A glyph sits in its line box; wide glyphs and italics may overhang it, so half an em is added round it.
        // A turned glyph may lie on any side of its corner.
        CallKind.Glyph when call.Rotation != 0 => new Bounds(call.A.X - (call.PixelSize * 2f), call.A.Y - (call.PixelSize * 2f), call.A.X + (call.PixelSize * 2f), call.A.Y + (call.PixelSize * 2f)),
        CallKind.Glyph => new Bounds(call.A.X - (call.PixelSize * 0.5f), call.A.Y - (call.PixelSize * 0.5f), call.A.X + (call.PixelSize * 2f), call.A.Y + (call.PixelSize * 1.5f)),
        CallKind.PushClip => Bounds.Of(call.Clip),
        _ => Bounds.Empty,
    };

    private readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
    {
        public static Bounds Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

        public bool IsEmpty => !(X1 >= X0 && Y1 >= Y0);

        public static Bounds Of(Vector2 p) => new(p.X, p.Y, p.X, p.Y);

        public static Bounds Of(PixelRect r) => new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);

        public Bounds Union(Bounds o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public bool Overlaps(Bounds o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

        // Whole pixels round it, a pixel more for edges that round outward, inside the screen.
        public PixelRect ToPixels(int width, int height)
        {
            var x0 = Math.Clamp((int)MathF.Floor(X0) - 1, 0, width);
            var y0 = Math.Clamp((int)MathF.Floor(Y0) - 1, 0, height);
            var x1 = Math.Clamp((int)MathF.Ceiling(X1) + 1, 0, width);
            var y1 = Math.Clamp((int)MathF.Ceiling(Y1) + 1, 0, height);
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private enum CallKind
    {
        Quad,
        Triangle,
        Glyph,
        PushClip,
        PopClip,
    }

    private readonly record struct Call(
        CallKind Kind,
        Texture? Texture,
        int TextureVersion,
        Material? Material,
        string? MaterialKey,
        Color Color,
        Vector2 A,
        Vector2 B,
        Vector2 C,
        Vector2 D,
        Vector2 UvA,
        Vector2 UvB,
        Vector2 UvC,
        FontFace? Face,
        int Codepoint,
        float PixelSize,
        PixelRect Clip,
        float Rotation = 0f);
}
