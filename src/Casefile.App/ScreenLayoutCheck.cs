using System.Globalization;
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Game.UI.BookView;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>
/// What a player would see wrong in the texts and buttons of the screen as it stands: a text drawn past its
/// box (one whose box neither wraps, shrinks nor cuts it), a text cut by the edge of the screen, a text with
/// another control lying over it (a tap there reaches a button that is not the text's own), and a button with
/// a picture or text of another lying over its face (a tap there reaches that instead). Each offender is one
/// line naming the text or button and what is wrong.
/// </summary>
internal static class ScreenLayoutCheck
{
    // Points sampled across a text's box for what a tap there reaches: at least this many, and no further
    // apart than a narrow button, so a round side button on the end of a long line is not stepped over.
    private const int MinColumns = 7;
    private const int MinRows = 3;
    private const float Step = 12f;

    public static IReadOnlyList<string> Offenders(GameCanvases canvases, Scene scene)
    {
        var screen = new Vector2(canvases.Ui.ScreenWidth, canvases.Ui.ScreenHeight);
        var offenders = new List<string>();
        foreach (var label in scene.FindComponents<Label>(includeInactive: false))
        {
            if (!Visible(label))
            {
                continue;
            }

            var box = label.RectTransform.WorldRect();
            var name = "\"" + Short(label.Text) + "\" (" + PathOf(label.GameObject) + ")";
            var layout = label.CurrentLayout();
            var local = label.RectTransform.Rect;
            // One line a little taller than its box still reads; more lines than the box holds run into what lies below.
            if (label.Overflow == TextOverflow.Overflow && (layout.Width > local.Width + 2 || (layout.LineCount > 1 && layout.Height > local.Height + 2)))
            {
                offenders.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is drawn past its box ({layout.Width:0}x{layout.Height:0} in {local.Width:0}x{local.Height:0})"));
            }

            var onScreen = box.XMax > 0 && box.YMax > 0 && box.XMin < screen.X && box.YMin < screen.Y;
            if (onScreen && !Clipped(label) && (box.XMin < -1 || box.YMin < -1 || box.XMax > screen.X + 1 || box.YMax > screen.Y + 1))
            {
                offenders.Add(name + " is cut by the edge of the screen");
            }

            if (onScreen && Covering(canvases, label, TextBox(label, box, layout), layout.LineCount) is { } cover)
            {
                offenders.Add(name + " lies under " + PathOf(cover.GameObject));
            }
        }

        // The story's answers, cards and plates: what a command shows on the reading screen.
        foreach (var button in scene.FindComponents<Selectable>(includeInactive: false))
        {
            if (InStory(button.GameObject) && Answerable(button) && Over(canvases, button) is { } over)
            {
                offenders.Add("the button " + PathOf(button.GameObject) + " lies under " + PathOf(over.GameObject));
            }
        }

        foreach (var label in scene.FindComponents<Label>(includeInactive: false))
        {
            if (InStory(label.GameObject) && EmptyPlate(label) is { } plate)
            {
                offenders.Add("the plate " + PathOf(plate.GameObject) + " shows nothing");
            }
        }

        return offenders;
    }

    // Whether the object belongs to a story command on the reading screen.
    private static bool InStory(GameObject target)
    {
        for (var g = target.Parent; g is not null; g = g.Parent)
        {
            if (g.Name == ReadingScreen.CmdsGroup && g.Parent?.Name == ReadingScreen.BookGroup)
            {
                return true;
            }
        }

        return false;
    }

    // A seen plate whose text is empty and that holds no other text or picture: a speaker's plate with no name.
    private static Image? EmptyPlate(Label label)
    {
        if (!string.IsNullOrWhiteSpace(label.Text) || !label.IsActiveAndEnabled || label.GameObject.Parent?.GetComponent<Image>() is not { } plate || !Seen(plate))
        {
            return null;
        }

        foreach (var graphic in plate.GameObject.GetComponentsInChildren<Graphic>(false))
        {
            if ((graphic is Label text && Visible(text)) || (graphic is Image { Sprite: not null } picture && picture != plate && Seen(picture)))
            {
                return null;
            }
        }

        return plate;
    }

    // A button the player sees and may tap: an answer, a card, a bar button (an unseen tap area is no answer).
    private static bool Answerable(Selectable button) =>
        button.IsActiveAndEnabled && button.IsInteractable() && (button.TargetGraphic ?? button.GameObject.GetComponent<Graphic>()) is { } face && Seen(face);

