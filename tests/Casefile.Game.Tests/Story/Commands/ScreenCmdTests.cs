/*
 * Runs the picture, message and epilogue commands in a started game over the demo book and reads
 * the result from their dialogs. Play turns a list of command lines into a chapter with one vertex
 * for each, and Next moves from one line to the following one. Two lines of the same type in a row
 * get the same pooled object, so much of the checking is about what that object keeps, clears or
 * plays again. For this reason the helpers wait for a fresh show to begin before they trust
 * IsShowDone. The constructor has to prepare the book before it binds the commands.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The full-screen picture, the screen message and the epilogue lines, played by the dispatcher over the demo book.</summary>
public sealed class ScreenCmdTests : IDisposable
{
    private readonly StartedContentGame _started = new();
    private readonly BookHelper _helper;

    public ScreenCmdTests()
    {
        // Each row holds a key, the English text and the Russian text. The ten and seven
        // characters of the first two are equal in both languages, so the typing counts do not
        // depend on the language.
        var parent = DemoBookStage.Prepare(
            _started,
            "probe/ten,0123456789,0123456789\n" +
            "probe/seven,abcdefg,abcdefg\n" +
            "probe/name,Evening {{PLAYER_NAME}}.,Вечер {{PLAYER_NAME}}.\n" +
            "book/demo_case/char/hale,Inspector Hale,Инспектор Хейл\n" +
            "book/demo_case/char/oskar,Oskar,Оскар\n");
        _helper = Container.Resolve<BookHelper>();
        DemoBookStage.Bind<ImageSayCmd>(Container, "ImageSay", 1, parent);
        DemoBookStage.Bind<ScreenMessageCmd>(Container, "ScreenMessage", 1, parent);
        DemoBookStage.Bind<EpilogueCmd>(Container, "Epilogue", 1, parent);
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    private ICmdBase Cmd => _helper.CurCmdHelper!;

    private void Frame() => _started.Host.Step(1f / 60);

    /// <summary>
    /// Lists the steps waiting for validation as type and vertex. A missing state or a missing
    /// batch gives an empty list, so a test can check for "nothing reported" without preparing a
    /// batch.
    /// </summary>
    private List<string> Batched() => Container.Resolve<BatchManager>().State?.Batches.GetValueOrDefault(BatchManager.BatchType.CmdValidateRequestBatch)?
        .OfType<Dictionary<string, object?>>().Select(e => e["TypeId"] + " " + e["CmdId"]).ToList() ?? [];

    /// <summary>Starts a chapter of <paramref name="lines"/> (one a vertex), run until the first has shown.</summary>
    private void Play(params string[] lines)
    {
        // Two lines become V1-V2 with the first, V2-V3 with the second, and V3 with the chapter
        // end; the last vertex is one above the number of lines.
        var script = string.Concat(lines.Select((line, i) => "V" + (i + 1) + "-V" + (i + 2) + "\n" + line + "\n")) + "V" + (lines.Length + 1) + "\nCMD_ChapterEnd";
        Books.LoadChapterScript(script);
        _helper.NextCmd(-1, false);
        Assert.True(_started.Host.RunUntil(() => Books.Story.State.Vertex?.Name == "V1" && Cmd is { IsShowDone: true }, 10), "the first line did not show");
    }

    /// <summary>Moves on to the next line and runs until it has shown.</summary>
    private void Next()
    {
        // Both the command and the helper must be done, or the request to move on could come while
        // the line is still busy.
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 10), "the line did not end");
        // Taken before the step, because RunUntilShown recognises the new line by a vertex object
        // other than this one.
        var left = Books.Story.State.Vertex;
        _helper.NextCmd(-1, false);
        RunUntilShown(left);
    }

    /// <summary>Runs until the story has left <paramref name="left"/> and the command on screen has shown again (a pooled object still says it has shown until its show starts).</summary>
    private void RunUntilShown(GraphVertex? left, Action? eachFrame = null)
    {
        // Latches once the new vertex is on screen with its show unfinished. Only after that does
        // IsShowDone speak for the new line and not for the previous use of the same object.
        var showing = false;
        Assert.True(
            _started.Host.RunUntil(
                () =>
                {
                    // Runs ahead of the check on every pass, so the caller also sees the frames in
                    // which the old line is still hiding.
                    eachFrame?.Invoke();
                    showing |= !ReferenceEquals(Books.Story.State.Vertex, left) && Cmd is { IsShowDone: false };
                    return showing && Cmd.IsShowDone;
                },
                10),
            "the next line did not show");
    }

    /// <summary>
    /// Gives -1 for a command without typed text, which keeps a wait for more than zero characters
    /// from passing by mistake.
    /// </summary>
    private static int Visible(ICmdBase cmd) => cmd switch
    {
        ScreenMessageCmd m => m.TextLabel!.MaxVisibleCharacters,
        EpilogueCmd e => e.TextLabel!.MaxVisibleCharacters,
        _ => -1,
    };

    /// <summary>
    /// Ten characters show as 3, 6, 9 and 10, which is four frames; seven show as 3, 6 and 7, which
    /// is three.
    /// </summary>
    [Theory]
    [InlineData("CMD_ScreenMessage$menu_bg$probe/ten", 10, 4)]
    [InlineData("CMD_ScreenMessage$menu_bg$probe/seven", 7, 3)]
    [InlineData("CMD_Epilogue$probe/ten$inspector_hale$smile", 10, 4)]
    public void TheTextTypesThreeCharactersAFrameAndATapDoesNotSpeedItUp(string line, int length, int frames)
    {
        Play(line);
        Assert.True(_started.Host.RunUntil(() => Visible(Cmd) > 0, 5), "the text did not begin to type");
        // Starts at one because the wait above has already reached the first frame with visible
        // text. The limit of 50 ends the loop if the typing stalls.
        var typing = 1;
        while (Visible(Cmd) < length && typing < 50)
        {
            if (typing == 2)
            {
                // The tap falls into the middle of the typing; if it completed the text at once,
                // the frame count for ten characters would come out below four.
                _started.Game.Canvases.Ui.Input.Tap(new System.Numerics.Vector2(5, 5));
            }

            Frame();
            typing++;
        }

        Assert.Equal(frames, typing);
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone, 2));
    }

    [Fact]
    public void TheMessageStandsOverItsInterfacePictureAsWrittenAndAMissingPictureLeavesItEmpty()
    {
        Play("CMD_ScreenMessage$menu_bg$probe/name", "CMD_ScreenMessage$no_such_sprite$probe/ten");
        var message = (ScreenMessageCmd)Cmd;
        Assert.Equal("menu_bg", message.sayDialog!.Back!.Sprite?.Name);

        // The player's name is put into a screen message as into every text a command shows.
        Assert.DoesNotContain("{{", message.ShownText, StringComparison.Ordinal);
        // The name is put in behind a noparse tag, which in rich text makes any tags inside the
        // name show as plain characters.
        Assert.StartsWith("Evening <noparse>", message.ShownText, StringComparison.Ordinal);

        Next();
        Assert.Same(message, Cmd);
        // The same object showed menu_bg a line ago, so an empty sprite proves that an unknown
        // name clears the old picture instead of leaving it.
        Assert.Null(message.sayDialog.Back.Sprite);
        Assert.Equal("0123456789", message.ShownText);
    }

    [Fact]
    public void TwoPicturesInARowReuseThePoolsObjectAfterTheFirstHasHiddenAndTheUnknownItemShowsNone()
    {
        Play("CMD_ImageSay$ferry_ticket", "CMD_ImageSay$no_such_item");
        var image = (ImageSayCmd)Cmd;
        // The book's atlas is not open here; whatever the first picture showed, an unknown item shows none.
        image.Picture!.Sprite = Container.Resolve<AssetManager>().GetMainUiSprite("menu_bg");

        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 10));
        var first = Books.Story.State.Vertex;
        _helper.NextCmd(-1, false);

        // The hide rewinds the panel and waits for it before the same object is set up again.
        var group = image.GameObject.GetComponentsInChildren<Casefile.Platform.UI.CanvasGroup>(true).Single();
        // Becomes true if one frame has both a fully transparent panel and a finished hide. It has
        // to be gathered during the run, because by the end the panel is opaque again.
        var hidden = false;
        RunUntilShown(first, () => hidden |= group.Alpha == 0f && image.IsHideDone);
        Assert.True(hidden, "the first picture was not faded out before the second");
        Assert.Same(image, Cmd);
        Assert.Null(image.Picture.Sprite);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void NeitherPictureNorMessageNorEpilogueIsReportedOrChangesThePlayer()
    {
        var inventory = Container.Resolve<InventoryManager>();

        Play("CMD_Epilogue$probe/ten$oskar_dockhand$angry", "CMD_ImageSay$ferry_ticket", "CMD_ScreenMessage$menu_bg$probe/ten");
        Next();
        Next();
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 10));
        _helper.NextCmd(-1, false);
        // A helper without a current command marks the end of the chapter, so the checks below
        // cover all three lines including their endings.
        Assert.True(_started.Host.RunUntil(() => _helper.CurCmdHelper is null, 10), "the chapter did not end");

        Assert.Empty(Batched());
        // The epilogue named the dockhand as its speaker, yet speaking there does not add the
        // character to the player's inventory.
        Assert.False(inventory.HasCharacter("demo_case", "oskar_dockhand"));
        Assert.False(inventory.ContainsFeedback("demo_case", "ch_1", "V1"));
    }

    [Fact]
    public void AnEpilogueLineWithoutASpeakerKeepsTheLastSpeakerAndPlateAndStillTweensTheColour()
    {
        // The first line sets speaker and plate, the second names no speaker and has another
        // emotion, and the third has a speaker but an emotion without a plate. Each line thus
        // changes one thing against what the dialog already holds.
        Play("CMD_Epilogue$probe/ten$oskar_dockhand$ANGRY", "CMD_Epilogue$probe/seven$null$sad", "CMD_Epilogue$probe/ten$inspector_hale$puzzled");
        var epilogue = (EpilogueCmd)Cmd;
        var dialog = epilogue._epilogueDialog!;

        // "ANGRY" matches the plate listing "angry".
        Assert.Equal("button_danger", dialog.CharacterBack!.Sprite?.Name);
        Assert.Equal(("oskar_dockhand", "Oskar"), (dialog.CharacterView!.CurrentCharacterId, dialog.NameText!.Text));

        // Well into the angry colour, the next line puts the plate back to grey and tweens it again.
        _started.Host.RunFor(1.0, 1f / 60);
        Assert.NotEqual(EmotionBackColor.Grey, dialog.CharacterBack.Color);
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 10));
        var first = Books.Story.State.Vertex;
        // Grey lasts only until the new tween starts, so it is caught frame by frame and not read
        // after the show.
        var grey = false;
        _helper.NextCmd(-1, false);
        RunUntilShown(first, () => grey |= dialog.CharacterBack.Color == EmotionBackColor.Grey);
        Assert.True(grey, "the plate did not start again from grey");
        Assert.Same(epilogue, Cmd);
        Assert.Equal(("oskar_dockhand", "Oskar", "button_danger"), (dialog.CharacterView.CurrentCharacterId, dialog.NameText.Text, dialog.CharacterBack.Sprite?.Name));
        // Waits out the tween's delay and its length, plus a tenth of a second, so that the colour
        // compared below is the final one.
        _started.Host.RunFor(EmotionBackColor.Delay + EmotionBackColor.Seconds + 0.1, 1f / 60);
        Assert.Equal(Container.Resolve<EmotionColors>().GetEmotionColor("sad"), dialog.CharacterBack.Color);

        // An emotion no plate lists keeps the plate; the new speaker's name shows.
        Next();
        Assert.Equal(("inspector_hale", "Inspector Hale", "button_danger"), (dialog.CharacterView.CurrentCharacterId, dialog.NameText.Text, dialog.CharacterBack.Sprite?.Name));
    }

    /// <summary>
    /// At 60 frames a second, 18 frames are 0.3 seconds; a multiplier of 2 halves that to 9 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 18)]
    [InlineData(2f, 9)]
    public void TheOldEpilogueTextFadesOutFasterWithTheSpeedMultiplier(float speed, int frames)
    {
        _helper.AnimationSpeedMultiplier = speed;
        Play("CMD_Epilogue$probe/ten$inspector_hale$smile", "CMD_Epilogue$probe/seven$inspector_hale$sad");
        // Both lines share one pooled epilogue, so this label first shows the old text fading and
        // afterwards carries the new one.
        var label = ((EpilogueCmd)Cmd).TextLabel!;
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 10));
        _helper.NextCmd(-1, false);

        Assert.True(_started.Host.RunUntil(() => label.Color.A < 1f, 5), "the old text did not begin to fade");
        var fading = 1;
        while (label.Color.A > 0f && fading < 60)
        {
            Frame();
            fading++;
        }

        // One frame either way is allowed, since the fade need not begin exactly on a frame
        // boundary.
        Assert.InRange(fading, frames - 1, frames + 1);
    }
}
