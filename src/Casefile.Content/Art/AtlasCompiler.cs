using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// Paints a sprite list and packs it onto atlas pages (shelves, tallest first, fixed order): the small sprites
/// share a page, and each large one has a page of its own, so that a screen uploads the large pictures it
/// shows and not those of every other screen beside them. A layer with no pixel at all (an outfit's
/// "nothing") is one clear pixel on a page of one pixel, so drawing it uploads no page of pictures.
/// </summary>
internal static class AtlasCompiler
{
    public const int MaxPageSize = 4096;

    /// <summary>A sprite of at least this many pixels (after trimming) gets a page of its own.</summary>
    public const int OwnPageArea = 32 * 1024;

    private sealed record Painted(SpriteSpec Spec, SKBitmap Bitmap, float PivotX, float PivotY)
    {
        /// <summary>Trimmed to nothing: one clear pixel.</summary>
        public bool Clear { get; init; }
    }

    public static AtlasDescriptor Build(string name, string tag, IReadOnlyList<SpriteSpec> specs, int padding, string where, bool readable = false)
    {
        if (specs.Count == 0)
        {
            throw new ContentBuildException($"{where}: an atlas needs at least one sprite");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in specs.SelectMany(s => s.Aliases.Prepend(s.Name)))
        {
            if (!ArchiveLayout.IsValidAssetName(n))
            {
                throw new ContentBuildException($"{where}: '{n}' cannot name a sprite");
            }

            if (!names.Add(n))
            {
                throw new ContentBuildException($"{where}: the sprite name '{n}' occurs twice");
            }
        }
        var painted = specs.Select(s => Paint(s, where)).ToList();
        try
        {
            // The shared page first, then the large sprites in the list's order, then the clear ones' pixel.
            var shared = Enumerable.Range(0, painted.Count).Where(i => !painted[i].Clear && !HasOwnPage(painted[i])).ToList();
            var groups = Enumerable.Range(0, painted.Count).Where(i => HasOwnPage(painted[i])).Select(i => (IReadOnlyList<int>)[i]).ToList();
            var clear = Enumerable.Range(0, painted.Count).Where(i => painted[i].Clear).ToList();
            if (shared.Count > 0)
            {
                groups.Insert(0, shared);
            }

            if (clear.Count > 0)
            {
                groups.Add(clear);
            }

            var pages = new List<AtlasPage>();
            var placed = new (int Page, SKPointI Place)[painted.Count];
            foreach (var group in groups)
            {
                var members = group.Select(i => painted[i]).ToList();
                var (width, height, places) = members[0].Clear ? (1, 1, new SKPointI[members.Count])
                    : members.Count == 1 && HasOwnPage(members[0]) ? OwnPage(members[0], padding)
                    : Pack(members, padding, where);
                for (var k = 0; k < group.Count; k++)
                {
                    placed[group[k]] = (pages.Count, places[k]);
                }

                pages.Add(new AtlasPage(width, height, Draw(width, height, members, places)));
            }

            var sprites = new List<AtlasSprite>();
            for (var i = 0; i < painted.Count; i++)
            {
                var p = painted[i];
                var (page, at) = placed[i];
                foreach (var n in p.Spec.Aliases.Prepend(p.Spec.Name))
                {
                    sprites.Add(new AtlasSprite(n, at.X, at.Y, p.Bitmap.Width, p.Bitmap.Height, p.Spec.Border, p.PivotX, p.PivotY) { Page = page });
                }
            }

            return new AtlasDescriptor(name, tag, pages, sprites) { Readable = readable };
        }
        finally
        {
            foreach (var p in painted)
            {
                p.Bitmap.Dispose();
            }
        }
    }

    private static bool HasOwnPage(Painted p) => (long)p.Bitmap.Width * p.Bitmap.Height >= OwnPageArea;

