/*
 * Builds two kinds of object tree from JSON templates: an overlay attached to a live parent, and a
 * detached layer with items and at most one mini-game. AtlasName can be asked first for the atlas
 * to load, which is then passed to the builder; each call parses the template anew and keeps
 * nothing between calls. The builders read the list of pieces, place a rectangle for each, then
 * hand it to the method that adds its component and copies the parameters. The results go into
 * typed arrays on a helper component at the root. Unknown kinds go to the report callback and the
 * build continues.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core.Bundles;
using Casefile.Game.MiniGames;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Reading;

/// <summary>
/// Turns the location templates of a bundle ("location_anim", "layer_location") into object trees.
/// A template is data: it names pieces of a fixed set of our own kinds (images, labels, photos,
/// particle effects) with their places and parameters; a piece of any other kind is reported and
/// left out. Places are given in the location's picture: "at" is the centre as a share of its width
/// and height (from the bottom), "size" in reference pixels.
/// </summary>
public static partial class LocationTemplates
{
    /// <summary>
    /// These strings are part of the template format and are matched exactly, case included: an
    /// item of kind "Image" is reported and left out. Changing a value drops the items of templates
    /// that still use the old one.
    /// </summary>
    public const string KindImage = "image";
    public const string KindLabel = "label";
    public const string KindPhoto = "photo";

    /// <summary>The atlas of the template's sprites, when it names one.</summary>
    public static string? AtlasName(TextAsset template) => Parse(template, _ => { })?.Value<string>("atlas") is { Length: > 0 } name ? name : null;

    /// <summary>The animated overlay under <paramref name="parent"/>, hidden until shown; none when the template is unreadable.</summary>
    public static GameObject? BuildOverlay(TextAsset template, SpriteAtlas? atlas, Transform parent, Action<string> report)
    {
        // Stops before anything is attached to the parent, so an unreadable template leaves the
        // parent as it was.
        if (Parse(template, report) is not { } data)
        {
            return null;
        }

        // Stretched over the parent, so positions given as shares of this root are shares of the
        // parent's area.
        var root = UiSystem.CreateChild(template.Name, parent);
        root.Stretch();
        var helper = root.GameObject.AddComponent<SetLocationAnimHelper>();
        helper.spriteAtlas = atlas;
        // Optional: when "title" is absent or not an object, helper.title is left alone.
        if (data["title"] is JObject title)
        {
            helper.title = Decor(Place(root, title, report), Color.White);
        }

        // No sprite is passed to these images; the helper gets the atlas instead. ToArray makes
        // the query place the pieces once, at this point.
        helper.images = Pieces(data, "images").Select(o => Decor(Place(root, o, report), Color.White)).ToArray();
        // The rectangle and the JSON piece are both needed: Place reads the position, and
        // Particles reads the emission values from the same object.
        helper.particleSystems = Pieces(data, "particles").Select(o => Particles(Place(root, o, report), o)).ToArray();
        return root.GameObject;
    }

    /// <summary>A detached, inactive prototype of the item layer, for the layer factory to copy.</summary>
    public static GameObject? BuildLayer(TextAsset template, SpriteAtlas? atlas, Action<string> report)
    {
        if (Parse(template, report) is not { } data)
        {
            return null;
        }

        var go = new GameObject(template.Name);
        // Kept inactive from here to the return, so copies are taken from a prototype that has not
        // been switched on.
        go.SetActive(false);
        var root = go.AddComponent<RectTransform>();
        var helper = go.AddComponent<SetLocationLayerHelper>();
        helper.spriteAtlas = atlas;
        helper.images = Pieces(data, "images").Select(o => Decor(Place(root, o, report), Color.White)).ToArray();
        // The helper has one typed array per kind, so items are sorted into three lists. Template
        // order is kept within a kind but not between kinds: image A, label B, image C gives
        // images A, C and labels B.
        var images = new List<ImageLocationItem>();
        var labels = new List<LabelLocationItem>();
        var photos = new List<PhotoLocationItem>();
        foreach (var item in Pieces(data, "items"))
        {
            // A missing kind becomes an empty string and so reaches the default case, where it is
            // reported like an unknown one.
            var kind = item.Value<string>("kind") ?? string.Empty;
            switch (kind)
            {
                case KindImage:
                    // Place is called inside each case rather than before the switch, so an item
                    // of unknown kind leaves no empty object in the tree.
                    images.Add(ImageItem(Place(root, item, report), item, atlas));
                    break;
                case KindLabel:
                    labels.Add(LabelItem(Place(root, item, report), item));
                    break;
                case KindPhoto:
                    photos.Add(PhotoItem(Place(root, item, report), item));
                    break;
                default:
                    // Only this item is skipped; the loop goes on. An item "door" of kind "sound"
                    // in template "hall" reports: hall: item 'door' is of no known kind ('sound').
                    report(template.Name + ": item '" + item.Value<string>("name") + "' is of no known kind ('" + kind + "')");
                    break;
            }
        }

        // Assigned even when nothing was found, so a kind with no items gives an empty array
        // rather than null.
        helper.imageLocationItems = images.ToArray();
        helper.labelLocationItems = labels.ToArray();
        helper.photoLocationItems = photos.ToArray();
        // A single object, not a list, so a layer holds at most one game. It is built after the
        // items and under the same root, and an absent or non-object entry simply adds none.
        if (data["miniGame"] is JObject game)
        {
            var kind = game.Value<string>("kind") ?? string.Empty;
            switch (kind)
            {
                case MiniGameLayouts.KindLockPicking:
                    // The game attaches itself under the root and nothing is kept of it here. The
                    // whole JSON object is passed on, so each layout reads its own parameters. A
                    // new kind needs its own case in this switch to be reachable.
                    MiniGameLayouts.BuildLockPicking(root, Theme.Default, atlas, game);
                    break;
                case MiniGameLayouts.KindWheelOfFortune:
                    MiniGameLayouts.BuildWheel(root, Theme.Default, atlas, game);
                    break;
                case MiniGameLayouts.KindHamsterWheel:
                    // Layouts that can report problems get a wrapper that puts the template's name
                    // in front, since their own messages do not carry it; "no wheel" from template
                    // "hall" arrives as "hall: no wheel".
                    MiniGameLayouts.BuildHamsterWheel(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case MiniGameLayouts.KindMirrors:
                    MiniGameLayouts.BuildMirrors(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case MiniGameLayouts.KindIdentikit:
                    MiniGameLayouts.BuildIdentikit(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case MiniGameLayouts.KindFollowCat:
                    MiniGameLayouts.BuildFollowCat(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case MiniGameLayouts.KindSuspect:
                    MiniGameLayouts.BuildSuspect(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case MiniGameLayouts.KindBubbles:
                    MiniGameLayouts.BuildBubbles(root, Theme.Default, atlas, game);
                    break;
                case MiniGameLayouts.KindJigsaw:
                    MiniGameLayouts.BuildJigsaw(root, Theme.Default, atlas, game);
                    break;
                case MiniGameLayouts.KindClearItem:
                    MiniGameLayouts.BuildClearItem(root, Theme.Default, atlas, game);
                    break;
                case MiniGameLayouts.KindMagnifyingGlass:
                    MiniGameLayouts.BuildMagnifyingGlass(root, Theme.Default, atlas, game, m => report(template.Name + ": " + m));
                    break;
                case LineGameLayouts.KindWires:
                    LineGameLayouts.BuildWires(root, Theme.Default, atlas, game);
                    break;
                case LineGameLayouts.KindGraphicKey:
                    LineGameLayouts.BuildGraphicKey(root, Theme.Default, atlas, game);
                    break;
                case LineGameLayouts.KindCircles:
                    LineGameLayouts.BuildCircles(root, Theme.Default, atlas, game);
                    break;
                case DragGameLayouts.KindPuzzle:
                    DragGameLayouts.BuildPuzzle(root, Theme.Default, atlas, game);
                    break;
                case DragGameLayouts.KindPsychoPortrait:
                    DragGameLayouts.BuildPsychoPortrait(root, Theme.Default, atlas, game);
                    break;
                default:
                    // The layer is still returned with its images and items; only the game is
                    // missing from it.
                    report(template.Name + ": the mini-game is of no known kind ('" + kind + "')");
                    break;
            }
        }

        return go;
    }

    private static JObject? Parse(TextAsset template, Action<string> report) => TemplatePieces.Parse(template, report);

    private static IEnumerable<JObject> Pieces(JObject data, string key) => TemplatePieces.Pieces(data, key);

    private static RectTransform Place(RectTransform parent, JObject piece, Action<string> report) => TemplatePieces.Place(parent, piece, report);

    /// <summary>
    /// Particles reads these pairs as ranges, with X as the first end and Y as the second.
    /// </summary>
    private static Vector2 Pair(JObject piece, string key, Vector2 fallback) => TemplatePieces.Pair(piece, key, fallback);

    /// <summary>
    /// Accepts only JSON numbers: 2 and 2.5 are read, while a quoted "2", a null or a missing key
    /// silently gives the fallback. Callers pass a component's current value as the fallback to
    /// keep its default.
    /// </summary>
    private static float Number(JObject piece, string key, float fallback) =>
        piece[key] is { Type: JTokenType.Float or JTokenType.Integer } t ? t.Value<float>() : fallback;

    /// <summary>
    /// A missing entry and a text that does not parse as hex both end in the fallback, without a
    /// report.
    /// </summary>
    private static Color Colour(JObject piece, string key, Color fallback) =>
        piece.Value<string>(key) is { } hex && Color.TryParseHex(hex, out var c) ? c : fallback;

    /// <summary>
    /// The image sits on the item's own object, and its sprite is found by that object's name. With
    /// no atlas the item is still made, without a sprite.
    /// </summary>
    private static ImageLocationItem ImageItem(RectTransform rt, JObject o, SpriteAtlas? atlas)
    {
        var item = rt.GameObject.AddComponent<ImageLocationItem>();
        item.image = Decor(rt, Color.White, atlas?.Find(rt.GameObject.Name));
        item.fadeDuration = Number(o, "fade", item.fadeDuration);
        return item;
    }

    /// <summary>
    /// Only the localization key is stored; the label starts empty, as no translation is looked up
    /// here.
    /// </summary>
    private static LabelLocationItem LabelItem(RectTransform rt, JObject o)
    {
        var item = rt.GameObject.AddComponent<LabelLocationItem>();
        item.textLocalizationKey = o.Value<string>("key") ?? string.Empty;
        item.textTMP = Text(rt, string.Empty, Number(o, "fontSize", Theme.Default.BodySize), Colour(o, "color", Theme.Default.Paper));
        return item;
    }

    /// <summary>
    /// Nests the picture in a frame in the item, all under one canvas group on the item, so frame
    /// and picture fade together.
    /// </summary>
    private static PhotoLocationItem PhotoItem(RectTransform rt, JObject o)
    {
        var item = rt.GameObject.AddComponent<PhotoLocationItem>();
        item.canvasGroup = Group(rt);
        var frame = Fill(rt, "frame");
        Decor(frame, Colour(o, "frame", Theme.Default.Paper));
        var picture = Fill(frame, "picture");
        // Insets the picture by 12 pixels on each side, which leaves the frame's colour showing as
        // a border: an item of 300 by 200 shows a picture of 276 by 176.
        picture.OffsetMin = new Vector2(12, 12);
        picture.OffsetMax = new Vector2(-12, -12);
        item.image = picture.GameObject.AddComponent<RawImage>();
        item.image.RaycastTarget = false;
        item.snapshotHelper = CharacterViewSnapshotHelper.Build(picture, "snapshot_rig");
        // The snapshot rig lives under the picture but stays off until something switches it on.
        item.snapshotHelper.GameObject.SetActive(false);
        item.fadeDuration = Number(o, "fade", item.fadeDuration);
        // Used only when exactly two entries are given; otherwise the component's own texture size
        // stays. Each side is held within 16 to 2048, so [4000, 8] becomes 2048 by 16.
        if (o["texture"] is JArray { Count: 2 } texture)
        {
            item.textureWidth = Math.Clamp(texture[0].Value<int>(), 16, 2048);
            item.textureHeight = Math.Clamp(texture[1].Value<int>(), 16, 2048);
        }

        return item;
    }

    private static ParticleSystem Particles(RectTransform rt, JObject o)
    {
        var system = rt.GameObject.AddComponent<ParticleSystem>();
        rt.GameObject.AddComponent<ParticleGraphic>().RaycastTarget = false;
        // The changes below are made through this local and never assigned back, so they rely on
        // Settings being a reference type; as a struct it would lose them all.
        var settings = system.Settings;
        settings.RateOverTime = Number(o, "rate", settings.RateOverTime);
        // The fallbacks of these three pairs have equal ends, so a template that leaves one out
        // gets a fixed value instead of a spread. A lifetime of [1, 3] gives a range from 1 to 3.
        var life = Pair(o, "lifetime", new Vector2(1f, 1f));
        settings.StartLifetime = new FloatRange(life.X, life.Y);
        var speed = Pair(o, "speed", new Vector2(100f, 100f));
        settings.StartSpeed = new FloatRange(speed.X, speed.Y);
        var size = Pair(o, "particleSize", new Vector2(16f, 16f));
        settings.StartSize = new FloatRange(size.X, size.Y);
        settings.StartColor = Colour(o, "color", Color.White);
        settings.Direction = Number(o, "direction", settings.Direction);
        settings.Spread = Number(o, "spread", settings.Spread);
        settings.Radius = Number(o, "radius", settings.Radius);
        // Clamped first, then cut to a whole number: a missing entry gives 300, 0 gives 1, 50.9
        // gives 50 and 5000 gives 2000. The lower bound keeps the limit from reaching zero.
        settings.MaxParticles = (int)Math.Clamp(Number(o, "max", 300), 1, 2000);
        return system;
    }
}
