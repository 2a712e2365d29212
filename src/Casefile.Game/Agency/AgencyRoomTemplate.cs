using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Game.Core.Bundles.TemplatePieces;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

/// <summary>
/// Turns an agency room's template ("layer_location" in the room's bundle) into its scene. The template
/// is data: places and pieces with their places in the room's picture ("at", the centre as a share of
/// its width and height from the bottom; "size" in reference pixels).
/// </summary>
public static class AgencyRoomTemplate
{
    public const string LayerTemplateName = "layer_location";

    /// <summary>A room is as wide as a location picture: the screen and both of its side anchors.</summary>
    public static readonly Vector2 DefaultSize = new(2780, 1920);

    /// <summary>The atlas of the template's sprites, when it names one.</summary>
    public static string? AtlasName(TextAsset template) => Parse(template, _ => { })?.Value<string>("atlas") is { Length: > 0 } name ? name : null;

    /// <summary>
    /// A detached, inactive prototype of an agency room: its picture ("background", a sprite of the
    /// atlas) as wide as a location picture, in a view that scrolls sideways; its places, each with the
    /// decor that may stand there (a piece is named by its decor id); the room's character views
    /// ("character", and "characterSecond" in a pet room); and the close button over the room.
    /// </summary>
    public static GameObject? BuildAgencyRoom(TextAsset template, SpriteAtlas? atlas, Action<string> report)
    {
        if (Parse(template, report) is not { } data)
        {
            return null;
        }

        var theme = Theme.Default;
        var go = new GameObject(template.Name);
        go.SetActive(false);
        var root = go.AddComponent<RectTransform>();
        var helper = go.AddComponent<AgencyLocationHelper>();
        helper.spriteAtlas = atlas;
        var viewport = Fill(root, "viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var room = At(viewport, "room", new Vector2(0.5f, 0.5f), Pair(data, "size", DefaultSize));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = room;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        helper.mainScroll = scroll;
        if (data.Value<string>("background") is { Length: > 0 } background)
        {
            helper.background = Decor(Fill(room, "background"), Color.White, atlas?.Find(background));
        }

        var places = new List<AgencyLocationHelper.LocationItemsPlace>();
        foreach (var place in Pieces(data, "places"))
        {
            var items = Pieces(place, "items").Select(o =>
            {
                var rt = Place(room, o, report);
                var item = rt.GameObject.AddComponent<AgencyLocationItem>();
                item.image = Decor(Fill(rt, "image"), Color.White, atlas?.Find(rt.GameObject.Name));
                return item;
            }).ToArray();
            places.Add(new AgencyLocationHelper.LocationItemsPlace { locationItems = items });
        }

        helper.locationItemsPlaces = places.ToArray();
        helper.decorItems = places.SelectMany(p => p.locationItems).Select(i => i.GameObject).ToArray();
        helper.characterView = Character(room, data["character"] as JObject, report);
        helper.characterViewSecond = Character(room, data["characterSecond"] as JObject, report);
        helper.scrollBar = HorizontalScrollBar.Build(root, scroll, theme);
        helper.leftArrow = Arrow(root, "left_arrow", 0.06f, "<", theme);
        helper.rightArrow = Arrow(root, "right_arrow", 0.94f, ">", theme);
        var (close, cross) = Button(root, "close", theme.Primary(null, theme.HeaderSize), new Vector2(0.92f, 1f), new Vector2(90, 90), new Vector2(0, -75));
        cross.Text = "X";
        helper.closeBtn = close;
        return go;
    }

    /// <summary>
    /// Makes the room scene from its prototype under <paramref name="parent"/>, stretched over it; null
    /// when the template is unreadable.
    /// </summary>
    public static AgencyLocationHelper? CreateAgencyRoom(AgencyLocationHelper.Factory factory, TextAsset template, SpriteAtlas? atlas, Transform parent, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (BuildAgencyRoom(template, atlas, report) is not { } prototype)
        {
            return null;
        }

        try
        {
            var helper = factory.Create(prototype, parent);
            if (helper.GameObject.Transform is RectTransform rect)
            {
                rect.Stretch();
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
                rect.LocalScale = Vector3.One;
                rect.LocalPosition = Vector3.Zero;
            }

            return helper;
        }
        finally
        {
            SceneObject.Destroy(prototype);
        }
    }

    // A press-and-hold arrow at the room's side, half way up.
    private static HOGTutorialButton Arrow(RectTransform root, string name, float x, string glyph, Theme theme)
    {
        var (button, label) = Button(root, name, theme.Primary(null, theme.HeaderSize), new Vector2(x, 0.5f), new Vector2(100, 140));
        label.Text = glyph;
        var arrow = button.GameObject.AddComponent<HOGTutorialButton>();
        arrow.canvasGroup = Group((RectTransform)button.Transform);
        return arrow;
    }

    private static CharacterView? Character(RectTransform room, JObject? piece, Action<string> report)
    {
        if (piece is null)
        {
            return null;
        }

        var stage = Place(room, piece, report);
        return CharacterView.Build(stage, "view");
    }
}
