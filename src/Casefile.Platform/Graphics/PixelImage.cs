using System.Numerics;

namespace Casefile.Platform.Graphics;

/// <summary>
/// An RGBA image in memory (row 0 on top), for pixel games such as scratch-off and masks. Edits stay on the
/// CPU until <see cref="Apply"/>, which raises <see cref="Applied"/> so a backend can upload the pixels.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, Color? fill = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is out of range.");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        if (fill is { } c)
        {
            Fill(c);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 on top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts edits, so an uploader can tell whether it is behind.</summary>
    public int Version { get; private set; }

    /// <summary>Raised by <see cref="Apply"/>: upload the pixels now.</summary>
    public event Action<PixelImage>? Applied;

    /// <summary>A copy of RGBA bytes (row 0 on top).</summary>
    public static PixelImage FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var image = new PixelImage(width, height);
        if (rgba.Length != image.Pixels.Length)
        {
            throw new ArgumentException($"Expected {image.Pixels.Length} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(image.Pixels);
        return image;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        Write(i, color);
        Version++;
    }

    public void Fill(Color color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Write(i, color);
        }

        Version++;
    }

    /// <summary>Sets every pixel within <paramref name="radius"/> of <paramref name="center"/> (pixel centres); returns how many changed.</summary>
    public int FillCircle(Vector2 center, float radius, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return EditCircle(center, radius, i =>
        {
            if (Pixels[i] == r && Pixels[i + 1] == g && Pixels[i + 2] == b && Pixels[i + 3] == a)
            {
                return false;
            }

            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
            return true;
        });
    }

    /// <summary>Lowers alpha to at most <paramref name="alpha"/> inside a circle (scratching off); returns how many changed.</summary>
    public int EraseCircle(Vector2 center, float radius, float alpha = 0f)
    {
        var limit = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        return EditCircle(center, radius, i =>
        {
            if (Pixels[i + 3] <= limit)
            {
                return false;
            }

            Pixels[i + 3] = limit;
            return true;
        });
    }

    /// <summary>Share of pixels whose alpha is at most <paramref name="alpha"/> (how much is scratched away).</summary>
    public float ClearedFraction(float alpha = 0f)
    {
        var limit = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        var n = 0;
        for (var i = 3; i < Pixels.Length; i += 4)
        {
            if (Pixels[i] <= limit)
            {
                n++;
            }
        }

        return n / (float)(Width * Height);
    }

    /// <summary>Swaps rows top to bottom (render targets read back upside down).</summary>
    public void FlipVertical()
    {
        var stride = Width * 4;
        var row = new byte[stride];
        for (var y = 0; y < Height / 2; y++)
        {
            var top = Pixels.AsSpan(y * stride, stride);
            var bottom = Pixels.AsSpan((Height - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }

        Version++;
    }

    public PixelImage Clone() => FromRgba(Width, Height, Pixels);

    /// <summary>Hands the current pixels to whoever uploads them.</summary>
    public void Apply() => Applied?.Invoke(this);

    private int EditCircle(Vector2 center, float radius, Func<int, bool> edit)
    {
        if (!float.IsFinite(radius) || radius <= 0 || !float.IsFinite(center.X) || !float.IsFinite(center.Y))
        {
            return 0;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(center.X - radius));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(center.X + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(center.Y - radius));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(center.Y + radius));
        var r2 = radius * radius;
        var changed = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - center.X;
                var dy = y + 0.5f - center.Y;
                if ((dx * dx) + (dy * dy) <= r2 && edit(((y * Width) + x) * 4))
                {
                    changed++;
                }
            }
        }

        if (changed > 0)
        {
            Version++;
        }

        return changed;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        }

        return ((y * Width) + x) * 4;
    }

    private void Write(int i, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }
}
