/*
 * Plays short phone chats through the dispatcher and checks what is on screen, which vertex the
 * story stands at and what is queued for the server. Unlike a narrator line, a chat line moves on
 * by time, so the tests step the frames by seconds and look between the pauses. A partner's line
 * types, shows its text and then advances; a choosing line waits for a tapped answer; an End line
 * waits for the continue button. Scripts are written out with their edges, as a choice needs a
 * vertex with several ways on.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The phone chat played by the dispatcher: messages, typing look, pauses, answers and the continue button.</summary>
public sealed class PhoneChatCmdTests : IDisposable
{
    /// <summary>
    /// A Start line has three more fields than later lines, between the kind and the speaker: the
    /// header, the button and one more. The tests swap the text "Lamp is out." for their own, so it
    /// must stay in the line exactly once.
    /// </summary>
    private const string StartLine = "CMD_PhoneChat$Start$Partner$chat/head$chat/btn$hale$hale$Lamp is out.$hale_name$Left$hale";

    private readonly SceneCmdRig _rig = new();
    private readonly PhoneChatCmd _chat;

    public PhoneChatCmdTests()
    {
        // The choice test looks for queued entries under this same type name, sayMenu.
        _chat = _rig.Use<PhoneChatCmd>(Enums.CmdType.PhoneChat, "sayMenu");
    }

    public void Dispose() => _rig.Dispose();

    private static string Partner(string position, string text) => "CMD_PhoneChat$" + position + "$Partner$hale$" + text + "$hale_name$Left$hale";

    /// <summary>
    /// The answers are the trailing fields, in option order. With none given the line ends after
    /// the last null, which is the case of a choice without answers.
    /// </summary>
    private static string Choice(params string[] answers) => "CMD_PhoneChat$Continue$YouSelect$You$chat/ask$null$Right$null" + string.Concat(answers.Select(a => "$" + a));

    /// <summary>
    /// Inactive messages are left out, so a message still being typed does not appear here.
    /// </summary>
    private List<string> Texts() => _chat.Messages.Where(m => m.GameObject.ActiveSelf).Select(m => m.Text).ToList();

    [Fact]
    public void PartnerMessagesTypeThenShowThenMoveOnAndTheEndLineWakesTheContinueButton()
    {
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3\n" + Partner("Continue", "Meet me at pier 7.") + "\nV3-V4\n" + Partner("End", "Come alone.")
            + "\nV4-V5\nCMD_Say$Narrator$n$null\nV5\nCMD_ChapterEnd");

        Assert.Equal(["Lamp is out."], Texts());
        Assert.Equal("chat/head", _chat.HeaderText);
        // The looks fall at 3.1, 5.1, 8.1 and 10.2 seconds in all. They fit a pause of about 3
        // seconds after a message and about 2 seconds of typing before the next, so a change to
        // either timing moves these checks.
        _rig.Seconds(3.1f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.NotNull(_chat.Typing);
        Assert.True(_chat.Typing!.IsTyping);
        Assert.Equal(["Lamp is out."], Texts());

        _rig.Seconds(2f);
        Assert.Null(_chat.Typing);
        Assert.Equal(["Lamp is out.", "Meet me at pier 7."], Texts());
        Assert.Equal("V2", _rig.Vertex);

        _rig.Seconds(3f);
        Assert.Equal("V3", _rig.Vertex);
        _rig.Seconds(2.1f);
        Assert.Equal(["Lamp is out.", "Meet me at pier 7.", "Come alone."], Texts());
        Assert.True(_chat.CanContinue);

        // Nothing moves on by itself at the end: only the continue button does.
        _rig.Seconds(5f);
        Assert.Equal("V3", _rig.Vertex);
        // Even a direct request to the dispatcher must not pass the End line.
        _rig.H.Helper.NextCmd(-1, false);
        _rig.H.Frames(3);
        Assert.Equal("V3", _rig.Vertex);
        _chat.OnContinueBtnClick();
        _rig.H.Settle();
        Assert.Equal("V4", _rig.Vertex);
    }

    /// <summary>
    /// V2-V3-V4 gives V2 two edges, option 0 to V3 and option 1 to V4. The third answer repeats the
    /// first one's text, so tapping index 2 counts as option 0 and leads to V3; there is no third
    /// edge to follow.
    /// </summary>
    [Theory]
    [InlineData(1, "V4", 1)]
    [InlineData(0, "V3", 0)]
    [InlineData(2, "V3", 0)]
    public void AnAnswerIsValidatedAsItsFirstPositionAndFollowsThatEdge(int tapped, string next, int option)
    {
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3-V4\n" + Choice("chat/a0", "chat/a1", "chat/a0")
            + "\nV3-V5\nCMD_Say$Narrator$n3$null\nV4-V5\nCMD_Say$Narrator$n4$null\nV5\nCMD_ChapterEnd");
        _rig.Seconds(3.1f);
        Assert.Equal(["chat/a0", "chat/a1", "chat/a0"], _chat.Answers.Select(a => a.Term));

        _chat.Answers[tapped].Click();
        _rig.H.Settle();

        Assert.Equal(next, _rig.Vertex);
        Assert.Empty(_chat.Answers);
        var entry = Assert.Single(_rig.H.Batch.Queued, q => q.Entry is Dictionary<string, object?> e && Equals(e["TypeId"], "sayMenu")).Entry as Dictionary<string, object?>;
        Assert.Equal(("V2", option), ((string)entry!["CmdId"]!, (int)entry["OptionId"]!));
    }

    /// <summary>
    /// Gives option 1 at V2 an achievement feedback and leaves option 0 empty. V2 is where
    /// PlayChoice puts its choice, so the two must keep the same vertex. Callers run this before
    /// PlayChoice.
    /// </summary>
    private void FeedbackOnSecondAnswer()
    {
        var config = JsonDialects.ReadConfig<BookConfigData>(
            """{"Cmds":[{"ChapterId":"ch_1","SayMenuCmdData":[{"CmdId":"V2","Options":[{},{"Feedbacks":[{"Type":"achievement","DropItems":[{"Id":"sharp_eye","Count":1}]}]}]}]}]}""")!;
        config.CacheData();
        _rig.H.World.Game.Configs.BookConfigData[DemoContent.BookId] = config;
    }

    private void PlayChoice()
    {
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3-V4\n" + Choice("chat/a0", "chat/a1")
            + "\nV3-V5\nCMD_Say$Narrator$n3$null\nV4-V5\nCMD_Say$Narrator$n4$null\nV5\nCMD_ChapterEnd");
        _rig.Seconds(3.1f);
    }

    [Fact]
    public void AReplyOfSeveralLinesGetsAButtonAsTallAsItsLinesAndTheAnswersStackWithoutOverlapping()
    {
        const string Long = "I saw him by the crates after the lamp went out, and he was carrying the ledger under his coat";
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3\n" + Choice("chat/a0", Long) + "\nV3\nCMD_ChapterEnd");
        _rig.Seconds(3.1f);
        var rects = _chat.Answers.Select(a => (Casefile.Platform.UI.RectTransform)a.Transform).ToList();
        Assert.Equal(2, rects.Count);

        Assert.Equal(CharacterPhoneMessage.AnswerHeight, rects[0].SizeDelta.Y);
        var label = _chat.Answers[1].GameObject.GetComponentsInChildren<Casefile.Platform.UI.Label>(true).Single();
        Assert.True(label.CurrentLayout().LineCount >= 3, "the fixture's reply must take three lines");
        Assert.True(label.CurrentLayout().Height <= label.RectTransform.Rect.Height + 0.5f, $"{label.CurrentLayout().Height} in {label.RectTransform.Rect.Height}");

        // The last answer stands lowest; the first starts above its top.
        Assert.True(rects[0].AnchoredPosition.Y >= rects[1].AnchoredPosition.Y + rects[1].SizeDelta.Y);
    }

    [Fact]
    public void AnAnswerWhoseFeedbackWasRecordedAtTheVertexIsBatchedAndMovesOnAtOnce()
    {
        FeedbackOnSecondAnswer();
        // With the feedback already recorded for V2, the answer brings nothing new, so it can wait
        // in the batch instead of being sent at once. The loading pop-up serves as the sign of an
        // immediate request.
        _rig.H.World.Inventory.PutFeedback(DemoContent.BookId, "ch_1", "V2");
        var sentAtOnce = 0;
        _rig.H.World.Events.OnShowLoadingPopUp += () => sentAtOnce++;
        PlayChoice();

        _chat.Answers[1].Click();
        _rig.H.Settle();

        Assert.Equal("V4", _rig.Vertex);
        Assert.Contains(_rig.H.Batch.Queued, q => q.Entry is Dictionary<string, object?> e && Equals(e["CmdId"], "V2"));
        Assert.Equal(0, sentAtOnce);
    }

    [Fact]
    public void AnAnswerWithNewFeedbackWaitsForTheServerAndARefusalHandsTheAnswersBackUnderALine()
    {
        FeedbackOnSecondAnswer();
        var sentAtOnce = 0;
        var lines = new List<string>();
        _rig.H.World.Events.OnShowLoadingPopUp += () => sentAtOnce++;
        _rig.H.World.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        PlayChoice();

        _chat.Answers[1].Click();
        _rig.H.Frames(3);

        // Sent at once, and the chat holds its answers until the server has spoken.
        Assert.Equal(1, sentAtOnce);
        Assert.Equal("V2", _rig.Vertex);
        Assert.Equal(2, _chat.Answers.Count);
        Assert.All(_chat.Answers, a => Assert.False(a.Interactable));

        // No game server answers here: the request fails for want of a connection.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The failure comes from a real connection attempt, so the wait is bounded by real time
        // while frames keep running. If no line arrives within 20 seconds, the next assert fails
        // on the empty list.
        while (lines.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _rig.H.Frames(1);
        }

        Assert.Equal([SayMenuRules.ChoiceFailedTerm], lines);
        Assert.Equal("V2", _rig.Vertex);
        Assert.All(_chat.Answers, a => Assert.True(a.Interactable));
        // The refused answer must not stay queued, or it would be sent as well as the player's
        // next try.
        Assert.DoesNotContain(_rig.H.Batch.Queued, q => q.Entry is Dictionary<string, object?> e && Equals(e["CmdId"], "V2"));

        // The answers work again: another tap is sent again.
        _chat.Answers[1].Click();
        _rig.H.Frames(3);
        Assert.Equal(2, sentAtOnce);
    }

    /// <summary>
    /// The limit lies between 24 and 25 characters, final dot included. One more narrow letter
    /// hardly widens the text, yet the bubble jumps to _maxWidth, so the length decides and not the
    /// measured width.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(25, false)]
    public void AShortTextKeepsItsBubbleAtItsWidthAndALongerOneTakesTheFixedWidth(int length, bool fits)
    {
        var text = new string('i', length - 1) + ".";
        _rig.Play("V1-V2\n" + StartLine.Replace("Lamp is out.", text, StringComparison.Ordinal) + "\nV2\nCMD_ChapterEnd");
        var message = Assert.Single(_chat.Messages);

        Assert.Equal(fits, message.FitsTextWidth);
        if (fits)
        {
            Assert.True(message.BubbleWidth < message._maxWidth, "a short text's bubble is narrower than the fixed width");
        }
        else
        {
            Assert.Equal(message._maxWidth, message.BubbleWidth);
        }
    }

    [Fact]
    public void ThePlayersAndTheAgencysNamesArePutInAsTypedAndTheAgencyIsQuoted()
    {
        // The player's name itself contains the agency placeholder. Putting in the player's name
        // first and then replacing the agency's across the whole text would expand it; it must
        // stay as typed.
        _rig.H.World.Game.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "Ada {{AGENCY_NAME}}", AgencyName = "Tide & Co" } };
        _rig.Play("V1-V2\n" + StartLine.Replace("Lamp is out.", "{{PLAYER_NAME}} of {{AGENCY_NAME}}", StringComparison.Ordinal) + "\nV2\nCMD_ChapterEnd");

        var expected = StringUtils.EscapeRichText("Ada {{AGENCY_NAME}}") + " of \"" + StringUtils.EscapeRichText("Tide & Co") + "\"";
        Assert.Equal(expected, Assert.Single(_chat.Messages).Text);
    }

    [Fact]
    public void LeavingTheBookMidPauseCancelsTheChatsPendingAdvances()
    {
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3\n" + Partner("Continue", "Soon.") + "\nV3\nCMD_ChapterEnd");
        _rig.Seconds(3.1f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(_chat.PendingCount > 0);

        var clear = _rig.H.World.Game.AsyncProcessor.StartRoutine(_rig.H.Helper.Clear());
        _rig.H.Frames(5);
        var vertices = _rig.H.Vertices.Count;
        // Eight seconds outlast the typing and the pause that were pending, so an advance that was
        // not cancelled would add a vertex to the count taken above.
        _rig.Seconds(8f);

        Assert.Equal(0, _chat.PendingCount);
        Assert.Null(_chat.Typing);
        Assert.Equal(vertices, _rig.H.Vertices.Count);
        Assert.Equal("V2", _rig.Vertex);
        _ = clear;
    }

    [Fact]
    public void AChoosingLineWithoutAnswersIsLoggedAndGoesOnLikeAMessage()
    {
        _rig.Play("V1-V2\n" + StartLine + "\nV2-V3\n" + Choice() + "\nV3-V4\nCMD_Say$Narrator$n3$null\nV4\nCMD_ChapterEnd");
        _rig.Seconds(3.1f);
        Assert.Equal("V2", _rig.Vertex);
        // The empty choice at V2 moves on after the same pause as a message, without a tap.
        _rig.Seconds(3.1f);

        Assert.Equal("V3", _rig.Vertex);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("no answers", StringComparison.Ordinal));
    }

    [Fact]
    public void AChatOpenedOnThePlayersTurnWaitsItsPauseWithoutAMessageAndLogsNothingThenItsAnswersFollow()
    {
        // The text field is null on the player's turn: the header is still set, no message
        // appears, and the answers come with the next line once the pause is over.
        _rig.Play("V1-V2\nCMD_PhoneChat$Start$YouSelect$chat/head$chat/btn$hale$You$null$null$Right$null\nV2-V3-V4\n" + Choice("a0", "a1")
            + "\nV3-V5\nCMD_Say$Narrator$n3$null\nV4-V5\nCMD_Say$Narrator$n4$null\nV5\nCMD_ChapterEnd");

        Assert.Equal("chat/head", _chat.HeaderText);
        Assert.Empty(Texts());
        Assert.Empty(_chat.Answers);
        _rig.Seconds(3.1f);

        Assert.Equal("V2", _rig.Vertex);
        Assert.Equal(["a0", "a1"], _chat.Answers.Select(a => a.Term));
        Assert.Empty(_rig.H.NetLog);
    }
}
