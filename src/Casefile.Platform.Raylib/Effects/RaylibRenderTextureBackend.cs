/*
 * Renders a caller's drawing off screen and returns it as a PixelImage in ordinary memory. Render
 * finds or creates the target for the requested size, runs the callback with the shared renderer
 * while drawing is redirected there, then copies the pixels back. Targets stay in graphics memory
 * until Dispose, so each new size adds one.
 */
using System.Runtime.InteropServices;
using Casefile.Platform.Graphics;
using Raylib_cs;
using PColor = Casefile.Platform.Graphics.Color;
using RL = Raylib_cs.Raylib;

namespace Casefile.Platform.Raylib.Effects;

/// <summary>
/// Draws into raylib render textures (one kept per size and reused) and reads them back. Render textures
/// come back bottom row first; the rows are turned here, once, so callers always see row 0 on top.
/// </summary>
public sealed class RaylibRenderTextureBackend(IRenderer renderer) : IRenderTextureBackend, IDisposable
{
    private readonly Dictionary<(int, int), RenderTexture2D> _targets = new();

    public unsafe PixelImage Render(int width, int height, PColor clear, Action<IRenderer> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive.");
        }

        if (!_targets.TryGetValue((width, height), out var target))
        {
            target = RL.LoadRenderTexture(width, height);
            if (!RL.IsRenderTextureValid(target))
            {
                throw new InvalidOperationException($"Could not create a {width}x{height} render texture.");
            }

            _targets[(width, height)] = target;
        }

        // A reused target still holds its previous picture, so it is cleared on every call.
        var (r, g, b, a) = clear.ToBytes();
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        try
        {
            draw(renderer);
        }
        finally
        {
            // Runs even when the callback throws; otherwise later drawing would keep going into
            // this target.
            RL.EndTextureMode();
        }

        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            // Guarantees four bytes per pixel, which the copy below relies on: a 2x3 picture is
            // exactly 24 bytes.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[width * height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            var result = PixelImage.FromRgba(width, height, pixels);
            result.FlipVertical();
            return result;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values)
        {
            RL.UnloadRenderTexture(target);
        }

        // Emptying the cache means a second Dispose unloads nothing twice.
        _targets.Clear();
    }
}
