/*
 * Cycles through canvases that the caller has already built, keeping one active at a time. Build
 * rejects an empty set, puts a button on a canvas of its own with sorting order 100, and shows
 * page 0 before it returns. A click calls Show with the next index; Show wraps it, switches the
 * canvases and rewrites the caption.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.Gallery.GalleryLayout;
using static Casefile.Platform.Gallery.GalleryPalette;

namespace Casefile.Platform.Gallery;

/// <summary>Shows one gallery page (a canvas) at a time, with a button in the top right corner for the next one.</summary>
public sealed class GalleryPages
{
    /// <summary>
    /// The array given to Build, not a copy. It has at least one entry, which the modulo in Show
    /// relies on.
    /// </summary>
    private readonly IReadOnlyList<Canvas> _pages;
    private readonly Label _caption;

    private GalleryPages(IReadOnlyList<Canvas> pages, Label caption, Button next)
    {
        _pages = pages;
        _caption = caption;
        Next = next;
    }

    public Button Next { get; }

    public int Current { get; private set; }

    public static GalleryPages Build(UiSystem ui, TextureStore textures, params Canvas[] pages)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Length == 0)
        {
            throw new ArgumentException("A gallery needs at least one page.", nameof(pages));
        }

        var sprites = new GallerySprites(textures);
        var canvas = ui.CreateCanvas("gallery_pages", sortingOrder: 100);
        var rt = Place(canvas.RectTransform, "next_page", new Vector2(820, 36), new Vector2(220, 90));
        Img(rt, Steel, sprites.Card, ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        var label = LabelAt(rt, "label", string.Empty, 40, Paper, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        var result = new GalleryPages(pages, label, button);
        // Current is read at click time, so the step starts from the page shown then, even after a
        // direct call to Show.
        button.OnClick.AddListener(() => result.Show(result.Current + 1));
        result.Show(0);
        return result;
    }

    /// <summary>Shows page <paramref name="index"/> (wrapping) and hides the others.</summary>
    public void Show(int index)
    {
        // The remainder keeps the sign of index, so the count is added before a second remainder:
        // with 3 pages, -1 ends as 2 and 3 ends as 0.
        Current = ((index % _pages.Count) + _pages.Count) % _pages.Count;
        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].GameObject.SetActive(i == Current);
        }

        _caption.Text = $"{Current + 1}/{_pages.Count} ›";
    }
}
