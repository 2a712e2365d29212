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
public static partial class AgencyRoomTemplate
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
        var markers = new List<AgencyNotification>();
        foreach (var place in Pieces(data, "places"))
        {
            var first = Pieces(place, "items").FirstOrDefault();
            var markerAt = Pair(place, "marker", first is null ? new Vector2(0.5f, 0.5f) : Pair(first, "at", new Vector2(0.5f, 0.5f)));
            var items = Pieces(place, "items").Select(o =>
            {
                var rt = Place(room, o, report);
                var item = rt.GameObject.AddComponent<AgencyLocationItem>();
                item.image = Decor(Fill(rt, "image"), Color.White, atlas?.Find(rt.GameObject.Name));
                return item;
            }).ToArray();
            places.Add(new AgencyLocationHelper.LocationItemsPlace { locationItems = items });
            markers.Add(Marker(room, markers.Count, markerAt, theme));
        }

        helper.locationPlaceNotifications = markers.ToArray();

        helper.locationItemsPlaces = places.ToArray();
        helper.decorItems = places.SelectMany(p => p.locationItems).Select(i => i.GameObject).ToArray();
        helper.characterView = Character(room, data["character"] as JObject, report);
        helper.characterViewSecond = Character(room, data["characterSecond"] as JObject, report);
        helper.scrollBar = HorizontalScrollBar.Build(root, scroll, theme);
        helper.leftArrow = Arrow(root, "left_arrow", 0.06f, "<", theme);
        helper.rightArrow = Arrow(root, "right_arrow", 0.94f, ">", theme);
        // The room menu: the decor button leads into edit mode.
        // The room menu: style, the second pet's style, decor (into edit mode) and affection; the room sets which show.
        var menu = At(root, "room_menu", new Vector2(0.5f, 0f), new Vector2(1040, 130), new Vector2(0, 300));
        helper.roomMenu = menu.GameObject;
        (Button, Label) MenuButton(string name) => Button(menu, name, theme.Primary(null, theme.ButtonSize), new Vector2(0.5f, 0.5f), new Vector2(250, 110));
        (helper.styleBtn, helper.style) = MenuButton("style_button");
        (helper.styleSecondBtn, helper.styleSecond) = MenuButton("style_second_button");
        (helper.roomEditBtn, helper.decor) = MenuButton("decor_button");
        (helper.affectionBtn, helper.affectionBtnText) = MenuButton("affection_button");
        helper.hasAffection = data.Value<bool?>("hasAffection") ?? false;
        helper.hasReputation = data.Value<bool?>("hasReputation") ?? false;
        var (close, cross) = Button(root, "close", theme.Primary(null, theme.HeaderSize), new Vector2(0.92f, 1f), new Vector2(90, 90), new Vector2(0, -75));
        cross.Text = "X";
        helper.closeBtn = close;

        // Over the room and its cross: the level-reward menu has its own.
        BuildLevel(helper, root, theme);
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

            helper.ClearUnusedOnCreation();
            return helper;
        }
        finally
        {
            SceneObject.Destroy(prototype);
        }
    }

    // A place's marker stands over the place in the room, so it scrolls with it; hidden until edit mode.
    private static AgencyNotification Marker(RectTransform room, int index, Vector2 at, Theme theme)
    {
        var rt = At(room, "place_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), at, new Vector2(120, 120));
        var marker = rt.GameObject.AddComponent<AgencyNotification>();
        Paint(rt, theme.Night.WithAlpha(0.01f));
        marker.button = rt.GameObject.AddComponent<Button>();
        // The pictures take the interface sprites of these names when the room is set up.
        marker._iconBack = Decor(Fill(rt, "place_back"), theme.Slate.WithAlpha(0.9f));
        marker._iconBackSelected = Decor(Fill(rt, "place_back_selected"), theme.Amber);
        var dot = At(rt, "place_new", new Vector2(1f, 1f), new Vector2(44, 44), new Vector2(-16, -16));
        marker._newItem = Decor(dot, theme.Crimson);
        dot.GameObject.SetActive(false);
        marker.SetSelected(false);
        rt.GameObject.SetActive(false);
        return marker;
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