    private static byte[] Draw(int width, int height, IReadOnlyList<Painted> sprites, SKPointI[] places)
    {
        using var page = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(page))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < sprites.Count; i++)
            {
                canvas.DrawBitmap(sprites[i].Bitmap, places[i].X, places[i].Y);
            }
        }

        using var image = SKImage.FromBitmap(page);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // The sprite with the padding all round that it had among others, so its edges blend into the same clear pixels.
    private static (int Width, int Height, SKPointI[] Places) OwnPage(Painted sprite, int padding) =>
        ((sprite.Bitmap.Width + (2 * padding) + 3) / 4 * 4, (sprite.Bitmap.Height + (2 * padding) + 3) / 4 * 4, [new SKPointI(padding, padding)]);

    /// <summary>One sprite painted at its full size, as PNG bytes.</summary>
    public static byte[] PaintPng(SpriteSpec spec, string where)
    {
        var painted = Paint(spec with { Trim = false }, where);
        using var bitmap = painted.Bitmap;
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static Painted Paint(SpriteSpec spec, string where)
    {
        var b = spec.Border;
        if (b.Left + b.Right > spec.Width || b.Top + b.Bottom > spec.Height)
        {
            throw new ContentBuildException($"{where}/{spec.Name}: borders larger than the sprite");
        }

        var bitmap = new SKBitmap(new SKImageInfo(spec.Width, spec.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            SpritePainters.Paint(canvas, spec, where);
        }
        if (!spec.Trim)
        {
            return new Painted(spec, bitmap, spec.PivotX, spec.PivotY);
        }

        var box = OpaqueBounds(bitmap);
        var trimmed = new SKBitmap(new SKImageInfo(box.Width, box.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(trimmed))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(bitmap, -box.Left, -box.Top);
        }
        bitmap.Dispose();
        // The pivot keeps pointing at the same canvas point, now measured from the trimmed rectangle.
        var px = (spec.PivotX * spec.Width - box.Left) / box.Width;
        var py = (spec.PivotY * spec.Height - box.Top) / box.Height;
        return new Painted(spec, trimmed, px, py) { Clear = box.Width == 1 && box.Height == 1 && trimmed.GetPixel(0, 0).Alpha == 0 };
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent (1x1 when none is).</summary>
    internal static SKRectI OpaqueBounds(SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixelSpan();
        int w = bitmap.Width, h = bitmap.Height, stride = bitmap.RowBytes;
        int left = w, top = h, right = -1, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            var row = pixels.Slice(y * stride, w * 4);
            for (var x = 0; x < w; x++)
            {
                if (row[x * 4 + 3] == 0)
                {
                    continue;
                }

                if (x < left)
                {
                    left = x;
                }

                if (x > right)
                {
                    right = x;
                }

                if (y < top)
                {
                    top = y;
                }

                bottom = y;
            }
        }
        return right < 0 ? new SKRectI(0, 0, 1, 1) : new SKRectI(left, top, right + 1, bottom + 1);
    }

    private static (int Width, int Height, SKPointI[] Places) Pack(IReadOnlyList<Painted> sprites, int padding, string where)
    {
        var order = Enumerable.Range(0, sprites.Count)
            .OrderByDescending(i => sprites[i].Bitmap.Height)
            .ThenByDescending(i => sprites[i].Bitmap.Width)
            .ThenBy(i => sprites[i].Spec.Name, StringComparer.Ordinal)
            .ToArray();
        var area = sprites.Sum(s => (long)(s.Bitmap.Width + padding) * (s.Bitmap.Height + padding));
        var widest = sprites.Max(s => s.Bitmap.Width) + 2 * padding;
        var width = 256;
        while (width < widest || (long)width * width < area * 1.15)
        {
            width *= 2;
        }

        for (; width <= MaxPageSize; width *= 2)
        {
            var places = new SKPointI[sprites.Count];
            int x = padding, y = padding, shelf = 0;
            foreach (var i in order)
            {
                var (w, h) = (sprites[i].Bitmap.Width, sprites[i].Bitmap.Height);
                if (x + w + padding > width)
                {
                    x = padding;
                    y += shelf + padding;
                    shelf = 0;
                }
                places[i] = new SKPointI(x, y);
                x += w + padding;
                shelf = Math.Max(shelf, h);
            }
            var height = (y + shelf + padding + 3) / 4 * 4;
            if (height <= MaxPageSize)
            {
                return (width, height, places);
            }
        }
        throw new ContentBuildException($"{where}: the sprites do not fit on one {MaxPageSize}x{MaxPageSize} page");
    }
}
