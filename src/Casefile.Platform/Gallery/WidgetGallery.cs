/*
 * Lays out one screen of widgets at fixed reference-pixel positions, row by row from the top.
 * Build creates the canvas and calls Fill once, which keeps some of the widgets in properties for
 * callers, hands the scroll list to BuildList and ends by counting what was made. MakeButton and
 * MakeToggle compose a widget from a painted background, a behaviour component and a label, and
 * leave its placing to the layout group of the parent. The typewriter line animates itself through
 * a private component that advances on Update.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.Gallery.GalleryLayout;
using static Casefile.Platform.Gallery.GalleryPalette;

namespace Casefile.Platform.Gallery;

/// <summary>
/// One screen with every widget of the UI layer, in English and Russian: images (plain, sliced,
/// filled), labels with rich text and ellipsis, buttons, toggles, a slider, a text field, a scroll
/// list with a scrollbar and a paged strip, and a circle layout. Used by --gallery, the window test
/// and the frame benchmark.
/// </summary>
public sealed class WidgetGallery
{
    private WidgetGallery(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>
    /// This and the other widget properties are null only until Fill has set them; the private
    /// constructor leaves Build as the way to get an instance.
    /// </summary>
    public Image PlainImage { get; private set; } = null!;

    public Image SlicedCard { get; private set; } = null!;

    public Label CardLabel { get; private set; } = null!;

    public ScrollRect List { get; private set; } = null!;

    public RectTransform ListContent { get; private set; } = null!;

    public Button OpenButton { get; private set; } = null!;

    public InputField NameField { get; private set; } = null!;

    /// <summary>
    /// A snapshot taken at the end of Fill; widgets added later are not in it.
    /// </summary>
    public int WidgetCount { get; private set; }

    /// <summary>Builds the gallery on a new canvas of <paramref name="ui"/>; <paramref name="listRows"/> rows go into the scroll list.</summary>
    public static WidgetGallery Build(UiSystem ui, TextureStore textures, int listRows = 24)
    {
        ArgumentNullException.ThrowIfNull(ui);
        // Also checks textures: null throws here, before a canvas is created in ui.
        var sprites = new GallerySprites(textures);
        var canvas = ui.CreateCanvas("gallery_canvas");
        var g = new WidgetGallery(canvas);
        g.Fill(canvas.RectTransform, sprites, listRows);
        return g;
    }

    private void Fill(RectTransform root, GallerySprites sprites, int listRows)
    {
        var background = Child("background", root);
        background.Stretch();
        Img(background, Night);

        var title = LabelAt(root, "title", "Casefile widgets · Виджеты", 54, Paper, new Vector2(40, 44), new Vector2(760, 80));
        title.FontStyle = FontStyle.Bold;

        // Row 1: plain, sliced and filled images.
        PlainImage = Img(Place(root, "plain_image", new Vector2(40, 150), new Vector2(160, 160)), Amber);
        SlicedCard = Img(Place(root, "sliced_card", new Vector2(230, 150), new Vector2(520, 160)), Paper, sprites.Card, ImageType.Sliced);
        CardLabel = LabelAt(SlicedCard.RectTransform, "card_label", "Case file №7\nДело №7: <b>Лампа</b>", 40, Ink, new Vector2(40, 24), new Vector2(440, 112));
        var ring = Img(Place(root, "radial_fill", new Vector2(780, 150), new Vector2(160, 160)), Teal, sprites.Circle, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0.7f;
        var barBack = Img(Place(root, "bar_back", new Vector2(960, 150), new Vector2(80, 160)), Steel);
        var bar = Img(Child("bar_fill", barBack.RectTransform), Gold, type: ImageType.Filled);
        bar.RectTransform.Stretch();
        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0.45f;

        // Row 2: buttons in a horizontal group.
        var buttons = Place(root, "buttons", new Vector2(40, 340), new Vector2(1000, 120));
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildForceExpandHeight = true;
        // Buttons get no position or size of their own; the layout group on the parent arranges
        // them.
        OpenButton = MakeButton(buttons, "open", "Open case", Amber, Ink, sprites);
        var disabled = MakeButton(buttons, "locked", "Закрыто", Steel, Paper, sprites);
        disabled.Interactable = false;
        var scale = MakeButton(buttons, "scale", "Нажми", Violet, Paper, sprites);
        scale.Transition = Transition.Scale;

        // Row 3: language toggles.
        var toggles = Place(root, "languages", new Vector2(40, 490), new Vector2(1000, 90));
        var toggleRow = toggles.GameObject.AddComponent<HorizontalLayoutGroup>();
        toggleRow.Spacing = 20;
        // One group, on the row's own object, is shared by the three toggles through MakeToggle.
        var group = toggles.GameObject.AddComponent<ToggleGroup>();
        foreach (var name in new[] { "English", "Русский", "Deutsch" })
        {
            MakeToggle(toggles, name, group, sprites);
        }

        // Row 4: slider with its value, and a text field.
        var sliderRect = Place(root, "slider", new Vector2(40, 610), new Vector2(620, 60));
        Img(sliderRect, Slate, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.5f;
        var slider = sliderRect.GameObject.AddComponent<Slider>();
        var fill = Child("fill", sliderRect);
        Img(fill, Amber, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.5f;
        // With size delta and position at zero the fill is exactly as large as the area between
        // its anchors, with no margin added.
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill;
        slider.Transition = Transition.None;
        var value = LabelAt(root, "slider_value", "Громкость 50%", 36, Paper, new Vector2(690, 614), new Vector2(350, 56));
        // The value is a fraction: 0.5 shows 50%. Round takes halves to the even number, so 0.125
        // shows 12%.
        slider.OnValueChanged.AddListener(v => value.Text = $"Громкость {MathF.Round(v * 100)}%");
        // Assigned after the listener is added, so that a change raised by it reaches the label,
        // whose first text already reads 50%.
        slider.Value = 0.5f;

        var fieldRect = Place(root, "name_field", new Vector2(40, 700), new Vector2(1000, 100));
        Img(fieldRect, Paper, sprites.Card, ImageType.Sliced);
        NameField = fieldRect.GameObject.AddComponent<InputField>();
        NameField.Transition = Transition.None;
        NameField.CharacterLimit = 16;
        NameField.TextComponent = LabelAt(fieldRect, "text", string.Empty, 44, Ink, new Vector2(30, 22), new Vector2(940, 56));
        // Same box and font size as the text, so typed characters appear where the hint stood.
        var placeholder = LabelAt(fieldRect, "placeholder", "Your name · Ваше имя", 44, Steel, new Vector2(30, 22), new Vector2(940, 56));
        NameField.Placeholder = placeholder;

        // Row 5: rich text and a clipped long text.
        var rich = LabelAt(root, "rich", "<b>Bold</b>, <i>italic</i>, <color=#E8A33D>amber</color>, <size=56>big</size> · <b>Жирный</b> <i>курсив</i>", 40, Paper, new Vector2(40, 830), new Vector2(1000, 70));
        rich.Wrap = false;
        var story = LabelAt(
            root,
            "story",
            "Дождь стучал по стеклу, когда инспектор открыл папку. The lamp flickered twice; somewhere below, a door closed and footsteps faded into the night while the file kept its secrets.",
            36,
            Paper.WithAlpha(0.7f),
            new Vector2(40, 910),
            new Vector2(1000, 130));
        // Whatever does not fit the 1000 by 130 box ends in an ellipsis instead of running on into
        // the list at y 1070.
        story.Overflow = TextOverflow.Ellipsis;
        story.LineSpacing = 1.25f;

        // Row 6: the scroll list with a scrollbar; its first row is a paged horizontal strip.
        BuildList(root, sprites, listRows);

        // Row 7: a circle of dots and a typewriter line.
        var circle = Place(root, "circle", new Vector2(40, 1640), new Vector2(240, 240));
        var layout = circle.GameObject.AddComponent<CircleLayoutGroup>();
        // Dots 36 across on a radius of 90 reach 108 from the centre, inside the 120 that the box
        // allows.
        layout.Radius = 90;
        layout.StartAngle = 90;
        Color[] dots = [Amber, Gold, Crimson, Teal, Violet, Paper, Steel, Amber];
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = Child("dot" + i, circle);
            dot.SizeDelta = new Vector2(36, 36);
            Img(dot, dots[i], sprites.Circle);
        }

        var typewriter = LabelAt(root, "typewriter", "Улика найдена. Evidence found.", 44, Gold, new Vector2(320, 1730), new Vector2(720, 64));
        typewriter.GameObject.AddComponent<TypewriterDemo>();
        // Comes last, because Count sees only what is in the tree at this moment.
        WidgetCount = Count(root.GameObject);
    }

    private void BuildList(RectTransform root, GallerySprites sprites, int rows)
    {
        var view = Place(root, "list", new Vector2(40, 1070), new Vector2(960, 540));
        Img(view, Slate, sprites.Card, ImageType.Sliced);
        view.GameObject.AddComponent<RectMask>();
        List = view.GameObject.AddComponent<ScrollRect>();
        List.Horizontal = false;
        var content = Child("content", view);
        // Stretched across the top edge with a top pivot, so the content takes the width of the
        // list and grows downwards.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(16, 16, 16, 16);
        column.Spacing = 12;
        column.ChildForceExpandHeight = false;
        // The height comes from the children: 32 of padding, 140 for the strip, and 88 + 12 of
        // spacing for each row. With 24 rows that is 2572 in a 540-high view; with 0 rows it is
        // 172.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        List.Content = content;
        ListContent = content;

        var strip = Child("pages", content);
        strip.GameObject.AddComponent<LayoutElement>().PreferredHeight = 140;
        Img(strip, Steel);
        strip.GameObject.AddComponent<RectMask>();
        var pagesScroll = strip.GameObject.AddComponent<ScrollRect>();
        // The strip scrolls sideways and the list up and down, so each has an axis of its own
        // although one sits inside the other.
        pagesScroll.Vertical = false;
        var pages = Child("pages_content", strip);
        pages.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        pages.Pivot = new Vector2(0, 0.5f);
        // 928 is the list's 960 less 16 of padding on each side, the width of one page; the
        // anchors on the left edge span the full height, hence the 0. A change to the list's width
        // or padding must be carried over here.
        pages.SizeDelta = new Vector2(928 * 3, 0);
        pages.AnchoredPosition = Vector2.Zero;
        var pageRow = pages.GameObject.AddComponent<HorizontalLayoutGroup>();
        pageRow.ChildForceExpandWidth = true;
        pagesScroll.Content = pages;
        string[] pageTitles = ["Page 1 · Страница 1", "Page 2 · Страница 2", "Page 3 · Страница 3"];
        Color[] pageColors = [Violet, Teal, Crimson];
        for (var i = 0; i < 3; i++)
        {
            var page = Child("page" + i, pages);
            Img(page, pageColors[i]);
            var text = LabelAt(page, "title", pageTitles[i], 44, Paper, Vector2.Zero, Vector2.Zero);
            text.RectTransform.Stretch();
            text.Alignment = HorizontalAlignment.Center;
            text.VerticalAlignment = VerticalAlignment.Middle;
        }

        strip.GameObject.AddComponent<ScrollPager>().Scroll = pagesScroll;

        // A count of zero or less adds no rows and leaves the strip alone in the list.
        for (var i = 0; i < rows; i++)
        {
            var rowRect = Child("row" + i, content);
            rowRect.GameObject.AddComponent<LayoutElement>().PreferredHeight = 88;
            Img(rowRect, i % 2 == 0 ? Paper : Gold, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.6f;
            // Parity picks colour and language together: row 0 is Paper with "Case 1", row 1 is
            // Gold with "Дело 2".
            var text = LabelAt(rowRect, "text", i % 2 == 0 ? $"Case {i + 1}: the missing key" : $"Дело {i + 1}: пропавший ключ", 40, Ink, new Vector2(28, 20), new Vector2(860, 50));
            text.Overflow = TextOverflow.Ellipsis;
            text.Wrap = false;
            text.RaycastTarget = false;
        }

        var barRect = Child("scrollbar", view);
        barRect.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        barRect.Pivot = new Vector2(1, 0.5f);
        // Pinned to the right edge and as tall as the list less 32: around the central pivot that
        // leaves 16 free at each end, 508 of 540.
        barRect.SizeDelta = new Vector2(14, -32);
        barRect.AnchoredPosition = new Vector2(-6, 0);
        Img(barRect, Night.WithAlpha(0.5f));
        var bar = barRect.GameObject.AddComponent<Scrollbar>();
        var handle = Child("handle", barRect);
        Img(handle, Amber);
        bar.HandleRect = handle;
        List.VerticalScrollbar = bar;
    }

    private static Button MakeButton(RectTransform parent, string name, string caption, Color color, Color textColor, GallerySprites sprites)
    {
        var rt = Child(name, parent);
        Img(rt, color, sprites.Card, ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        // Position and size are passed as zero because Stretch then fits the label to the button.
        var label = LabelAt(rt, "label", caption, 46, textColor, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // Keeps the label, which covers the whole button, from taking the pointer hit itself.
        label.RaycastTarget = false;
        return button;
    }

    private static void MakeToggle(RectTransform parent, string caption, ToggleGroup group, GallerySprites sprites)
    {
        // The caption doubles as the name of the toggle's object.
        var rt = Child(caption, parent);
        Img(rt, Slate, sprites.Card, ImageType.Sliced);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var box = Place(rt, "box", new Vector2(20, 20), new Vector2(50, 50));
        Img(box, Paper, sprites.Circle);
        var check = Child("check", box);
        check.SizeDelta = new Vector2(30, 30);
        var mark = Img(check, Amber, sprites.Circle);
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        var label = LabelAt(rt, "label", caption, 40, Paper, new Vector2(86, 20), new Vector2(220, 50));
        label.RaycastTarget = false;
        // Joined after Graphic is set, so a state change on joining would find the mark it has to
        // show or hide.
        toggle.Group = group;
    }

    private static int Count(GameObject go)
    {
        var n = 0;
        foreach (var c in go.Components)
        {
            // A component counts once even if it fits several of these kinds. A button from
            // MakeButton adds 3: its Image, the Button and the child Label.
            if (c is Graphic or Selectable or ScrollRect or LayoutGroup)
            {
                n++;
            }
        }

        foreach (var child in go.Children)
        {
            n += Count(child);
        }

        return n;
    }

    /// <summary>Reveals its label one character every 60 ms, then starts over.</summary>
    private sealed class TypewriterDemo : Behaviour
    {
        private float _time;

        protected override void Update()
        {
            if (GetComponent<Label>() is not { } label)
            {
                return;
            }

            // Unscaled time, so a changed time scale does not alter the pace; without a scene
            // nothing is added and the reveal stands still.
            _time += GameObject.Scene?.Time.UnscaledDeltaTime ?? 0;
            // The cast truncates: 0.33 s gives 5 characters.
            var shown = (int)(_time / 0.06f);
            // The 20 extra steps hold the finished line for about 1.2 s. With a CharacterCount of
            // 30 the reset comes when shown reaches 51, a little past 3 s.
            if (shown > label.CharacterCount + 20)
            {
                _time = 0;
                shown = 0;
            }

            label.MaxVisibleCharacters = shown;
        }
    }
}
