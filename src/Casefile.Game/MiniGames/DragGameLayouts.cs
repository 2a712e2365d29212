using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Lays out the games played by dragging pieces onto places (the strip puzzle, the psycho portrait) on a
/// location layer from the layer template's "miniGame" record. Pictures come from the location's atlas.
/// </summary>
public static class DragGameLayouts
{
    public const string KindPuzzle = "puzzle";
    public const int MaxStrips = 8;

    /// <summary>
    /// The strip puzzle: the header above a column of strips, listed top to bottom by the place each belongs
    /// in ("order", 1 for the top row); the seams between the places are the covers that fade at the end.
    /// </summary>
    public static PuzzleMiniGame BuildPuzzle(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<PuzzleMiniGame>();
        if (data.Value<string>("header") is { Length: > 0 } header)
        {
            game.headerTerm = header;
        }

        var area = Fill(root, "puzzle");
        area.GameObject.SetActive(false);
        game.itemContainer = area;
        game.mainGroup = Group(area, 0f);
        game.text = Text(At(area, "header", new Vector2(0.5f, 0.5f), new Vector2(940, 120), new Vector2(0, 560)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        var order = (data["order"] as JArray ?? []).Where(t => t.Type == JTokenType.Integer).Select(t => t.Value<int>()).Take(MaxStrips).ToArray();
        var count = order.Length;
        var ids = order.Distinct().Count() == count && order.All(o => o >= 1 && o <= count) ? order : Enumerable.Range(1, count).ToArray();
        const float width = 900f;
        const float height = 160f;
        var column = At(area, "strips", new Vector2(0.5f, 0.5f), new Vector2(width, height * count), new Vector2(0, -20));
        game.items = new PuzzleItem[count];
        game.itemsSprite = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var rt = At(column, "strip_" + ids[i], new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, ((count - 1) / 2f - i) * height));
            var sprite = atlas?.Find("puzzle_strip_" + ids[i]);
            game.itemsSprite[i] = Paint(rt, sprite is null ? theme.Slate : Color.White, sprite);
            var item = rt.GameObject.AddComponent<PuzzleItem>();
            item.ID = ids[i];
            game.items[i] = item;
        }

        var seams = Fill(area, "covers");
        game.covers = Enumerable.Range(1, Math.Max(count - 1, 0)).Select(i =>
        {
            var rt = At(seams, "seam_" + i, new Vector2(0.5f, 0.5f), new Vector2(width, 14), new Vector2(0, -20 + (((count / 2f) - i) * height)));
            var sprite = atlas?.Find("puzzle_seam");
            return Decor(rt, sprite is null ? theme.Paper : Color.White, sprite, ImageType.Sliced);
        }).ToArray();
        return game;
    }
}
