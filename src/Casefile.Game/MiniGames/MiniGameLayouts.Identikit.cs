/*
 * Builds the face puzzle under the root and wires it into an IdentikitMiniGame there. Each usable
 * part of the template becomes a row with a FaceElement, which holds the picture names, the right
 * answer, three stacked pictures, a swipe surface and two arrows made by FaceArrow. Template
 * mistakes go to the report callback: a part without pictures is skipped, while a wrong start or
 * right picture still gives a row. The backdrop and the main area are separate children of the
 * root, both switched off, so the game has to show both.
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
    public const string KindIdentikit = "identikit";
    public const int MaxFaceParts = 5;
    public const int MaxFacePictures = 8;
    /// <summary>
    /// Used for the height of a row, the distance between rows and the height of the frame, so
    /// these change together.
    /// </summary>
    public const float FacePartHeight = 180f;

    /// <summary>
    /// The identikit: the header at the top, the face's parts stacked in the middle, each between its two
    /// arrows and swiped across, the end button at the bottom. Each part names its pictures (sprites of the
    /// location's atlas), the one it starts on and the right one; a part without pictures, or whose right or
    /// start picture is not among them, is reported (and starts on its first).
    /// </summary>
    public static IdentikitMiniGame BuildIdentikit(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<IdentikitMiniGame>();
        game._spriteAtlas = atlas;
        // The shared puzzle header unless the template names the face's own.
        game._header_text_way = data.Value<string>("header") ?? game._header_text_way;
        game.button_text_way = data.Value<string>("button") ?? game.button_text_way;
        // Only the names are kept here. The end button is painted without a sprite below, and the
        // game holds the atlas to look them up in.
        game._redButtonName = data.Value<string>("red") ?? "identikit_button_red";
        game._greenButtonName = data.Value<string>("green") ?? "identikit_button_green";
        var back = Fill(root, "identikit_back");
        game._bg = Piece(back, theme.Night.WithAlpha(0.6f), atlas?.Find("identikit_back"));
        back.GameObject.SetActive(false);
        var area = Fill(root, "identikit");
        game._itemContainer = area;
        // The group covers the area but not the backdrop, which hangs on the root, so fading one
        // leaves the other as it is.
        game._mainCanvasGroup = Group(area, 0f);
        var headerRt = At(area, "header", new Vector2(0.5f, 0.78f), new Vector2(780, 140));
        Piece(headerRt, theme.Night.WithAlpha(0.8f), atlas?.Find("identikit_header"));
        game._text = Text(Inside(headerRt), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);

        var parts = (data["parts"] as JArray ?? []).OfType<JObject>().Take(MaxFaceParts).ToList();
        // Rows plus 30 units of margin above and below: 3 parts give 600, and the limit of 5 gives
        // 960.
        var face = At(area, "face", new Vector2(0.5f, 0.48f), new Vector2(520, (parts.Count * FacePartHeight) + 60));
        Piece(face, theme.Paper.WithAlpha(0.9f), atlas?.Find("identikit_frame"));
        for (var k = 0; k < parts.Count; k++)
        {
            // Entries that are not text or are blank are dropped before the first 8 are taken, so
            // they do not use up places. The checks below see the shortened list, so a right
            // picture listed ninth is reported as missing.
            var names = (parts[k]["pictures"] as JArray ?? []).Select(t => t.Type == JTokenType.String ? t.Value<string>() : null).OfType<string>().Where(n => n.Length > 0).Take(MaxFacePictures).ToArray();
            if (names.Length == 0)
            {
                report("identikit: part " + k + " has no pictures; it is left out");
                // The skipped part still counts in parts.Count, so its place in the face stays
                // empty and the other rows keep their positions.
                continue;
            }

            var correct = parts[k].Value<string>("correct") ?? string.Empty;
            if (!names.Contains(correct, StringComparer.Ordinal))
            {
                report("identikit: part " + k + "'s right picture '" + correct + "' is not among its pictures; the face can never be right");
            }

            // Without a "start" the first picture is used and passes the check. After the check,
            // start is surely one of the names, which matters as it is both the shown object's
            // name and its atlas key.
            var start = parts[k].Value<string>("start") ?? names[0];
            if (!names.Contains(start, StringComparer.Ordinal))
            {
                report("identikit: part " + k + " starts on '" + start + "', which is not among its pictures; it starts on its first");
                start = names[0];
            }

            // Part 0 is at the top. With 3 parts the rows are at 180, 0 and -180; with 2 they are
            // at 90 and -90.
            var y = (((parts.Count - 1) / 2f) - k) * FacePartHeight;
            var row = At(face, "part_" + k, new Vector2(0.5f, 0.5f), new Vector2(420, FacePartHeight), new Vector2(0, y));
            var element = row.GameObject.AddComponent<FaceElement>();
            element._faceElementSprites = names;
            element._correctElementName = correct;
            element._spriteAtlas = atlas;
            // The order of the next three children sets the layers: the next picture under the
            // shown one, the current one over it. The two animation pictures start without a
            // sprite and switched off.
            var next = Fill(row, "next");
            element._animNextElement = Decor(next, Color.White);
            next.GameObject.SetActive(false);
            var shown = Fill(row, start);
            element._faceElement = Piece(shown, theme.Steel, atlas?.Find(start));
            var current = Fill(row, "current");
            element._animCurrentElement = Decor(current, Color.White);
            current.GameObject.SetActive(false);
            // The whole band takes the finger for a swipe.
            var surface = Fill(row, "swipe");
            Paint(surface, Color.White.WithAlpha(0f));
            element._swipeDetector = surface.GameObject.AddComponent<SwipeDetector>();
            // The arrows belong to the face, not the row. At 300 from the middle and 110 wide they
            // begin at 245, clear of the swipe surface, which ends at 210, so a tap on an arrow
            // does not land on it.
            element._leftArrow = FaceArrow(face, theme, atlas, "left_" + k, new Vector2(-300, y), -90f);
            element._rightArrow = FaceArrow(face, theme, atlas, "right_" + k, new Vector2(300, y), 90f);
            game._faceElements.Add(element);
        }

        var endRt = At(area, "end", new Vector2(0.5f, 0.16f), new Vector2(480, 120));
        game._buttonImage = Paint(endRt, Color.White);
        game._endMiniGameBtn = endRt.GameObject.AddComponent<Button>();
        game._endMiniGameBtn.TargetGraphic = game._buttonImage;
        game._buttonText = Text(Inside(endRt), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        area.GameObject.SetActive(false);
        return game;
    }

    // An arrow button beside a part; the painted arrow points down, so it is turned to point out.
    private static Button FaceArrow(RectTransform parent, Theme theme, SpriteAtlas? atlas, string name, Vector2 at, float turn)
    {
        // The clear square of 110 takes the tap and the picture of 90 inside it is only for show,
        // so the button is a little larger than it looks. Only the picture is turned: -90 swings
        // the down arrow to the left, 90 to the right.
        var rt = At(parent, name, new Vector2(0.5f, 0.5f), new Vector2(110, 110), at);
        var hit = Paint(rt, Color.White.WithAlpha(0f));
        var picture = At(rt, "arrow", new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        Piece(picture, theme.Amber, atlas?.Find("identikit_arrow"));
        picture.LocalEulerAngles = new Vector3(0, 0, turn);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        return button;
    }
}
