/*
 * Turns a parsed template into a tree of objects whose root carries a HOGLocationHelper, and hands
 * that helper its widgets through public fields. BuildHog is the way in: it parses the data, lays
 * out the masked scroll view and its bar, places decor and items inside the scrolled content, and
 * adds the search panel when asked for. HogItem dresses one placed rectangle as a findable item,
 * while SearchPanel, with Arrow, fills the remaining fields of the helper. Nothing here reacts to
 * play; the code only builds and wires, and the caller receives the finished root still inactive.
 */
using System.Numerics;
using Casefile.Game.Core.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Reading;

public static partial class LocationTemplates
{
    /// <summary>
    /// A detached, inactive prototype of a hidden-object scene ("hog_location"): a horizontally scrolled
    /// content of "width" reference pixels holding the decor ("images") and the items to find ("items",
    /// each with an optional "evidence" sprite shown once found), and the search panel when "tutorial" is set.
    /// </summary>
    public static GameObject? BuildHog(TextAsset template, SpriteAtlas? atlas, Action<string> report)
    {
        // Parsing comes before any object is made, so a template that fails leaves nothing behind
        // to destroy.
        if (Parse(template, report) is not { } data)
        {
            return null;
        }

        var go = new GameObject(template.Name);
        // Switched off before the components are added, so the helper is filled in while its
        // object is inactive.
        go.SetActive(false);
        var root = go.AddComponent<RectTransform>();
        var helper = go.AddComponent<HOGLocationHelper>();
        helper.spriteAtlas = atlas;
        helper.enableTutorial = data.Value<bool?>("tutorial") ?? false;
        // The helper's present value is the fallback here and below, so a missing or non-numeric
        // entry keeps the component's own default.
        helper.evidenceHelpDelay = Number(data, "evidenceHelpDelay", helper.evidenceHelpDelay);
        helper.scrollHelpDelay = Number(data, "scrollHelpDelay", helper.scrollHelpDelay);
        helper.arrowsSensitivity = Number(data, "arrowsSensitivity", helper.arrowsSensitivity);
        helper.titleKey = data.Value<string>("titleKey") ?? string.Empty;
        helper.descriptionKey = data.Value<string>("descriptionKey") ?? string.Empty;

        var view = Fill(root, "scroll");
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        var content = UiSystem.CreateChild("content", view);
        // Anchored to the left edge over the full height: the zero height in SizeDelta makes the
        // content as tall as the view, while the width is fixed. With a width of 2780 in a view
        // 1000 wide, 1780 pixels are left to scroll.
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(Number(data, "width", 2780f), 0f);
        scroll.Content = content;
        helper.scroll = scroll;
        helper.contentPanel = content;

        helper.scrollBar = HorizontalScrollBar.Build(root, scroll, Theme.Default);

        // ToArray runs the lazy query once, here. Left as a query, each pass over it would place
        // the objects again.
        helper.images = Pieces(data, "images").Select(o => Decor(Place(content, o, report), Color.White)).ToArray();
        helper.locationItems = Pieces(data, "items").Select(o => HogItem(Place(content, o, report), o, atlas)).ToArray();
        // Without the tutorial flag the panel is not built, and the helper's title, counter, arrow
        // and question fields stay as the component had them.
        if (helper.enableTutorial)
        {
            SearchPanel(root, helper);
        }

        return go;
    }

