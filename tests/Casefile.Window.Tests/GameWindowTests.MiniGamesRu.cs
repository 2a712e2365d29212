using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// Chapter two's clear item, jigsaw and bubbles in Russian: each reached by the developer's go-to to the
// line before it and a tap, seen
// with its texts in Russian, then ended so the next can be reached.
public sealed partial class GameWindowTests
{
    [WindowFact(Minutes = 1)]
    public void Chapter_twos_loft_window_torn_photo_and_thought_bubbles_speak_Russian()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: "Russian");
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, openings) = OpenFirstBook(run);
        OpenChapterTwo(run, books, openings);

        var middle = new System.Numerics.Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);
        T Reach<T>(string vertex)
            where T : class, IMiniGame
        {
            // What comes over the story on the way (a partner's card, a gift) is put away.
            bool Rests()
            {
                foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel or Enums.UIBaseType.LoadingPopUp)
                             && ui.IsOpened(t) && !ui.IsAnimating(t)))
                {
                    ui.ForceHide(type);
                }

                return reading.IsDeveloperStepAllowed && reading.SetLocationCmd is { IsStepRunning: false };
            }

            // A line that has not finished showing holds the go-to back; a tap finishes it.
            for (var tap = 0; tap < 10 && !loop.RunUntil(Rests, 5); tap++)
            {
                Click(screen, loop, middle);
            }

            Assert.True(loop.RunUntil(Rests, 20), "the chapter did not come to rest for the go-to at " + books.Story.State.Vertex?.Name + " (" + reading.CurCmdHelper?.GetType().Name + ")");
            // The go-to stops at the line before the game; a tap reads on into the game's own location.
            reading._on_goto_cmd(vertex);
            Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == vertex && reading.IsDeveloperStepAllowed, 30), "the go-to did not reach " + vertex);
            for (var tap = 0; tap < 5 && !loop.RunUntil(() => reading.CurCmdHelper is MiniGameCmd { MiniGame: T, IsShowDone: true }, 5); tap++)
            {
                Click(screen, loop, middle);
            }

            Assert.True(
                loop.RunUntil(() => reading.CurCmdHelper is MiniGameCmd { MiniGame: T, IsShowDone: true } && game.EventManager.LoadingActionCount == 0, 30),
                "the line " + vertex + " did not lead to its game but to " + reading.CurCmdHelper?.GetType().Name + " at " + books.Story.State.Vertex?.Name + "; " + Seen(run, books));
            loop.RunUntil(() => false, 1.5);
            return (T)((MiniGameCmd)reading.CurCmdHelper!).MiniGame!;
        }

        void End(IMiniGame played, string from)
        {
            played.OnMiniGameEnd?.Invoke(true);
            Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name != from, 20), "the game at " + from + " did not end");
        }

        var clear = Reach<ClearItemMiniGame>("V38");
        Assert.Equal("Сотрите соль со стекла, чтобы прочесть, что за ним.", clear.helper!.GetComponentInChildren<Label>()!.Text);
        Capture(loop, screen, "chapter2_ru_clear_item");
        End(clear, "V39");

        var jigsaw = Reach<JigsawMiniGame>("V54");
        Assert.Equal("Соберите фото: приложите край кусочка к краю соседнего", jigsaw._text!.Text);
        Capture(loop, screen, "chapter2_ru_jigsaw");
        End(jigsaw, "V55");

        var bubbles = Reach<BubblesMiniGame>("V56");
        Assert.Equal(("Приведите мысли в порядок", "Поймайте каждый пузырь и опустите его в ячейку с его номером"), (bubbles.title!.Text, bubbles.helpTitle!.Text));
        Assert.Equal("Проверить", bubbles.btnText!.Text);
        Capture(loop, screen, "chapter2_ru_bubbles");
        loop.Quit();
    }
}
