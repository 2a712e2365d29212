using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Raylib.Effects;
using Casefile.Platform.Text;
using Raylib_cs;
using Material = Casefile.Platform.Graphics.Material;
using PColor = Casefile.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;
using Texture = Casefile.Platform.Graphics.Texture;

namespace Casefile.Platform.Raylib;

/// <summary>A frame's pixels, row 0 at the top, RGBA.</summary>
public sealed record ScreenCapture(int Width, int Height, byte[] Rgba)
{
    public PColor Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return PColor.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Draws the UI's quads and glyphs with raylib. Kept frames (the default) are drawn into a texture the
/// size of the window and copied onto it, so a frame that changed in one place redraws only there: with
/// a software renderer every pixel drawn costs CPU.
/// </summary>
public sealed class RaylibRenderer : IRetainedRenderer, IDisposable
{
    private readonly FontCache _fonts = new();
    private readonly Stack<PixelRect> _clips = new();
    private readonly RaylibShaderLibrary _effects = new();
    private readonly bool _keepsFrames;
    private RenderTexture2D _frame;
    private bool _hasFrame;
    private bool _inFrame;
    private string? _capturePath;
    private bool _captureRequested;

    /// <param name="keepsFrames">Draw through the kept frame (off where the window multisamples: the texture does not).</param>
    public RaylibRenderer(bool keepsFrames = true)
    {
        _keepsFrames = keepsFrames;
    }

    /// <summary>The last frame captured after <see cref="RequestCapture"/>.</summary>
    public ScreenCapture? LastCapture { get; private set; }

    /// <summary>Reads back the pixels of the next frame before it is shown; optionally writes a PNG.</summary>
    public void RequestCapture(string? pngPath = null)
    {
        _captureRequested = true;
        _capturePath = pngPath;
    }

    public void BeginFrame(int width, int height, PColor clear)
    {
        _clips.Clear();
        Raylib_cs.Raylib.BeginDrawing();
        if (_keepsFrames)
        {
            KeepFrameOfSize(width, height);
            Raylib_cs.Raylib.BeginTextureMode(_frame);
            _inFrame = true;
        }

        Raylib_cs.Raylib.ClearBackground(ToRay(clear));

        // A mirrored image (a negative scale) turns its quad's winding round; culling would drop it.
        Rlgl.DisableBackfaceCulling();
    }

    public bool Retains(int width, int height) => _keepsFrames && _hasFrame && _frame.Texture.Width == width && _frame.Texture.Height == height;

    public void BeginRegion(int width, int height, PColor clear, PixelRect region)
    {
        if (!Retains(width, height))
        {
            throw new InvalidOperationException($"No kept {width}x{height} frame to redraw a region of.");
        }

        _clips.Clear();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.BeginTextureMode(_frame);
        _inFrame = true;

        // The region is the outermost clip: the clear and every call stay inside it.
        PushClip(region);
        Raylib_cs.Raylib.ClearBackground(ToRay(clear));
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, PColor color, Material? material)
    {
        if (!TryBegin(texture, material, out var id, out var shaded))
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.U0, uv.V0);
        Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
        Rlgl.TexCoord2f(uv.U0, uv.V1);
        Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V1);
        Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V0);
        Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        Finish(shaded);
    }

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, PColor color, Material? material)
    {
        if (!TryBegin(texture, material, out var id, out var shaded))
        {
            return;
        }

        var (r, g, bl, al) = color.ToBytes();
        Rlgl.SetTexture(id);

        // Drawn as a quad with a repeated corner: raylib batches quads with textures best.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.TexCoord2f(uvA.X, uvA.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvB.X, uvB.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvC.X, uvC.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uvC.X, uvC.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Finish(shaded);
    }

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, PColor color)
    {
        var font = _fonts.Get(face, pixelSize, codepoint);
        if (rotation == 0)
        {
            Raylib_cs.Raylib.DrawTextCodepoint(font, codepoint, lineTopLeft, pixelSize, ToRay(color));
            return;
        }

        // Turned about its corner, as a label on a spinning wheel is: the batch takes the matrix per vertex.
        Rlgl.PushMatrix();
        Rlgl.Translatef(lineTopLeft.X, lineTopLeft.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        Raylib_cs.Raylib.DrawTextCodepoint(font, codepoint, Vector2.Zero, pixelSize, ToRay(color));
        Rlgl.PopMatrix();
    }

    public void PushClip(PixelRect rect)
    {
        if (_clips.Count > 0)
        {
            rect = Intersect(_clips.Peek(), rect);
        }

        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void EndFrame()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }

        if (_inFrame)
        {
            _inFrame = false;
            Raylib_cs.Raylib.EndTextureMode();
            ShowKeptFrame();
        }

        if (_captureRequested)
        {
            _captureRequested = false;
            Capture();
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _effects.Dispose();
        if (_hasFrame)
        {
            _hasFrame = false;
            Raylib_cs.Raylib.UnloadRenderTexture(_frame);
        }
    }

    private void KeepFrameOfSize(int width, int height)
    {
        if (_hasFrame && _frame.Texture.Width == width && _frame.Texture.Height == height)
        {
            return;
        }

        if (_hasFrame)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_frame);
        }

        _frame = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        _hasFrame = Raylib_cs.Raylib.IsRenderTextureValid(_frame);
        if (!_hasFrame)
        {
            throw new InvalidOperationException($"Could not keep a {width}x{height} frame in a render texture.");
        }
    }

    // The kept frame onto the window, copied as it is: blending would thin its alpha again.
    private void ShowKeptFrame()
    {
        var w = _frame.Texture.Width;
        var h = _frame.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // A render texture's rows run bottom up.
        Raylib_cs.Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private unsafe void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (_capturePath is { } path)
            {
                Raylib_cs.Raylib.ExportImage(image, path);
            }

            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            LastCapture = new ScreenCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // The texture to bind (the default white one for flat colour); false when the texture is not on the GPU.
    private bool TryBegin(Texture? texture, Material? material, out uint id, out bool shaded)
    {
        shaded = false;
        if (texture is null)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        else if (texture.Handle is Texture2D t)
        {
            id = t.Id;
        }
        else
        {
            id = 0;
            return false;
        }

        shaded = material is not null && _effects.Begin(material.Shader, material.Floats);
        return true;
    }

    private static void Finish(bool shaded)
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }
    }

    private static void Apply(PixelRect r) =>
        Raylib_cs.Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RColor ToRay(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
