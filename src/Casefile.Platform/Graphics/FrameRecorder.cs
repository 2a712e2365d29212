using System.Numerics;
using Casefile.Platform.Text;

namespace Casefile.Platform.Graphics;

/// <summary>
/// Records a frame's drawing calls so a window can tell whether anything visible changed since the
/// frame it last showed, and replays them onto the real renderer only then.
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

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, Color color) =>
        _calls.Add(new Call(CallKind.Glyph, null, 0, null, null, color, lineTopLeft, default, default, default, default, default, default, face, codepoint, pixelSize, default));

    public void PushClip(PixelRect rect) =>
        _calls.Add(new Call(CallKind.PushClip, null, 0, null, null, default, default, default, default, default, default, default, default, null, 0, 0, rect));

    public void PopClip() =>
        _calls.Add(new Call(CallKind.PopClip, null, 0, null, null, default, default, default, default, default, default, default, default, null, 0, 0, default));

    public void EndFrame()
    {
    }

    /// <summary>Draws the recorded frame onto <paramref name="target"/> and remembers it as shown.</summary>
    public void Replay(IRenderer target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.BeginFrame(_frame.Width, _frame.Height, _frame.Clear);
        foreach (var call in _calls)
        {
            switch (call.Kind)
            {
                case CallKind.Quad:
                    target.DrawQuad(call.Texture, new Quad(call.A, call.B, call.C, call.D), new UvRect(call.UvA.X, call.UvA.Y, call.UvB.X, call.UvB.Y), call.Color, call.Material);
                    break;
                case CallKind.Triangle:
                    target.DrawTriangle(call.Texture, call.A, call.B, call.C, call.UvA, call.UvB, call.UvC, call.Color, call.Material);
                    break;
                case CallKind.Glyph:
                    target.DrawGlyph(call.Face!, call.Codepoint, call.PixelSize, call.A, call.Color);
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
        PixelRect Clip);
}
