using System.Numerics;
using Casefile.App;
using Casefile.Platform.Hosting;
using Casefile.Game.MiniGames;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    /// <summary>
    /// Plays the magnifying glass by the pointer: the finger goes down below each hidden object (the lens
    /// stands above the finger), drags up onto it and stays until the object is found.
    /// </summary>
    private static void SearchWithTheLens(AppScreen screen, FrameLoop loop, MagnifyingGlassMiniGame search, string shot, Func<Vector2, GameObject?> hit)
    {
        var area = search.itemContainer!;
        Vector2 World(Vector2 local) => ToVector2(Vector3.Transform(new Vector3(local, 0), area.LocalToWorldMatrix));
        var items = search.groups[search.OptionId].Items;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var target = World(item.HitArea.Center);
            // From beside the object, on screen where the finger reaches the game (not a button of the
            // reading screen), so the drag itself brings the lens onto it.
            Vector2[] besides = [new(-140, 0), new(140, 0), new(0, 140), new(0, -140)];
            var start = besides.Select(d => Vector2.Clamp(target + d, new Vector2(4), new Vector2(screen.Display.Width - 4, screen.Display.Height - 4)))
                .FirstOrDefault(p => hit(p) is { Name: "surface" }, target);
            screen.Display.Enqueue(InputRecord.Move(start));
            screen.Display.Enqueue(InputRecord.Down(start));
            loop.Step();
            for (var step = 1; step <= 8; step++)
            {
                screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(start, target, step / 8f)));
                loop.Step();
            }

            Assert.True(loop.RunUntil(() => item.OnLoupe || item.Complete, 20), item.GameObject.Name + " never came under the lens; the finger went down at " + start + " on "
                + string.Join("<", Ancestors(hit(start))) + " and the lens stands at " + search.LensPosition + ", dragging " + search.IsDragging);
            if (i == 0)
            {
                loop.RunUntil(() => item.Time > 0.5f || item.Complete, 20);
                Capture(loop, screen, shot);
            }

            Assert.True(loop.RunUntil(() => item.Complete, 20), item.GameObject.Name + " was never found under the lens");
            screen.Display.Enqueue(InputRecord.Up(target));
            loop.Step();
        }
    }

    /// <summary>
    /// Rubs the clear-item game's covering picture away by drags: the finger goes down on it and sweeps it row
    /// by row, pass after pass, until the game is done; the frame is kept while it is half rubbed.
    /// </summary>
    private static void RubAway(AppScreen screen, FrameLoop loop, ClearItemMiniGame clear, string shot)
    {
        var cover = Rect(clear.image!);
        var texture = clear.Picture!;
        // Rows about one and a half brush radii apart, steps of half a radius, in window pixels.
        var brush = clear.radius * cover.Width / texture.Width;
        var row = brush * 1.4f;
        var step = brush * 0.5f;
        var shotTaken = false;
        Capture(loop, screen, shot + "_start");
        for (var pass = 0; pass < 4 && !clear.IsDone; pass++)
        {
            var first = true;
            var left = true;
            for (var y = cover.YMin + (brush * 0.6f) + (pass * row / 2f); y < cover.YMax; y += row)
            {
                for (var i = 0; ; i++)
                {
                    var x = left ? cover.XMin + (i * step) : cover.XMax - (i * step);
                    if (x < cover.XMin || x > cover.XMax)
                    {
                        break;
                    }

                    var at = new Vector2(x, y);
                    screen.Display.Enqueue(InputRecord.Move(at));
                    if (first)
                    {
                        screen.Display.Enqueue(InputRecord.Down(at));
                        first = false;
                    }

                    loop.Step();
                }

                left = !left;
                if (!shotTaken && y > cover.Center.Y)
                {
                    Capture(loop, screen, shot + "_rubbing");
                    shotTaken = true;
                }
            }

            screen.Display.Enqueue(InputRecord.Up(new Vector2(cover.XMax, cover.YMax)));
            loop.Step();
            // The game looks once a second; a pass that left too much is followed by another.
            loop.RunUntil(() => clear.IsDone, 1.5);
        }

        Assert.True(loop.RunUntil(() => clear.IsDone, 20), "the picture was not rubbed away: " + (clear.Picture?.ClearedFraction() ?? 1f) + " clear");
        Assert.True(loop.RunUntil(() => clear.continuePrompt!.IsShown, 20), "no continue button after the picture was rubbed away");
        loop.RunUntil(() => false, 1.2);
        Capture(loop, screen, shot + "_done");
    }

    /// <summary>
    /// Puts the jigsaw together by pointer drags: "2" beside "1", then "3" under "1", then "4" against the
    /// group; the next button must come about two seconds after the third join, and two taps on it report once.
    /// </summary>
    private static void PutTogether(AppScreen screen, FrameLoop loop, JigsawMiniGame jigsaw, string shot, Action<Component> tap, Action<Vector2> click)
    {
        JigsawItem Piece(string id) => jigsaw.Pieces.Single(p => p.Id == id);
        Vector2 Reference(string id) => ToVector2(jigsaw._defaultItems.Single(r => r.GameObject.Name == id).Position);
        Vector2 Beside(string id, string anchor) => ToVector2(Piece(anchor).Transform.Position) - Reference(anchor) + Reference(id);
        var ends = 0;
        jigsaw.OnMiniGameEnd += _ => ends++;
        (string Id, string Anchor)[] moves = [("2", "1"), ("3", "1"), ("4", "2")];
        // The wait for the next button is measured on the game's own clock: under load a frame spans more
        // wall-clock time than the stopwatch would see between the join and the test's look at it.
        var time = loop.Host.Time;
        var joinedAt = double.NaN;
        var shownAt = double.NaN;
        bool NextShown()
        {
            if (jigsaw._nextButton!.IsShown && double.IsNaN(shownAt))
            {
                shownAt = time.Time;
            }

            return jigsaw._nextButton.IsShown;
        }

        foreach (var (id, anchor) in moves)
        {
            var piece = Piece(id);
            var from = ToVector2(piece.Transform.Position);
            screen.Display.Enqueue(InputRecord.Move(from));
            screen.Display.Enqueue(InputRecord.Down(from));
            // Picked up, it turns upright about its middle.
            loop.RunUntil(() => MathF.Abs(piece.Angle) < 0.5f, 20);
            // A little beside the spot, as a hand lays it: the edges still meet.
            var to = Beside(id, anchor) + new Vector2(9, -7);
            for (var step = 1; step <= 12; step++)
            {
                screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(from, to, step / 12f)));
                loop.Step();
            }

            if (id == "3")
            {
                Capture(loop, screen, shot + "_dragging");
            }

            screen.Display.Enqueue(InputRecord.Up(to));
            loop.Step();
            Assert.True(loop.RunUntil(() => piece.IsConnected, 20), "piece " + id + " did not join beside " + anchor);
            if (id == "4")
            {
                // The release's frame made the third join; on the game's clock it happened as that frame began,
                // where the frame's timers start counting it.
                Assert.Equal(3, jigsaw.Score);
                joinedAt = time.Time - time.DeltaTime;
                Assert.False(jigsaw._nextButton!.IsShown);
            }

            // The slide ends and the group takes the finger again.
            Assert.True(loop.RunUntil(() => NextShown() || jigsaw.Groups.Any(g => g._canDrag) || jigsaw.Score == 3, 20), "the slide after piece " + id + " did not end");
        }

        Assert.Equal(3, jigsaw.Score);
        Assert.True(loop.RunUntil(NextShown, 20), "no next button after the picture was whole");
        Assert.True(shownAt - joinedAt >= JigsawMiniGame.NextButtonDelay - 0.001, "the next button came " + (shownAt - joinedAt) + " s of game time after the third join");
        loop.RunUntil(() => false, 1.2);
        Capture(loop, screen, shot + "_done");
        var next = jigsaw._nextButton!.button!;
        tap(next);
        click(Rect(next).Center);
        Assert.True(loop.RunUntil(() => ends > 0, 20), "the next button did not end the jigsaw");
        loop.RunUntil(() => false, 1.0);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Plays the bubbles by pointer drags: a wrong order first, which empties the slots about three seconds
    /// after the play button, then the right one, which ends the game once.
    /// </summary>
    private static void SortBubbles(WindowRun run, string shot, BubblesMiniGame bubbles, Action<Component> tap)
    {
        var (screen, loop) = (run.Screen, run.Loop);
        var ends = 0;
        bubbles.OnMiniGameEnd += _ => ends++;
        void Order(int[] order)
        {
            for (var slot = 0; slot < order.Length; slot++)
            {
                var bubble = bubbles.items[order[slot]];
                // Bubbles drift over each other; the finger goes down once this one is on top where it is.
                Assert.True(loop.RunUntil(() => Reaches(run, bubble, Rect(bubble).Center), 20), bubble.GameObject.Name + " never came clear of the others");
                var from = Rect(bubble).Center;
                var to = Rect(bubbles.slots[slot].slot!).Center;
                screen.Display.Enqueue(InputRecord.Move(from));
                screen.Display.Enqueue(InputRecord.Down(from));
                loop.Step();
                for (var step = 1; step <= 12; step++)
                {
                    screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(from, to, step / 12f)));
                    loop.Step();
                }

                screen.Display.Enqueue(InputRecord.Up(to));
                loop.Step();
                Assert.True(loop.RunUntil(() => bubble.InSlot, 20), bubble.GameObject.Name + " was not taken by slot " + slot);
            }

            Assert.True(loop.RunUntil(() => bubbles.playBtn!.IsActiveAndEnabled, 20), "no play button with every slot full");
        }

        Order([1, 0, 2, 3]);
        Capture(loop, screen, shot + "_full");
        tap(bubbles.playBtn!);
        var checking = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(loop.RunUntil(() => bubbles.slots.All(s => s.circleWrong!.GameObject.ActiveSelf), 20), "the wrong order was not shown");
        Capture(loop, screen, shot + "_wrong");
        Assert.True(loop.RunUntil(() => bubbles.slots.All(s => s.iconIdx < 0), 20), "the wrong order did not empty the slots");
        Assert.True(checking.Elapsed.TotalSeconds >= 2.9, "the slots emptied " + checking.Elapsed.TotalSeconds + " s after the play button");
        Assert.Equal(0, ends);
        Assert.True(loop.RunUntil(() => !bubbles.blocker!.ActiveSelf, 20), "the blocker stayed after the reset");

        Order([0, 1, 2, 3]);
        tap(bubbles.playBtn!);
        Assert.True(loop.RunUntil(() => bubbles.slots.All(s => s.circleRight!.GameObject.ActiveSelf), 20), "the right order was not shown");
        Capture(loop, screen, shot + "_right");
        Assert.True(loop.RunUntil(() => ends > 0, 20), "the right order did not end the game");
        loop.RunUntil(() => false, 1.0);
        Assert.Equal(1, ends);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private static IEnumerable<string> Ancestors(GameObject? go)
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            yield return g.Name;
        }
    }
}