    /// <summary>
    /// The image and the button share the "image" child, which fills the item; the evidence and the
    /// finger are its siblings, so each can be switched without touching the picture.
    /// </summary>
    private static HOGLocationItem HogItem(RectTransform rt, JObject o, SpriteAtlas? atlas)
    {
        var item = rt.GameObject.AddComponent<HOGLocationItem>();
        var picture = Fill(rt, "image");
        // The sprite is looked up under the object's own name, so renaming the object before this
        // line changes the picture. Without an atlas the image is still made, with no sprite.
        item.image = Paint(picture, Color.White, atlas?.Find(rt.GameObject.Name));
        item.button = picture.GameObject.AddComponent<Button>();
        // A missing or empty name adds no child and leaves item.evidence unset.
        if (o.Value<string>("evidence") is { Length: > 0 } evidence)
        {
            var found = Fill(rt, "evidence");
            Decor(found, Color.White, atlas?.Find(evidence));
            item.evidence = found.GameObject;
        }

        // Centred 48 pixels above the item's top edge; being 64 tall, its lower end stays 16
        // pixels clear of the item.
        var finger = At(rt, "finger", new Vector2(0.5f, 1f), new Vector2(48, 64), new Vector2(0, 48));
        Decor(finger, Theme.Default.Paper);
        finger.GameObject.SetActive(false);
        item.tutorialFinger = finger.GameObject;
        item.fadeDuration = Number(o, "fade", item.fadeDuration);
        return item;
    }

    /// <summary>
    /// The labels start empty because the texts are not known here: the helper holds only the
    /// localization keys read by BuildHog.
    /// </summary>
    private static void SearchPanel(RectTransform root, HOGLocationHelper helper)
    {
        var panel = Fill(root, "tutorial");
        helper.tutorial = panel.GameObject;
        var top = Band(panel, "header", 0.9f, 220f);
        Decor(top, Color.Black with { A = 0.55f });
        helper.title = Text(At(top, "title", new Vector2(0.5f, 0.75f), new Vector2(900, 64)), string.Empty, Theme.Default.BodySize * 1.2f, Theme.Default.Paper, style: FontStyle.Bold);
        helper.description = Text(At(top, "description", new Vector2(0.5f, 0.4f), new Vector2(900, 80)), string.Empty, Theme.Default.BodySize, Theme.Default.Paper);
        helper.evidenceCounter = Text(At(top, "counter", new Vector2(0.5f, 0.1f), new Vector2(300, 48)), string.Empty, Theme.Default.BodySize, Theme.Default.Paper, style: FontStyle.Bold);

        var (question, questionLabel) = Button(panel, "question", Theme.Default.Primary(null), new Vector2(0.9f, 0.2f), new Vector2(96, 96));
        questionLabel.Text = "?";
        // Starts hidden; both the object and its button are handed to the helper, one to show it
        // and one to listen to.
        question.GameObject.SetActive(false);
        helper.questionBtn = question.GameObject;
        helper.questionButton = question;
        // Between the reading screen's side buttons (a quarter and half way up each edge), which lie over the scene.
        helper.leftArrow = Arrow(panel, "left_arrow", new Vector2(0.06f, 0.375f), "<");
        // Mirrors the left arrow: 0.94 is 1 - 0.06, so both keep the same distance from their
        // edge.
        helper.rightArrow = Arrow(panel, "right_arrow", new Vector2(0.94f, 0.375f), ">");
        var hint = At(panel, "scroll_finger", new Vector2(0.5f, 0.3f), new Vector2(64, 64));
        Decor(hint, Theme.Default.Paper with { A = 0.8f });
        hint.GameObject.SetActive(false);
        helper.scrollFingerAnim = hint.GameObject;
    }

    /// <summary>
    /// The backdrop is on the arrow's own rectangle and the glyph on a child, so the one canvas
    /// group on that rectangle covers both.
    /// </summary>
    private static HOGTutorialButton Arrow(RectTransform parent, string name, Vector2 anchor, string glyph)
    {
        var rt = At(parent, name, anchor, new Vector2(96, 160));
        Paint(rt, Color.Black with { A = 0.5f });
        Text(Fill(rt, "glyph"), glyph, Theme.Default.BodySize * 2f, Theme.Default.Paper, style: FontStyle.Bold);
        var arrow = rt.GameObject.AddComponent<HOGTutorialButton>();
        arrow.canvasGroup = Group(rt, 0.3f);
        return arrow;
    }
}
