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

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
