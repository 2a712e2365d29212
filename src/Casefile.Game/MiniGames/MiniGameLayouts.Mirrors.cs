/*
 * Builds the mirrors game from a JSON record in two passes. The first creates the lamp and every
 * mirror; the second gives each mirror a target and a line angle per setting, which needs the next
 * mirror to exist already. The beam lines and glows follow, one more of each than there are
 * mirrors, because the beam ends at the lamp. Everything hangs under a container that starts
 * hidden, and the MirrorsMiniGame on the root holds the references. Gaps in the record are filled
 * with defaults, and missing mirrors or points go to the report callback.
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
    public const string KindMirrors = "mirrors";
    public const int MaxMirrors = 8;
    public const int MaxMirrorAngles = 8;

    /// <summary>
    /// The mirrors game: the header at the top, the lamp and the mirrors on the beam's frame (places in pixels
    /// from its centre), the hint and the countdown at the bottom. Each mirror names its picture's angle and
    /// the point its beam reaches at each setting; at the right one the beam reaches the next mirror (the lamp
    /// after the last), whatever the record says. A setting without its point is reported and aims straight up.
    /// </summary>
    public static MirrorsMiniGame BuildMirrors(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<MirrorsMiniGame>();
        // Only the terms are stored here; both header labels are created with empty text.
        game._headerTerm = Term(data, "header");
        game._bottomHeaderTerm = Term(data, "bottomHeader");
        var container = Fill(root, "mirrors");
        container.GameObject.SetActive(false);
        game.container = container.GameObject;
        Piece(container, theme.Night.WithAlpha(0.5f), atlas?.Find("mirrors_back"));
        // Below the reading screen's top buttons, and narrow enough for its side buttons.
        var headerRt = At(container, "header", new Vector2(0.5f, 0.78f), new Vector2(780, 140));
        Piece(headerRt, theme.Night.WithAlpha(0.8f), atlas?.Find("mirrors_header"));
        game._header = Text(Inside(headerRt), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);

        var records = (data["mirrors"] as JArray ?? []).OfType<JObject>().Take(MaxMirrors).ToList();
        if (records.Count == 0)
        {
            report("mirrors: the game has no mirrors; one is placed in the middle");
            // An empty record is enough, since each value has a default: the mirror lands at the
            // centre with four settings and setting 0 as the right one. The code below can then
            // rely on at least one mirror.
            records.Add(new JObject());
        }

        var beam = At(container, "beam", new Vector2(0.5f, 0.45f), new Vector2(760, 820));
        // The three layers are siblings made in drawing order, so the lamp and mirrors cover the
        // glows, and the glows cover the lines.
        var lines = Fill(beam, "lines");
        var glows = Fill(beam, "glows");
        var pieces = Fill(beam, "pieces");
        // A pixel offset from the centre of the beam frame, kept in a variable because the last
        // glow uses the same place.
        var lampAt = Pair(data, "lamp", new Vector2(-220, -320));
        var lamp = At(pieces, "lamp", new Vector2(0.5f, 0.5f), new Vector2(130, 130), lampAt);
        Piece(lamp, theme.Amber, atlas?.Find("mirrors_lamp"));
        game._rabbit = lamp;

        // ToArray creates all the mirrors at once and in record order, so mirrors[k] and
        // records[k] match in the loop further down.
        var mirrors = records.Select((record, k) =>
        {
            var rt = At(pieces, "mirror_" + k, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Pair(record, "at", Vector2.Zero));
            // A fully transparent image gives the button a graphic over the whole 150 by 150
            // square, larger than the 120 by 120 picture.
            var hit = Paint(rt, Color.White.WithAlpha(0f));
            var mirror = rt.GameObject.AddComponent<Mirror>();
            mirror._icon = MirrorMark(rt, "mark", theme.Steel, atlas?.Find("mirror_mark"));
            mirror._iconGreen = MirrorMark(rt, "mark_green", theme.Teal, atlas?.Find("mirror_mark_green"));
            mirror._iconRed = MirrorMark(rt, "mark_red", theme.Crimson, atlas?.Find("mirror_mark_red"));
            mirror._iconGreen.SetActive(false);
            mirror._iconRed.SetActive(false);
            var picture = At(rt, "picture", new Vector2(0.5f, 0.5f), new Vector2(120, 120));
            Piece(picture, theme.Paper, atlas?.Find("mirror"));
            mirror.picture = picture;
            // Values that are not numbers are dropped before settings are numbered: ["x", 90, 45]
            // leaves setting 0 at 90 and setting 1 at 45. The correct index and the points in
            // "targets" count these remaining settings.
            var angles = (record["angles"] as JArray ?? []).Where(t => t.Type is JTokenType.Float or JTokenType.Integer).Select(t => t.Value<float>()).Take(MaxMirrorAngles).ToArray();
            mirror._angles = angles.Length > 0 ? angles : [0f, 45f, 90f, 135f];
            // The default angles guarantee a non-empty array, so the upper bound is never below
            // zero. With four angles, a "correct" of 9 becomes 3.
            mirror._correctAngleIndex = Math.Clamp(record.Value<int?>("correct") ?? 0, 0, mirror._angles.Length - 1);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            mirror.button = button;
            return mirror;
        }).ToArray();
        game._mirrors = mirrors;

        // Where each setting sends the beam, and the direction it leaves in.
        for (var k = 0; k < mirrors.Length; k++)
        {
            var mirror = mirrors[k];
            var from = mirror.Rect.AnchoredPosition;
            var points = records[k]["targets"] as JArray ?? [];
            // Filled for every setting, the right one included, so that one setting index serves
            // the angles, targets and line angles alike.
            mirror.wrongTargets = new RectTransform?[mirror._angles.Length];
            mirror.lineAngles = new float[mirror._angles.Length];
            for (var s = 0; s < mirror._angles.Length; s++)
            {
                RectTransform target;
                if (s == mirror._correctAngleIndex)
                {
                    // With three mirrors, 0 aims at 1, 1 aims at 2, and 2 aims at the lamp. A
                    // point the record gives for the right setting is not read.
                    target = k + 1 < mirrors.Length ? mirrors[k + 1].Rect : lamp;
                }
                else
                {
                    var point = points.ElementAtOrDefault(s);
                    if (point is not JArray { Count: 2 })
                    {
                        report("mirrors: mirror " + k + " has no point for its setting " + s + "; its beam goes straight up");
                    }

                    // The default is 200 pixels above the mirror: from (100, -50) the beam aims at
                    // (100, 150).
                    var at = point is null ? from + new Vector2(0, 200) : PairOf(point, from + new Vector2(0, 200));
                    // The target is an unpainted 8 by 8 marker; only its position matters.
                    target = At(pieces, "target_" + k + "_" + s, new Vector2(0.5f, 0.5f), new Vector2(8, 8), at);
                }

                mirror.wrongTargets[s] = target;
                // The subtraction is valid because mirrors, lamp and targets share the parent
                // "pieces" and the same centre anchor.
                mirror.lineAngles[s] = Segment.Angle(target.AnchoredPosition - from);
            }

            // Called once the mirror's angles, targets and line angles are all in place.
            mirror.ShowAngle();
        }

        // A segment for each leg of the beam, pinned at its start; a glow where each leg arrives (the lamp's last).
        game._lines = Enumerable.Range(0, mirrors.Length + 1).Select(i =>
        {
            var line = At(lines, "line_" + i, new Vector2(0.5f, 0.5f), new Vector2(0, MirrorsMiniGame.RestHeight));
            // With the pivot at the middle of the left edge, a line grows away from its start when
            // its width rises from zero, and turns about that start.
            line.Pivot = new Vector2(0f, 0.5f);
            Piece(line, theme.Amber, atlas?.Find("mirrors_beam"));
            return line;
        }).ToArray();
        game._flashs = Enumerable.Range(0, mirrors.Length + 1).Select(i =>
        {
            // Three mirrors give four glows: 0 to 2 on the mirrors and 3 on the lamp.
            var at = i < mirrors.Length ? mirrors[i].Rect.AnchoredPosition : lampAt;
            var glow = At(glows, "glow_" + i, new Vector2(0.5f, 0.5f), new Vector2(240, 240), at);
            Piece(glow, theme.Amber.WithAlpha(0.6f), atlas?.Find("mirrors_glow"));
            return Group(glow, 0f);
        }).ToArray();

        var bottom = At(container, "bottom_header", new Vector2(0.5f, 0.135f), new Vector2(860, 150));
        Piece(bottom, theme.Night.WithAlpha(0.8f), atlas?.Find("mirrors_header"));
        game._bottomHeader = Text(At(bottom, "text", new Vector2(0.5f, 0.62f), new Vector2(780, 90)), string.Empty, theme.BodySize, theme.Paper);
        var timerBack = At(bottom, "timer", new Vector2(0.5f, 0.2f), new Vector2(600, 24));
        Decor(timerBack, theme.Slate);
        var timerFill = Fill(timerBack, "fill");
        game._timerImage = Piece(timerFill, theme.Amber, atlas?.Find("mirrors_timer"));
        // Piece takes no image type, so the fill settings are applied to the image it returns.
        game._timerImage.Type = ImageType.Filled;
        game._timerImage.FillMethod = FillMethod.Horizontal;
        return game;
    }

    // A box's text area, kept clear of its frame.
    private static RectTransform Inside(RectTransform box)
    {
        var rt = Fill(box, "text");
        // A 780 by 140 header leaves 720 by 120 for its text.
        rt.OffsetMin = new Vector2(30, 10);
        rt.OffsetMax = new Vector2(-30, -10);
        return rt;
    }

    /// <summary>
    /// Returns the GameObject because the mirror switches between its marks by turning them on and
    /// off.
    /// </summary>
    private static GameObject MirrorMark(RectTransform parent, string name, Color colour, Sprite? sprite)
    {
        var rt = Fill(parent, name);
        Piece(rt, colour, sprite);
        return rt.GameObject;
    }

    /// <summary>
    /// Does the same test as Pair, but on a token already in hand, so it can read an element of an
    /// array. One bad number rejects the whole pair.
    /// </summary>
    private static Vector2 PairOf(JToken token, Vector2 fallback) =>
        token is JArray { Count: 2 } pair && pair.All(t => t.Type is JTokenType.Float or JTokenType.Integer)
            ? new Vector2(pair[0].Value<float>(), pair[1].Value<float>())
            : fallback;
}