    // The first seen picture or text, not the button's own, that a tap on the button's face reaches: a bar or a
    // panel laid over the top of a card takes the taps meant for it and hides what it shows.
    private static Graphic? Over(GameCanvases canvases, Selectable button)
    {
        if (button.Transform is not RectTransform rect)
        {
            return null;
        }

        var face = rect.WorldRect();
        var own = WindowOf(button.GameObject);
        foreach (var at in SeenPoints(face, (int)MathF.Ceiling(face.Height / Step), button.GameObject))
        {
            if (canvases.Ui.Raycast(at) is not { } graphic)
            {
                continue;
            }

            var hit = graphic.GameObject;
            if (IsUnder(hit, button.GameObject) || IsUnder(button.GameObject, hit) || !Seen(graphic))
            {
                continue;
            }

            // Under a modal window's shade, or its opaque panel, the button is not seen at all.
            var window = WindowOf(hit);
            if (CoversTheScreen(canvases, window, own) || HidesTheText(window, own, face))
            {
                return null;
            }

            return graphic;
        }

        return null;
    }

    /// <summary>
    /// The seen texts whose lines a picture standing over <paramref name="area"/> (a pointing arrow) would
    /// hide, each named as the offenders are. The part of a text its list's mask cuts away does not count, nor
    /// a text another window lies over there.
    /// </summary>
    public static IReadOnlyList<string> TextsUnder(GameCanvases canvases, Casefile.Platform.Graphics.Rect area, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(canvases);
        ArgumentNullException.ThrowIfNull(scene);
        var offenders = new List<string>();
        foreach (var label in scene.FindComponents<Label>(includeInactive: false))
        {
            if (!Visible(label))
            {
                continue;
            }

            var text = TextBox(label, label.RectTransform.WorldRect(), label.CurrentLayout());
            foreach (var mask in Masks(label.GameObject))
            {
                text = text.Intersect(mask.WorldRect());
            }

            if (text.Width > 0 && text.Height > 0 && text.Overlaps(area) && SeenIn(canvases, label, text.Intersect(area)))
            {
                offenders.Add("\"" + Short(label.Text) + "\" (" + PathOf(label.GameObject) + ")");
            }
        }

        return offenders;
    }

