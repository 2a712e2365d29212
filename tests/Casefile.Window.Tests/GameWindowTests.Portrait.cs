using System.Numerics;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Input;
using Casefile.Platform.UI;
using static Casefile.Game.MiniGames.PsychoPortraitMiniGame;

namespace Casefile.Window.Tests;

// Chapter two's portrait board, reached by the developer go-to and played by pointer drags through the
// display's input queue: a card the slot refuses springs back, a wrong set shows red and is filled again,
// the right set shows green and turns into the final picture.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_psycho_portrait_of_chapter_two_is_built_by_pointer_drags_a_wrong_set_shows_red_and_the_right_one_the_final_picture_in_English() =>
        BuildThePortrait("English", ("Build a portrait of the suspect", "Check", "Tap a frame to see its cards, then drag a card onto the frame"),
            ("Something does not fit. Change the red frames", "That is our man: the portrait fits"));

    [WindowFact]
    public void The_psycho_portrait_of_chapter_two_is_built_by_pointer_drags_a_wrong_set_shows_red_and_the_right_one_the_final_picture_in_Russian() =>
        BuildThePortrait("Russian", ("Составьте портрет подозреваемого", "Проверить", "Нажмите на рамку, чтобы увидеть её карточки, и перетащите карточку на рамку"),
            ("Что-то не сходится. Замените красные рамки", "Это он: портрет сходится"));

    private void BuildThePortrait(string language, (string Header, string Check, string Hint) texts, (string Wrong, string Right) verdicts)
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: language);
        var (screen, loop) = (run.Screen, run.Loop);
        var shot = language == "English" ? "portrait_" : "portrait_ru_";
        var chapter = StoryGameChapter.Open(run);
        var host = chapter.GoTo<MiniGameCmd>("V600", "V61");
        var portrait = Assert.IsType<PsychoPortraitMiniGame>(host.MiniGame);
        chapter.WaitFor(() => portrait.itemContainer!.GameObject.ActiveInHierarchy, "the portrait did not show");
        Assert.Empty(WhiteSquares(run.Game, run.Screen));
        Assert.Equal(texts.Header, portrait._header!.Text);
        Assert.Equal(texts.Check, portrait._checkBtnText!.Text);
        chapter.Capture(shot + "start");
        var ends = 0;
        portrait.OnMiniGameEnd += _ => ends++;

        ItemSlot Slot(SlotType type) => portrait._slots.Single(s => s._slotType == type);
        DragDrop Card(int id) => portrait._dragDrops.Single(c => c.Id == id);
        string[] Looks() => portrait._slots.Select(s => s.Look ?? "none").ToArray();

        // A finger presses the card, carries it over several frames and lets go over the slot.
        void Carry(int id, SlotType onto)
        {
            var card = Card(id);
            chapter.WaitFor(() => card.GameObject.ActiveInHierarchy && Reaches(run, card, Rect(card).Center), "card " + id + " does not take the finger");
            var (from, to) = (Rect(card).Center, Rect(Slot(onto)).Center);
            screen.Display.Enqueue(InputRecord.Move(from));
            screen.Display.Enqueue(InputRecord.Down(from));
            loop.Step();
            for (var step = 1; step <= 10; step++)
            {
                screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(from, to, step / 10f)));
                loop.Step();
            }

            Assert.True(card.Selected && !card.BlocksPointer, "card " + id + " was not picked up");
            screen.Display.Enqueue(InputRecord.Up(to));
            loop.Step();
            loop.Step();
            Assert.False(card.Selected);
        }

        void Open(SlotType type)
        {
            chapter.Tap(Slot(type));
            chapter.WaitFor(() => Slot(type).Look == ItemSlot.Yellow && Slot(type)._dragDrops.All(c => c.GameObject.ActiveSelf), "the " + type + " slot did not open");
        }

        void Fill(int shadow, int first, int second)
        {
            foreach (var (type, id) in new[] { (SlotType.Shadow, shadow), (SlotType.First, first), (SlotType.Second, second) })
            {
                Open(type);
                Carry(id, type);
                Assert.True(Slot(type).Selected && Slot(type)._icon!.GameObject.ActiveSelf, "card " + id + " did not fill the " + type + " slot");
            }
        }

        // The first slot opened brings the hint; the woman's card dropped on a trait slot springs back.
        Open(SlotType.Shadow);
        Assert.Equal(texts.Hint, portrait._tutorText!.Text);
        chapter.WaitFor(() => portrait._tutorContainer!.Alpha > 0.99f, "the hint did not fade in");
        chapter.Capture(shot + "hint");
        var home = Card(2).Rect.AnchoredPosition;
        Carry(2, SlotType.First);
        Assert.False(Slot(SlotType.First).Selected);
        Assert.Equal(home, Card(2).Rect.AnchoredPosition);
        Assert.True(Card(2).BlocksPointer);
        Assert.Equal(ShadowSex.None, portrait.CurShadowSex);

        // A wrong set: the woman, the clerk's hat and the ledger. Checked, every slot shows red.
        Fill(2, 9, 25);
        Assert.Equal(ShadowSex.Female, portrait.CurShadowSex);
        chapter.Capture(shot + "wrong_set");
        chapter.Tap(portrait._checkButton!);
        chapter.WaitFor(() => portrait._nextBtn!.GameObject.ActiveSelf, "the check gave no verdict");
        Assert.Equal([ItemSlot.Red, ItemSlot.Red, ItemSlot.Red], Looks());
        Assert.Equal(verdicts.Wrong, portrait._answerText!.Text);
        chapter.Capture(shot + "red");
        chapter.Tap(portrait._nextBtn!);
        chapter.WaitFor(() => !portrait._answerContainer!.ActiveSelf, "the verdict stayed");
        Assert.Equal("V61", chapter.Books.Story.State.Vertex?.Name);

        // Filled again with the man, the watch cap and the lantern: green, then the final picture.
        Fill(4, 3, 5);
        Assert.Equal([ItemSlot.White, ItemSlot.White, ItemSlot.White], Looks());
        chapter.Tap(portrait._checkButton!);
        chapter.WaitFor(() => portrait._nextBtn!.GameObject.ActiveSelf, "the check gave no verdict");
        Assert.Equal([ItemSlot.Green, ItemSlot.Green, ItemSlot.Green], Looks());
        Assert.Equal(verdicts.Right, portrait._answerText.Text);
        chapter.Capture(shot + "green");
        chapter.Tap(portrait._nextBtn!);
        chapter.WaitFor(() => portrait._finalImage!.GameObject.ActiveInHierarchy && portrait._finalImage.Color.A > 0.99f, "the final picture did not fade in");
        Assert.Equal(0, ends);
        chapter.Capture(shot + "final");

        // Three seconds after the next button the game ends once, and the story goes back to the boathouse's next line.
        chapter.RestAt<SayNarratorCmd>("V62");
        Assert.Equal(1, ends);
        Assert.Contains("V61", chapter.ChosenMiniGames());
        Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
        loop.Quit();
    }
}
