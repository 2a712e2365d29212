/*
 * Walks a stretch of chapter one through four kinds of scene: a cutscene, a phone chat, a partner
 * screen and an evidence board opened by the script. After the opening gift is accepted, the
 * developer's go-to jumps to the cutscene, and from there clicks and the chat's own timing carry
 * the story on. The local helpers set the rhythm: RestAt waits for a named vertex to settle, and
 * Next waits for the next button before clicking. Each scene is checked by its command's state,
 * and the first three by pixels of a captured frame too.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_dawn_cutscene_the_phone_chat_the_partner_screen_and_the_board_the_script_opens_play_in_the_window()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop) = (run.Screen, run.Loop);
        var (books, ui, reading, _) = OpenFirstBook(run);
        // The gift lies over the story, so it is waited for and closed before the chapter is
        // expected to come to rest.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 20), "the gift window did not close");
        Assert.True(loop.RunUntil(() => AtRest(reading), 20), "the chapter did not start");
        var middle = new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);
        // Gives an empty string while the story has no vertex, so comparisons and failure messages
        // need no null check.
        string Vertex() => books.Story.State.Vertex?.Name ?? string.Empty;
        // Being at the vertex is not enough: the reading must be at rest too, or the next click
        // could fall into a line still showing. An evidence card is dealt with before the caller
        // goes on.
        void RestAt(string vertex)
        {
            Assert.True(loop.RunUntil(() => Vertex() == vertex && AtRest(reading), 20), "the story did not come to rest at " + vertex + " (it is at " + Vertex() + ")");
            TakeEvidenceCard(screen, loop, ui, books);
        }

        // The button's state tells when the story can move on, but the click itself goes to the
        // middle of the display.
        void Next()
        {
            Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + Vertex());
            Click(screen, loop, middle);
        }

        // Dawn over the harbour, reached with the developer's go-to: a click before its button wakes does nothing.
        reading._on_goto_cmd("V300");
        RestAt("V300");
        var cutscene = Assert.IsType<CutsceneCmd>(reading.CurCmdHelper);
        Assert.Equal("cut_harbour_dawn", cutscene._zoomImage!.Sprite?.Name);
        Assert.False(reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable());
        Click(screen, loop, middle);
        Assert.Equal("V300", Vertex());
        // CanMoveOn marks the moment the cutscene starts taking clicks; the same click that was
        // ignored above moves the story on below.
        Assert.True(loop.RunUntil(() => cutscene.CanMoveOn, 6), "the cutscene's next button did not wake");
        var dawn = Capture(loop, screen, "cutscene_dawn");
        // Amber is taken as red above blue by more than 0.1: (0.8, 0.5, 0.3) counts, a grey (0.5,
        // 0.5, 0.5) does not. The zoomed picture is cut to the frame, since no pixels exist
        // outside it.
        Assert.True(Count(dawn, OnScreen(dawn, Rect(cutscene.flashImage!)), c => c.R > c.B + 0.1f) > 5000, "the dawn picture should fill the screen in its amber");
        // A scale strictly between 1.0 and 1.1 shows the zoom caught on its way, not yet back at
        // its plain size.
        Assert.True(cutscene._currentRectTransform!.LocalScale.X is > 1.0f and < 1.1f, "the picture should be drawing back");
        Click(screen, loop, middle);

        // Hale's messages come by themselves, the second after he is seen typing.
        RestAt("V301");
        var chat = Assert.IsType<PhoneChatCmd>(reading.CurCmdHelper);
        var first = chat.Messages[0];
        var chatShot = Capture(loop, screen, "phone_chat");
        Assert.True(CountInk(chatShot, Rect(first._leftBubbleRectTransform!)) > 150, "Hale's first message should be drawn in its bubble");
        Assert.True(CountBright(chatShot, Rect(chat._header!)) > 150, "the chat's header should be drawn");
        Assert.True(loop.RunUntil(() => chat.Typing is not null, 6), "Hale was not seen typing");
        Assert.True(loop.RunUntil(() => Vertex() == "S300" && chat.Answers.Count == 2, 20), "the answers did not come");
        // The condition can't come true, so this just lets the game run for half a second before
        // the answer's place is read for the click.
        loop.RunUntil(() => false, 0.5);

        // The second answer leads to its own message; the end's continue button closes the chat.
        Click(screen, loop, Rect(chat.Answers[1]._button!).Center);
        // V304 proves that the second answer's branch was taken; the story then goes on to V305 by
        // itself, without a click.
        Assert.True(loop.RunUntil(() => Vertex() == "V304", 20), "the second answer did not lead on from S300 (at " + Vertex() + ")");
        Assert.True(loop.RunUntil(() => Vertex() == "V305" && chat.CanContinue, 20), "the chat's continue button did not wake");
        // Only active message objects are counted, so hidden ones in the list do not add to the
        // four.
        Assert.Equal(4, chat.Messages.Count(m => m.GameObject.ActiveSelf));
        Click(screen, loop, Rect(chat._continueBtn!).Center);
        RestAt("V306");
        Next();

        // Tobias's partner screen; Iris's line after it is passed over.
        RestAt("V307");
        var unlock = Assert.IsType<UnlockSidekickCmd>(reading.CurCmdHelper);
        Assert.True(loop.RunUntil(() => unlock.CanMoveOn, 6), "the partner screen's next button did not wake");
        var partner = Capture(loop, screen, "partner_unlock");
        Assert.Equal("unlock_partners_screen_name_en_sidekick_2", unlock._nameImage!.Sprite?.Name);
        // Gold needs strong red and green with little blue: (0.9, 0.7, 0.2) counts, while white
        // fails on its blue.
        Assert.True(Count(partner, OnScreen(partner, Rect(unlock._nameImage)), c => c.R > 0.7f && c.G > 0.55f && c.B < 0.45f) > 300, "Tobias's name should be drawn in gold");
        Assert.True(Count(partner, OnScreen(partner, Rect(unlock._sidekickAvatar!)), c => !Dark(partner, c)) > 5000, "Tobias's portrait should be drawn");
        Click(screen, loop, middle);
        RestAt("V309");
        Next();

        // The script opens the evidence board; the story waits until the player closes it.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), 20), "the evidence board did not open");
        // A second passes with the board open, time enough for a story that did not wait to leave
        // V310.
        loop.RunUntil(() => false, 1.0);
        Assert.Equal("V310", Vertex());
        // The button that closes the board sits in the top panel's logo, so that panel must also
        // have finished moving before the button's place is read.
        var close = ((TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!).uiLogo!._closeStateButton!;
        Assert.True(loop.RunUntil(() => close.IsActiveAndEnabled && close.IsInteractable() && !ui.IsAnimating(Enums.UIBaseType.TopPanel), 20), "the board's close button did not show");
        Click(screen, loop, Rect(close).Center);
        RestAt("V311");
        Assert.False(ui.IsOpened(Enums.UIBaseType.BookItemsWindow));
        loop.Quit();
    }

    // The part of a rectangle that lies on the captured frame (a zoomed picture reaches past its edges).
    private static Rect OnScreen(Casefile.Platform.Raylib.ScreenCapture shot, Rect world) =>
        Casefile.Platform.Graphics.Rect.FromMinMax(
            new Vector2(Math.Max(0, world.XMin), Math.Max(0, world.YMin)),
            new Vector2(Math.Min(shot.Width, world.XMax), Math.Min(shot.Height, world.YMax)));
}