    // Whether a tap somewhere in the part reaches the text's own window (or nothing), so no other window hides it there.
    private static bool SeenIn(GameCanvases canvases, Label label, Casefile.Platform.Graphics.Rect part)
    {
        var own = WindowOf(label.GameObject);
        for (var row = 0; row < MinRows; row++)
        {
            for (var column = 0; column < MinColumns; column++)
            {
                var at = new Vector2(part.XMin + (part.Width * (column + 0.5f) / MinColumns), part.YMin + (part.Height * (row + 0.5f) / MinRows));
                if (canvases.Ui.Raycast(at)?.GameObject is not { } hit || WindowOf(hit) == own)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The part of the box the text takes: its lines where it is aligned, or the box when it fills it.
    private static Casefile.Platform.Graphics.Rect TextBox(Label label, Casefile.Platform.Graphics.Rect box, TextLayout layout)
    {
        var scale = label.RectTransform.Rect.Width > 0 ? box.Width / label.RectTransform.Rect.Width : 1f;
        var width = MathF.Min(box.Width, layout.Width * scale);
        var height = MathF.Min(box.Height, layout.Height * scale);
        var x = label.Alignment switch
        {
            HorizontalAlignment.Left => box.XMin,
            HorizontalAlignment.Right => box.XMax - width,
            _ => box.Center.X - (width / 2),
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => box.YMax - height,
            VerticalAlignment.Bottom => box.YMin,
            _ => box.Center.Y - (height / 2),
        };
        return new Casefile.Platform.Graphics.Rect(x, y, width, height);
    }

    // The first control, other than the text's own, that a tap on the text reaches.
    private static Selectable? Covering(GameCanvases canvases, Label label, Casefile.Platform.Graphics.Rect text, int lines)
    {
        foreach (var at in SeenPoints(text, Math.Max(lines * 2, (int)MathF.Ceiling(text.Height / Step)), label.GameObject))
        {
            var graphic = canvases.Ui.Raycast(at);
            var hit = graphic?.GameObject;

            // An unseen tap area (the reading screen's whole-screen tap) lies over the story by design.
            if (hit is null || IsUnder(label.GameObject, hit) || !Seen(graphic!))
            {
                continue;
            }

            // Under a window that shades the whole screen, or whose opaque panel covers the whole text,
            // the text is not seen at all.
            var window = WindowOf(hit);
            var own = WindowOf(label.GameObject);
            if (CoversTheScreen(canvases, window, own) || HidesTheText(window, own, text))
            {
                return null;
            }

            // A control the text lies in (an answer's own button) is the text's; one elsewhere lies over it.
            for (var g = hit; g is not null; g = g.Parent)
            {
                if (g.GetComponent<Selectable>() is { } control && control.IsActiveAndEnabled && !IsUnder(label.GameObject, g))
                {
                    return control;
                }
            }
        }

        return null;
    }

    // Points spread over an area, row by row, where a tap is tried; the part a list's mask above the target
    // cuts away is not seen, so nothing lies over it there.
    private static IEnumerable<Vector2> SeenPoints(Casefile.Platform.Graphics.Rect area, int rows, GameObject target)
    {
        var columns = Math.Clamp((int)MathF.Ceiling(area.Width / Step), MinColumns, 200);
        rows = Math.Clamp(rows, MinRows, 40);
        var masks = Masks(target);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var at = new Vector2(area.XMin + (area.Width * (column + 0.5f) / columns), area.YMin + (area.Height * (row + 0.5f) / rows));
                if (!masks.Any(m => !m.ContainsScreenPoint(at)))
                {
                    yield return at;
                }
            }
        }
    }

    private static List<RectTransform> Masks(GameObject target)
    {
        var masks = new List<RectTransform>();
        for (var g = target.Parent; g is not null; g = g.Parent)
        {
            if (g.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && g.Transform is RectTransform rect)
            {
                masks.Add(rect);
            }
        }

        return masks;
    }

    // A window other than the text's own with an opaque picture over the whole of the text.
    private static bool HidesTheText(UIBase? window, UIBase? own, Casefile.Platform.Graphics.Rect text)
    {
        if (window is null || window == own)
        {
            return false;
        }

        foreach (var graphic in window.GameObject.GetComponentsInChildren<Graphic>(false))
        {
            var rect = graphic.RectTransform.WorldRect();
            if (graphic is Image && graphic.IsActiveAndEnabled && Opaque(graphic) && rect.XMin <= text.XMin && rect.YMin <= text.YMin && rect.XMax >= text.XMax && rect.YMax >= text.YMax)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Opaque(Graphic graphic)
    {
        if (graphic.Color.A < 0.95f)
        {
            return false;
        }

        for (var g = graphic.GameObject; g is not null; g = g.Parent)
        {
            if (g.GetComponent<CanvasGroup>() is { Alpha: < 0.95f })
            {
                return false;
            }
        }

        return true;
    }

    private static UIBase? WindowOf(GameObject target)
    {
        for (var g = target; g is not null; g = g.Parent)
        {
            if (g.GetComponent<UIBase>() is { } window)
            {
                return window;
            }
        }

        return null;
    }

    // A window other than the text's own with a picture that takes taps or shades the story over nearly the
    // whole screen: a modal pop-up's dark back.
    private static bool CoversTheScreen(GameCanvases canvases, UIBase? window, UIBase? own)
    {
        if (window is null || window == own)
        {
            return false;
        }

        // The game's own part of the window: a desktop window letterboxes the portrait canvas in its middle.
        var game = canvases.Main.RectTransform.WorldRect();
        var screen = MathF.Min((float)canvases.Ui.ScreenWidth * canvases.Ui.ScreenHeight, game.Width * game.Height);
        foreach (var graphic in window.GameObject.GetComponentsInChildren<Graphic>(false))
        {
            var rect = graphic.RectTransform.WorldRect();
            if ((graphic.RaycastTarget || graphic.Color.A >= 0.3f) && graphic.IsActiveAndEnabled && rect.Width * rect.Height >= screen * 0.9f)
            {
                return true;
            }
        }

        return false;
    }

    // Whether child lies in (or is) the tree of parent.
    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var g = child; g is not null; g = g.Parent)
        {
            if (g == parent)
            {
                return true;
            }
        }

        return false;
    }

    internal static bool Visible(Label label) =>
        !string.IsNullOrWhiteSpace(label.Text) && label.MaxVisibleCharacters > 0 && Seen(label);

    internal static bool Seen(Graphic graphic)
    {
        if (graphic.Color.A < 0.05f || !graphic.IsActiveAndEnabled)
        {
            return false;
        }

        for (var g = graphic.GameObject; g is not null; g = g.Parent)
        {
            if (g.GetComponent<CanvasGroup>() is { Alpha: < 0.05f })
            {
                return false;
            }
        }

        return true;
    }

    // A text in a scrolled list is cut by its list's mask, not by the screen.
    private static bool Clipped(Label label)
    {
        for (var g = label.GameObject.Parent; g is not null; g = g.Parent)
        {
            if (g.GetComponent<RectMask>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static string Short(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 40 ? line : line[..40] + "…";
    }

    internal static string PathOf(GameObject target)
    {
        var names = new List<string>();
        for (var g = target; g is not null && names.Count < 4; g = g.Parent)
        {
            names.Add(g.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
