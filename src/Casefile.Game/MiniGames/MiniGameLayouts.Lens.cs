/*
 * Turns a JSON record into a magnifying-glass game that is fully wired but hidden.
 * BuildMagnifyingGlass puts the game component on the root, hangs the touch area, lens, groups and
 * rim below it, and stores them on the component as it goes. HiddenItem runs once per named object
 * and returns a HiddenObject tied to its own bar and check mark. Missing values fall back to the
 * component's defaults or to fixed ones. An object without a name goes to the report callback and
 * is skipped, so the rest of the game is still built.
 */
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

public static partial class MiniGameLayouts
{
    public const string KindMagnifyingGlass = "magnifying_glass";
    /// <summary>
    /// The cap is per group and counts entries before their names are checked, so a nameless entry
    /// still uses up a place.
    /// </summary>
    public const int MaxHiddenObjects = 12;
    public const string LensRimSprite = "magnifier_rim";
    public const string FoundCheckSprite = "found_check";

    /// <summary>
    /// The magnifying glass: the play area over the whole location, a hint along the top, the groups of
    /// hidden objects (each with its progress bar and found mark) and the lens above them.
    /// </summary>
    public static MagnifyingGlassMiniGame BuildMagnifyingGlass(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<MagnifyingGlassMiniGame>();
        var area = Fill(root, "magnifying_glass");
        FingerSurface(area, game);
        game.itemContainer = area;
        var offset = Pair(data, "offset", game.magnifyingGlassOffset);
        // Each axis is held within 600 either way: [900, -50] becomes (600, -50).
        game.magnifyingGlassOffset = Vector2.Clamp(offset, new Vector2(-600f), new Vector2(600f));
        game.zoom = Math.Clamp(data.Value<float?>("zoom") ?? game.zoom, 1f, 4f);
        var lensSize = Math.Clamp(data.Value<float?>("lens") ?? 300f, 80f, 800f);

        var glass = At(area, "lens", new Vector2(0.5f, 0.5f), new Vector2(lensSize, lensSize));
        game.magnifyingGlass = glass;
        var view = glass.GameObject.AddComponent<RawImage>();
        // The lens picture must not catch touches, which belong to the finger surface on the area.
        view.RaycastTarget = false;
        game.magnifyingGlassView = view;

        var groups = new List<MagnifyingGlassMiniGame.ItemGroup>();
        // Entries that are not objects are dropped before numbering, so the group numbers have no
        // gaps.
        foreach (var (group, g) in (data["groups"] as JArray ?? []).OfType<JObject>().Select((o, i) => (o, i)))
        {
            var groupRt = Fill(area, "group_" + g);
            var items = new List<HiddenObject>();
            foreach (var piece in (group["items"] as JArray ?? []).OfType<JObject>().Take(MaxHiddenObjects))
            {
                var name = piece.Value<string>("name") ?? string.Empty;
                if (name.Length == 0)
                {
                    report("magnifying glass: a hidden object has no name; it is left out");
                    continue;
                }

                items.Add(HiddenItem(groupRt, theme, atlas, piece, name));
            }

            groupRt.GameObject.SetActive(false);
            // A group whose objects were all left out is still added, with an empty item array, so
            // later groups keep their index.
            groups.Add(new MagnifyingGlassMiniGame.ItemGroup { Group = groupRt.GameObject, Items = items.ToArray() });
        }

        game.groups = groups.ToArray();
        // The rim is 12% larger than the lens: the default 300 gives 336.
        var rim = At(area, "lens_rim", new Vector2(0.5f, 0.5f), new Vector2(lensSize, lensSize) * 1.12f);
        Decor(rim, Color.White, atlas?.Find(LensRimSprite));
        game.magnifyingGlassRim = rim;
        if (data.Value<string>("hint") is { Length: > 0 } hint)
        {
            HintBand(area, theme, hint);
        }

        area.GameObject.SetActive(false);
        return game;
    }

    /// <summary>
    /// The name does two jobs: it names the scene object and picks the sprite from the atlas.
    /// </summary>
    private static HiddenObject HiddenItem(RectTransform parent, Theme theme, SpriteAtlas? atlas, JObject piece, string name)
    {
        var size = Pair(piece, "size", new Vector2(120, 120));
        var rt = At(parent, name, Pair(piece, "at", new Vector2(0.5f, 0.5f)), size);
        Decor(rt, Color.White, atlas?.Find(name));
        var item = rt.GameObject.AddComponent<HiddenObject>();
        // The lower bound keeps the time above zero, so a record's 0 becomes 0.1.
        item._timeToComplete = Math.Clamp(piece.Value<float?>("time") ?? item._timeToComplete, 0.1f, 30f);
        var bar = At(rt, "progress", new Vector2(0.5f, 1f), new Vector2(180, 44), new Vector2(0, 40));
        Decor(bar, theme.Night.WithAlpha(0.85f));
        var fill = Fill(bar, "fill");
        // Leaves a 4 pixel border, so the fill of the 180 by 44 bar is 172 by 36.
        fill.OffsetMin = new Vector2(4, 4);
        fill.OffsetMax = new Vector2(-4, -4);
        item._progressBarFill = Decor(fill, theme.Amber, type: ImageType.Filled);
        item._progressBarFill.FillMethod = FillMethod.Horizontal;
        item._progressBarFill.FillAmount = 0f;
        item._progressBarText = Text(Fill(bar, "text"), "0%", theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
        item._progressBar = bar.GameObject;
        bar.GameObject.SetActive(false);
        var check = At(rt, "check", new Vector2(1f, 1f), new Vector2(72, 72));
        Decor(check, Color.White, atlas?.Find(FoundCheckSprite));
        item._check = check.GameObject;
        check.GameObject.SetActive(false);
        return item;
    }
}
