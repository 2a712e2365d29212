using System.Numerics;
using Casefile.App;
using Casefile.Platform.Hosting;
using Casefile.Game.MiniGames;
using Casefile.Platform.Input;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    /// <summary>
    /// Plays the magnifying glass by the pointer: the finger goes down below each hidden object (the lens
    /// stands above the finger), drags up onto it and stays until the object is found.
    /// </summary>
    private static void SearchWithTheLens(AppScreen screen, FrameLoop loop, MagnifyingGlassMiniGame search, string shot)
    {
        var area = search.itemContainer!;
        Vector2 World(Vector2 local) => ToVector2(Vector3.Transform(new Vector3(local, 0), area.LocalToWorldMatrix));
        var items = search.groups[search.OptionId].Items;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var target = World(item.HitArea.Center);
            // From beside the object, on screen, so the drag itself brings the lens onto it.
            var start = Vector2.Clamp(target - new Vector2(140, 0), new Vector2(4), new Vector2(screen.Display.Width - 4, screen.Display.Height - 4));
            screen.Display.Enqueue(InputRecord.Move(start));
            screen.Display.Enqueue(InputRecord.Down(start));
            loop.Step();
            for (var step = 1; step <= 8; step++)
            {
                screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(start, target, step / 8f)));
                loop.Step();
            }

            Assert.True(loop.RunUntil(() => item.OnLoupe || item.Complete, 20), item.GameObject.Name + " never came under the lens");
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

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
