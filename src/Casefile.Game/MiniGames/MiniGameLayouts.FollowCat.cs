/*
 * Turns the template JSON into the yard of a FollowCatMiniGame added to the root. The cells are
 * built first, because closed cells and watcher paths are then looked up in game._items by their X
 * and Y. The local functions share the yard's measures: Place maps a cell to a position, PathOf
 * reads and checks a path, and Watcher adds an enemy with its path and cells. Bad closed cells and
 * path points go to the report callback and building carries on. The container is switched off
 * before it is filled and is still off on return, so the game has to switch it on.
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
    public const string KindFollowCat = "follow_cat";
    public const int MaxYardSide = 9;
    /// <summary>
    /// The limit applies to each list by itself: lamps, cameras, cameras that look round and guards
    /// may have 8 entries apiece, and entries past that are dropped without a report.
    /// </summary>
    public const int MaxWatchers = 8;

    /// <summary>
    /// The follow-cat yard: a grid of cells ("size" columns and rows; X counts from the right, as a left swipe
    /// goes to X + 1, and Y from the bottom), the figure on its start cell, the finish ringed, the cameras, the
    /// cameras that look round and the guards with their paths, the pulsing lamps, the instructions at the top
    /// and the message over the yard. A watcher's path point off the yard is reported and left without its cell,
    /// so the game refuses to start and the story goes on as a failed game.
    /// </summary>
    public static FollowCatMiniGame BuildFollowCat(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<FollowCatMiniGame>();
        game._messageTerm = Term(data, "caught");
        game._gameEndTerm = Term(data, "end");
        game._gameEndTerm2 = Term(data, "end2");
        game._gameBadEnd = Term(data, "badEnd");
        game._gameBestEnd = Term(data, "bestEnd");
        game._tutorTerm = Term(data, "tutor");
        game._life = Math.Clamp(data.Value<int?>("lives") ?? game._life, 1, 9);
        // Must come after the lives are set, since they are its upper limit. With 3 lives, a
        // template value of 5 becomes 3.
        game._victoryRequirement = Math.Clamp(data.Value<int?>("victory") ?? game._victoryRequirement, 0, game._life);
        var container = Fill(root, "follow_cat");
        // Switched off before anything is put in it, so the components below are added under an
        // inactive parent.
        container.GameObject.SetActive(false);
        game.container = container.GameObject;
        Piece(container, theme.Night.WithAlpha(0.5f), atlas?.Find("cat_back"));
        // Added after the backdrop but before the yard and the tutor band, so it stays beneath the
        // tutor's button and does not cover it.
        FingerSurface(container, game);

        var size = Pair(data, "size", new Vector2(5, 5));
        // The cast drops any fraction before the clamp, so 5.9 columns become 5 and 0.5 becomes 0,
        // then 1.
        var (w, h) = (Math.Clamp((int)size.X, 1, MaxYardSide), Math.Clamp((int)size.Y, 1, MaxYardSide));
        var cell = Math.Clamp(data.Value<float?>("cell") ?? 140f, 40f, 300f);
        var grid = At(container, "yard", new Vector2(0.5f, 0.45f), new Vector2(w * cell, h * cell));
        // Centres the grid on the yard and flips X. With 5 by 5 cells of 140, cell (0, 0) is at
        // (280, -280), the bottom right, and (4, 4) is at (-280, 280), the top left.
        Vector2 Place(int x, int y) => new((((w - 1) / 2f) - x) * cell, (y - ((h - 1) / 2f)) * cell);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The tile is 6 units smaller than the cell's pitch, which leaves a visible gap
                // between neighbours.
                var rt = At(grid, "cell_" + x + "_" + y, new Vector2(0.5f, 0.5f), new Vector2(cell - 6, cell - 6), Place(x, y));
                var item = rt.GameObject.AddComponent<FollowCatMiniGame.Item>();
                item.X = x;
                item.Y = y;
                var tile = atlas?.Find("cat_cell");
                // White leaves the tile picture untinted; without a picture the plain square needs
                // a colour of its own. The colour is stored on the item as well as painted, so the
                // two must stay the same.
                item._normalColor = tile is null ? theme.Slate : Color.White;
                item._icon = Decor(rt, item._normalColor, tile);
                game._items.Add(item);
            }
        }

        foreach (var closed in (data["closed"] as JArray ?? []).OfType<JObject>())
        {
            // The fallback (-1, -1) matches no cell, so a record without "at" is reported as off
            // the yard instead of closing a real cell.
            var at = Pair(closed, "at", new Vector2(-1, -1));
            if (game._items.Find(i => i.X == (int)at.X && i.Y == (int)at.Y) is not { } item)
            {
                report("follow_cat: a closed cell (" + at.X + ", " + at.Y + ") is off the yard");
                continue;
            }

            // A record can block the whole cell ("step": false) or only some sides ("from"). With
            // "from": ["left"] and no "step", the cell stays open except from the left. All five
            // flags are written each time, so a second record for the same cell replaces the first
            // one's flags; list the sides together in one record.
            item.IsAvailableToStep = closed.Value<bool?>("step") ?? true;
            var sides = (closed["from"] as JArray ?? []).Select(t => t.Value<string>()).ToHashSet(StringComparer.Ordinal);
            item.IsAvailableToStepFromLeft = !sides.Contains("left");
            item.IsAvailableToStepFromRight = !sides.Contains("right");
            item.IsAvailableToStepFromTop = !sides.Contains("top");
            item.IsAvailableToStepFromBottom = !sides.Contains("bottom");
            // Only a wholly blocked cell gets a crate; one closed from some sides looks like its
            // neighbours.
            if (!item.IsAvailableToStep)
            {
                Piece(At((RectTransform)item.Transform, "crate", new Vector2(0.5f, 0.5f), new Vector2(cell * 0.8f, cell * 0.8f)), theme.Steel, atlas?.Find("cat_crate"));
            }
        }

        var start = Pair(data, "start", Vector2.Zero);
        (game._startX, game._startY) = ((int)start.X, (int)start.Y);
        // By default the figure starts at (0, 0), the bottom right, and finishes at the top left,
        // as X grows leftwards. The finish uses the clamped w and h, so its default is a cell of
        // the yard.
        var finish = Pair(data, "finish", new Vector2(w - 1, h - 1));
        game._finishPoint = new EnemyCamera.Point((int)finish.X, (int)finish.Y);
        Piece(At(grid, "finish", new Vector2(0.5f, 0.5f), new Vector2(cell, cell), Place(game._finishPoint.X, game._finishPoint.Y)), theme.Teal, atlas?.Find("cat_finish"));
        foreach (var lamp in (data["lights"] as JArray ?? []).OfType<JArray>().Take(MaxWatchers))
        {
            var at = PairOf(lamp, Vector2.Zero);
            var rt = At(grid, "lamp", new Vector2(0.5f, 0.5f), new Vector2(cell * 0.9f, cell * 0.9f), Place((int)at.X, (int)at.Y));
            var light = rt.GameObject.AddComponent<LightAnim>();
            light._image = Piece(rt, theme.Amber, atlas?.Find("cat_lamp"));
            game._lights.Add(light);
        }

        // One layer for the watchers, added before the player so that the figure is drawn over
        // them.
        var watchers = Fill(grid, "watchers");
        List<EnemyCamera.Point> PathOf(JObject record, string name)
        {
            // A missing path gives an empty list, and an entry that is no usable pair is meant to
            // fall back to (-1, -1), which the check below then reports.
            var points = (record["path"] as JArray ?? []).OfType<JArray>().Select(p => PairOf(p, new Vector2(-1, -1))).Select(p => new EnemyCamera.Point((int)p.X, (int)p.Y)).ToList();
            // Distinct names a repeated point once. The points are only reported, not removed, so
            // the path keeps its length and order.
            foreach (var off in points.Where(p => p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h).Distinct())
            {
                report("follow_cat: " + name + "'s path point (" + off.X + ", " + off.Y + ") is off the yard");
            }

            return points;
        }

        T Watcher<T>(JObject record, string name)
            where T : CatEnemy, new()
        {
            var rt = Fill(watchers, name);
            var enemy = rt.GameObject.AddComponent<T>();
            enemy._path = PathOf(record, name).ToArray();
            // These are the cells in yard order, not path order, and a cell visited twice appears
            // once: the path (2,0), (1,0), (2,0) gives the cells (1,0), (2,0). Use _path where the
            // order matters. A point off the yard finds no cell here.
            enemy._items = game._items.Where(i => enemy._path.Contains(new EnemyCamera.Point(i.X, i.Y))).ToList();
            game._enemies.Add(enemy);
            return enemy;
        }

        void CameraPicture(RectTransform holder, EnemyCamera.Point[] path)
        {
            if (path.Length > 0)
            {
                // Shifted by 0.3 of a cell up and right, 42 units for a cell of 140, so the camera
                // sits in the corner of its first path point's cell and leaves the middle visible.
                Piece(At(holder, "camera", new Vector2(0.5f, 0.5f), new Vector2(cell * 0.55f, cell * 0.55f), Place(path[0].X, path[0].Y) + new Vector2(cell * 0.3f, cell * 0.3f)), theme.Steel, atlas?.Find("cat_camera"));
            }
        }

        // Runs on through the three loops, so names do not repeat: two cameras and a guard become
        // camera_0, camera_1 and guard_2.
        var k = 0;
        foreach (var record in (data["cameras"] as JArray ?? []).OfType<JObject>().Take(MaxWatchers))
        {
            var camera = Watcher<EnemyCamera>(record, "camera_" + k++);
            camera._eventSeconds = Seconds(record, "seconds", camera._eventSeconds);
            CameraPicture((RectTransform)camera.Transform, camera._path);
        }

        foreach (var record in (data["around"] as JArray ?? []).OfType<JObject>().Take(MaxWatchers))
        {
            var camera = Watcher<AroundEnemyCamera>(record, "around_camera_" + k++);
            camera._eventSeconds = Seconds(record, "seconds", camera._eventSeconds);
            CameraPicture((RectTransform)camera.Transform, camera._path);
        }

        foreach (var record in (data["guards"] as JArray ?? []).OfType<JObject>().Take(MaxWatchers))
        {
            var guard = Watcher<EnemyUnit>(record, "guard_" + k++);
            // The floor of 0.1 keeps a zero in the template from giving a guard no time at all per
            // cell.
            guard._timePerItem = Math.Max(0.1f, Seconds(record, "seconds", guard._timePerItem));
            guard._coolDownTime = Seconds(record, "coolDown", 0f);
            // Derived from the time, so the template has no separate switch: leaving out
            // "coolDown" or giving 0 turns the pause off.
            guard._needCoolDown = guard._coolDownTime > 0f;
            guard._needRotate = record.Value<bool?>("rotate") ?? false;
            // Index 1 is the path's second point, in spite of the variable's name, and the guard's
            // picture starts there. A shorter path yields the default Point.
            var first = guard._path.ElementAtOrDefault(1);
            guard._enemy = At((RectTransform)guard.Transform, "picture", new Vector2(0.5f, 0.5f), new Vector2(cell * 0.8f, cell * 0.8f), Place(first.X, first.Y));
            Piece(guard._enemy, theme.Crimson, atlas?.Find("cat_guard"));
        }

        var player = At(grid, "player", new Vector2(0.5f, 0.5f), new Vector2(cell * 0.85f, cell * 0.85f), Place(game._startX, game._startY));
        Piece(player, theme.Amber, atlas?.Find("cat"));
        game._player = player;
        // A child of the player, so it moves along with it. The arrow hangs on its left edge, so
        // turning this holder swings the arrow round the figure to point another way.
        var steps = At(player, "steps", new Vector2(0.5f, 0.5f), new Vector2(cell * 1.3f, cell * 1.3f));
        var arrow = At(steps, "arrow", new Vector2(0f, 0.5f), new Vector2(cell * 0.35f, cell * 0.35f));
        // The painted arrow points down; turned, it points left, the steps picture's way at rest.
        arrow.LocalEulerAngles = new Vector3(0, 0, -90f);
        Piece(arrow, theme.Paper, atlas?.Find("cat_steps"));
        game._playerSteps = steps;

        var tutor = At(container, "tutor", new Vector2(0.5f, 0.78f), new Vector2(780, 150));
        Piece(tutor, theme.Night.WithAlpha(0.85f), atlas?.Find("cat_header"));
        game._tutorMessage = Text(Inside(tutor), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        game._tutorContainerCG = Group(tutor, 0f);
        game._tutorCloseBtn = tutor.GameObject.AddComponent<Button>();
        // Piece has to run on the band first, since it supplies the Image fetched here. The whole
        // band is the button.
        game._tutorCloseBtn.TargetGraphic = tutor.GameObject.GetComponent<Image>();

        var message = At(container, "message", new Vector2(0.5f, 0.45f), new Vector2(820, 260));
        Piece(message, theme.Paper.WithAlpha(0.96f), atlas?.Find("cat_message"));
        game._message = Text(Inside(message), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        game._msgContainerCG = Group(message, 0f);
        // The message lies over the yard, so it must let touches through to the surface beneath
        // it.
        game._msgContainerCG.BlocksRaycasts = false;
        return game;
    }
}
