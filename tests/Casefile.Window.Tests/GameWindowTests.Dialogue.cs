/*
 * Plays the agency's welcome dialogue over the quiet menu, once per language, through one shared
 * method that takes the answer to pick and the two lines expected after it. The method starts the
 * dialogue, taps to the menu, checks that a tap beside the answers does nothing, picks the answer
 * and follows its branch to the closing line. The object handed over at the start must be inactive
 * while the dialogue plays and active again once it has closed. Each tap waits for the line before
 * it to settle, while the caller waits for the line that follows.
 */
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Scene;

namespace Casefile.Window.Tests;

// The dialogue pop-up over the menu by the pointer: taps go line by line, a tapped answer picks the branch.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_agency_welcome_dialogue_plays_line_by_line_and_its_menu_branches_by_a_click() =>
        PlayTheWelcome("English", 0, "The cases nobody else will take. The harder the better.", "Grab a desk, Ann. The phone will not wait.");

    [WindowFact]
    public void The_agency_welcome_dialogue_reads_in_Russian_and_takes_its_second_answer() =>
        PlayTheWelcome("Russian", 1, "Честно? Кофе. Говорят, он здесь крепкий.", "Занимайте стол, Ann. Телефон ждать не будет.");

    /// <summary>
    /// The answer is a zero-based index into the menu's options. The reply must belong to that
    /// answer, and both texts are compared whole, in the given language and with the player's name
    /// already filled in.
    /// </summary>
    private void PlayTheWelcome(string language, int answer, string reply, string last)
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: language);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        // Both names are set before the dialogue starts, because its lines show them: the agency
        // in the menu's line, the player in the closing one.
        game.GameManager.PlayerName = "Ann";
        game.GameManager.PlayerAgencyName = "Owl & Co";
        var dialogues = game.Container.Resolve<DialogueManager>();
        Assert.Contains(dialogues.Dialogues, d => d.Id == "sidekick_1_loyalty_1");
        var tapped = new GameObject("tapped");

        Assert.True(dialogues.TryStartDialogue("agency_opened", tapped));
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.DialoguePopUp), 20), "the dialogue did not open");
        var popUp = (DialoguePopUp)ui.GetWindow(Enums.UIBaseType.DialoguePopUp)!;
        Assert.False(tapped.ActiveSelf);
        // Reads the view that is active now and strips the noparse tags, so
        // "<noparse>Ann</noparse>" compares as "Ann".
        string Shown() => popUp.dialogueViews.First(v => v.grp!.ActiveSelf).dialogText!.Text.Replace("<noparse>", string.Empty, StringComparison.Ordinal).Replace("</noparse>", string.Empty, StringComparison.Ordinal);
        void Tap(string name)
        {
            Assert.True(loop.RunUntil(() => popUp.nextBtn!.Interactable, 20), "the line did not settle before " + name);
            Capture(loop, screen, "dialogue_" + language + "_" + name);
            Assert.Empty(WhiteSquares(game, screen));
            Click(screen, loop, Rect(popUp.tapLabel!).Center);
        }

        Assert.True(loop.RunUntil(() => popUp.nextBtn!.Interactable, 20), "the first line did not settle");
        var speaker = popUp.dialogueViews[0];
        Assert.Equal(language == "English" ? "Iris" : "Айрис", speaker.nameText!.Text);
        var shot = Capture(loop, screen, "dialogue_" + language + "_first");
        Assert.True(CountInk(shot, Rect(speaker.dialogText!)) > 200, "the first line should be drawn");
        // The tap is aimed at the bar's settings button but must land on the pop-up's own next
        // button.
        Assert.True(Reaches(run, popUp.nextBtn!, Rect(bar.settingsButton!).Center), "the bar should not take taps while the dialogue plays");
        Tap("first");

        // The menu: no tap goes on, only an answer does.
        var menu = popUp.dialogueViews[(int)DialogueSide.Menu];
        Assert.True(loop.RunUntil(() => menu.grp!.ActiveSelf && popUp.nextBtn!.Interactable, 20), "the menu did not show");
        Assert.Contains("Owl & Co", Shown(), StringComparison.Ordinal);
        // The wait above passes although the button is hidden, since Interactable is read here as
        // a flag apart from being shown.
        Assert.False(popUp.nextBtn!.GameObject.ActiveSelf);
        Capture(loop, screen, "dialogue_" + language + "_menu");
        Click(screen, loop, Rect(menu.dialogText!).Center);
        // A condition that is never true lets the loop run its whole time, so a wrong step onward
        // would have shown by the next check.
        loop.RunUntil(() => false, 0.5);
        Assert.True(menu.grp!.ActiveSelf, "a tap beside the answers went on");
        TapStill(run, menu.options[answer].button!);

        Assert.True(loop.RunUntil(() => popUp.nextBtn.Interactable && Shown() == reply, 20), "the answer did not play its branch: " + Shown());
        Tap("reply");
        // Recognised by the second view having gone inactive and not by its text, so this step
        // serves both branches.
        Assert.True(loop.RunUntil(() => popUp.nextBtn.Interactable && !popUp.dialogueViews[1].grp!.ActiveSelf, 20), "the branch's second line did not show");
        Tap("after");
        Assert.True(loop.RunUntil(() => popUp.nextBtn.Interactable && Shown() == last, 20), "the closing line did not show: " + Shown());
        Tap("last");
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.DialoguePopUp) && !ui.IsAnimating(Enums.UIBaseType.DialoguePopUp), 20), "the last tap did not close the dialogue");
        Assert.True(tapped.ActiveSelf);
        loop.Quit();
    }
}
