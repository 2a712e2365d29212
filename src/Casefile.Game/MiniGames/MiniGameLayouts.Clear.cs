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
    public const string KindClearItem = "clear_item";

    /// <summary>
    /// The clear-item game: the picture it reveals (a sprite of the location's atlas), the covering picture
    /// over it, the hint along the top and the continue prompt.
    /// </summary>
    public static ClearItemMiniGame BuildClearItem(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<ClearItemMiniGame>();
        game.dots = Math.Clamp(data.Value<int?>("dots") ?? game.dots, 1, 16);
        game.dotsOffset = Math.Clamp(data.Value<int?>("dotsOffset") ?? game.dotsOffset, 0, 200);
        game.radius = Math.Clamp(data.Value<int?>("radius") ?? game.radius, 1, 200);
        game.donePercent = Math.Clamp(data.Value<int?>("donePercent") ?? game.donePercent, 1, 100);
        var area = Fill(root, "clear_item");
        FingerSurface(area, game);
        game.itemContainer = area.GameObject;
        var at = Pair(data, "at", new Vector2(0.5f, 0.5f));
        var size = Pair(data, "size", new Vector2(560, 560));
        if (data.Value<string>("reveal") is { Length: > 0 } reveal)
        {
            Decor(At(area, reveal, at, size), Color.White, atlas?.Find(reveal));
        }

        var cover = At(area, "cover", at, size);
        game.image = cover.GameObject.AddComponent<RawImage>();
        game.image.RaycastTarget = false;
        cover.GameObject.SetActive(false);
        if (data.Value<string>("hint") is { Length: > 0 } hint)
        {
            game.helper = HintBand(area, theme, hint).GameObject;
        }

        game.continuePrompt = ContinuePrompt.Build(area, theme, new Vector2(0.5f, 0.16f));
        area.GameObject.SetActive(false);
        return game;
    }

    // A clear surface under everything else of the game takes the finger anywhere on the play area.
    private static void FingerSurface(RectTransform area, FingerDragGame game)
    {
        var surface = Fill(area, "surface");
        Paint(surface, Color.White.WithAlpha(0f));
        surface.GameObject.AddComponent<FingerArea>().game = game;
    }

    // Below the reading screen's top bar, and narrow enough to keep clear of its side buttons.
    private static RectTransform HintBand(RectTransform area, Theme theme, string term)
    {
        var band = HeaderBox(area, theme, "hint", 170f);
        LocalizedLabel.Attach(Text(At(band, "text", new Vector2(0.5f, 0.5f), new Vector2(HeaderWidth - 40f, 160)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold), term);
        return band;
    }

    internal const float HeaderWidth = 760f;

    internal static RectTransform HeaderBox(RectTransform area, Theme theme, string name, float height)
    {
        var box = At(area, name, new Vector2(0.5f, 0.75f), new Vector2(HeaderWidth, height));
        Decor(box, theme.Night.WithAlpha(0.75f));
        return box;
    }
}
