/*
 * Plays dialogue lines through the dispatcher of a started game and checks typing, tapping,
 * translation, names and the reward step. The constructor supplies the texts and binds the four
 * line commands. PlayUntilTyping then loads a small script, asks the helper for the next command
 * and runs the host until characters appear. From there a test steps frames and reads the current
 * command, which is taken from the helper at each access. The reward tests run TryGiveReward
 * directly on a playing left line with records of their own, then look at the inventory, the book
 * state and the request batch.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using LineRecord = Casefile.Game.Core.Config.SayCmdData;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The dialogue lines played by the dispatcher in a started game over the demo book.</summary>
public sealed class SayLineCmdTests : IDisposable
{
    private readonly StartedContentGame _started = new();
    private readonly BookHelper _helper;

    public SayLineCmdTests()
    {
        // Prepare has to come first, because it returns the parent that the four bindings below
        // need. Each row holds a key, the English text and the Russian text; the probe texts have
        // known lengths, so the typing tests can count characters.
        var parent = DemoBookStage.Prepare(
            _started,
            "probe/ten,0123456789,0123456789\n" +
            "book/demo_case/char/hale,Inspector Hale,Инспектор Хейл\n" +
            "probe/seven,abcdefg,abcdefg\n" +
            "probe/rain,Rain on the roof,Дождь стучит по крыше\n" +
            "probe/markup,<b>ab</b>c,<b>ab</b>c\n" +
            "probe/name,Evening {{PLAYER_NAME}} of {{AGENCY_NAME}}.,Вечер {{PLAYER_NAME}} из {{AGENCY_NAME}}.\n");
        _helper = Container.Resolve<BookHelper>();
        DemoBookStage.Bind<SayLeftCmd>(Container, "SayLeft", 2, parent);
        DemoBookStage.Bind<SayRightCmd>(Container, "SayRight", 2, parent);
        DemoBookStage.Bind<SayMiddleCmd>(Container, "SayMiddle", 2, parent);
        DemoBookStage.Bind<SayNarratorCmd>(Container, "SayNarrator", 1, parent);
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    private InventoryManager Inventory => Container.Resolve<InventoryManager>();

    private BatchManager Batch => Container.Resolve<BatchManager>();

    private ICmdBase Cmd => _helper.CurCmdHelper!;

    /// <summary>
    /// Runs count frames of 1/60 second, so Frames(30) is half a second of game time.
    /// </summary>
    private void Frames(int count) => _started.Host.RunFor(count / 60.0, 1f / 60);

    private void Frame() => _started.Host.Step(1f / 60);

    /// <summary>Starts a chapter whose first line is <paramref name="line"/>, run until that line's text begins to type.</summary>
    private void PlayUntilTyping(string line)
    {
        // The same line stands at V1 and V2, so a test can step on and meet the same speaker
        // again; V3 ends the chapter.
        Books.LoadChapterScript("V1-V2\n" + line + "\nV2-V3\n" + line + "\nV3\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        // IsShowDone alone is not enough: the typing tests count the current frame as the first,
        // so at least one character must already be visible here.
        Assert.True(_started.Host.RunUntil(() => Cmd is { IsShowDone: true } && Visible > 0, 10), "the line did not begin to type");
    }

    /// <summary>
    /// The visible count of whichever line command is current. Any other command gives -1, which
    /// keeps PlayUntilTyping waiting until its limit and then fails with its message.
    /// </summary>
    private int Visible => Cmd switch
    {
        SayLeftCmd c => c.VisibleCharacters,
        SayRightCmd c => c.VisibleCharacters,
        SayMiddleCmd c => c.VisibleCharacters,
        SayNarratorCmd c => c.VisibleCharacters,
        _ => -1,
    };

    private string Shown => Cmd switch
    {
        SayLeftCmd c => c.ShownText,
        SayNarratorCmd c => c.ShownText,
        _ => string.Empty,
    };

    /// <summary>
    /// Each batched request becomes "TypeId CmdId OptionId", for example "say R1 0". A missing
    /// state or a missing batch reads as an empty list, so a test need not tell the two apart.
    /// </summary>
    private List<string> Batched() => Batch.State?.Batches.GetValueOrDefault(BatchManager.BatchType.CmdValidateRequestBatch)?
        .OfType<Dictionary<string, object?>>().Select(e => e["TypeId"] + " " + e["CmdId"] + " " + e["OptionId"]).ToList() ?? [];

    /// <summary>
    /// The frame counts fit steps of two characters for left and right and three for middle and
    /// narrator: 2, 4, 6, 8, 10 is five frames, while 3, 6, 9, 10 is four. The markup row has three
    /// visible letters, yet "&lt;b&gt;ab&lt;/b&gt;c" counts as 10 because the tags are included.
    /// </summary>
    [Theory]
    [InlineData("CMD_Say$Left$probe/ten$inspector_hale$worried", 10, 5)]
    [InlineData("CMD_Say$Left$probe/markup$inspector_hale$worried", 10, 5)]
    [InlineData("CMD_Say$Right$probe/seven$You$neutral", 7, 4)]
    [InlineData("CMD_Say$Middle$probe/seven$You$worried", 7, 3)]
    [InlineData("CMD_Say$Narrator$probe/ten$null", 10, 4)]
    public void TheTextTypesAFewCharactersAFrameMarkupCountedUntilAllShows(string line, int length, int frames)
    {
        PlayUntilTyping(line);
        // Starts at one because PlayUntilTyping has already run the first typing frame. The limit
        // of 50 ends the loop if typing stalls, and the frame count then fails the test.
        var typing = 1;
        while (Visible < length && typing < 50)
        {
            Frame();
            typing++;
        }

        Assert.Equal(frames, typing);
        // Three more frames show that the count stops at the length instead of running past it.
        Frames(3);
        Assert.Equal(length, Visible);
        Assert.True(Cmd.IsDone);
    }

    [Theory]
    [InlineData("CMD_Say$Left$probe/ten$inspector_hale$worried", true)]
    [InlineData("CMD_Say$Narrator$probe/ten$null", false)]
    public void ATapShowsTheWholeTextOfASpeakersLineButNotOfTheNarrators(string line, bool skips)
    {
        PlayUntilTyping(line);
        var before = Visible;
        switch (Cmd)
        {
            case SayLeftCmd left:
                left.Tap();
                break;
            case SayNarratorCmd narrator:
                narrator.Tap();
                break;
        }

        Frame();
        // After a skipping tap one frame shows all 10 characters. The narrator's tap changes
        // nothing, so the frame adds its usual three.
        Assert.Equal(skips ? 10 : before + 3, Visible);
    }

    /// <summary>
    /// The language changes either halfway through typing or after the line has finished; both must
    /// end in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChangeOfLanguageTranslatesTheLineOnScreenAndItsSpeakerWhereTheyStand(bool typed)
    {
        PlayUntilTyping("CMD_Say$Left$probe/rain$inspector_hale$worried");
        var left = (SayLeftCmd)Cmd;
        if (typed)
        {
            Assert.True(_started.Host.RunUntil(() => Cmd.IsDone, 5));
        }

        Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>().CurrentLanguage = "Russian";
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone, 5));

        Assert.Equal("Дождь стучит по крыше", left.ShownText);
        Assert.Equal("Дождь стучит по крыше", left.TextLabel!.Text);
        // The count must follow the new text: the English line has 16 characters and the Russian
        // one 21, so a finished line left at 16 would be cut short.
        Assert.Equal("Дождь стучит по крыше".Length, left.VisibleCharacters);
        Assert.Equal("Инспектор Хейл", left.NameText!.Text);
    }

    [Fact]
    public void TheReadingScreensSettingsLabelFollowsTheLanguage()
    {
        // Passing true includes inactive objects, since the reading screen may be hidden. Single
        // throws unless there is exactly one label under the button.
        var label = _helper.settingsBtn!.GameObject.GetComponentsInChildren<Casefile.Platform.UI.Label>(true).Single();
        var localization = Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>();

        // The reading screen on show, as when the settings window is opened over it.
        for (var g = label.GameObject; g is not null; g = g.Parent)
        {
            g.SetActive(true);
        }

        Assert.Equal("Settings", label.Text);

        localization.CurrentLanguage = "Russian";
        Assert.Equal("Настройки", label.Text);
        localization.CurrentLanguage = "English";
        Assert.Equal("Settings", label.Text);
    }

    [Fact]
    public void ASpeakersLineShowsTheNameAndPortraitAndTheSameSpeakerKeepsTheBubble()
    {
        PlayUntilTyping("CMD_Say$Left$probe/ten$inspector_hale$worried");
        var left = (SayLeftCmd)Cmd;
        Assert.Equal("Inspector Hale", left.NameText!.Text);
        Assert.Equal("inspector_hale", left.CharacterView!.CurrentCharacterId);

        // Both the line and the helper must be done before the next step is asked for.
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone && _helper.IsDone, 5));
        _helper.NextCmd(-1, false);
        Assert.True(_started.Host.RunUntil(() => Books.Story.State.Vertex?.Name == "V2" && Cmd.IsDone, 10));

        // The same speaker again: the bubble is kept.
        Assert.Same(left, Cmd);
    }

    [Fact]
    public void TheNarratorWithoutASpeakerShowsDots()
    {
        // The null token stands where the speaker would be named.
        PlayUntilTyping("CMD_Say$Narrator$probe/ten$null");

        Assert.Equal("...", ((SayNarratorCmd)Cmd).NameText!.Text);
    }

    [Fact]
    public void TypedNamesShowAsTypedAndAreNotReadForPlaceholders()
    {
        // The typed name holds both markup and a placeholder. Both must come through literally,
        // which shows that inserted values are not searched for placeholders again.
        _started.Game.GameManager.PlayerCustomizeState!.Name = "<b>{{AGENCY_NAME}}</b>";
        _started.Game.GameManager.PlayerAgencyName = "Lamp";

        PlayUntilTyping("CMD_Say$Narrator$probe/name$null");

        Assert.Equal("Evening <noparse><b>{{AGENCY_NAME}}</b></noparse> of \"<noparse>Lamp</noparse>\".", Shown);
    }

    // The reward step of a line, run to its end on a left line of the demo book.
    private SayLeftCmd LeftLine()
    {
        PlayUntilTyping("CMD_Say$Left$probe/ten$inspector_hale$worried");
        return (SayLeftCmd)Cmd;
    }

    /// <summary>
    /// Steps the host until the routine has ended, so the assertions after it see the finished
    /// result. A routine still running at the limit of 20 fails the test.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var running = _started.Runtime.Routines.Start(routine);
        Assert.True(_started.Host.RunUntil(() => !running.IsRunning, 20), "the reward step did not end");
    }

    [Fact]
    public void ALineWithoutARecordIsOnlyBatched()
    {
        var line = LeftLine();

        Run(line.TryGiveReward("R1", null, "inspector_hale"));

        // Comparing the whole list also shows that the line played by LeftLine has put nothing in
        // the batch itself.
        Assert.Equal(["say R1 0"], Batched());
    }

    [Fact]
    public void AnItemRewardIsGrantedOnTheFirstPassOnlyAndLaterPassesAreOnlyBatched()
    {
        var line = LeftLine();
        var record = new LineRecord { CmdId = "R2", Reward = new RewardData { Id = "brass_key", Count = 2 } };
        var before = Inventory.Count("brass_key");

        Run(line.TryGiveReward("R2", record, "inspector_hale"));
        Assert.Equal(before + 2, Inventory.Count("brass_key"));
        Assert.DoesNotContain("say R2 0", Batched());
        // The first pass leaves a feedback mark under book, chapter and command. The second pass
        // runs with that mark present, adds no keys and batches the request instead.
        Assert.True(Inventory.ContainsFeedback("demo_case", "ch_1", "R2"));

        Run(line.TryGiveReward("R2", record, "inspector_hale"));
        Assert.Equal(before + 2, Inventory.Count("brass_key"));
        Assert.Contains("say R2 0", Batched());
    }

    /// <summary>
    /// The record carries both a reward and a currency feedback. With the feedback due, the pass
    /// leaves the key count as it was and batches no "say" entry.
    /// </summary>
    [Fact]
    public void DueFeedbackIsValidatedAtOnceAndTheRewardIsNotLookedAtInThatPass()
    {
        var line = LeftLine();
        var record = new LineRecord
        {
            CmdId = "R3",
            Reward = new RewardData { Id = "brass_key", Count = 1 },
            Feedbacks = [new FeedbackData { Type = "currency", DropItems = [new CountableItemData { Id = "softcurrency", Count = 5 }] }],
        };
        var before = Inventory.Count("brass_key");

        Run(line.TryGiveReward("R3", record, "inspector_hale"));

        Assert.Equal(before, Inventory.Count("brass_key"));
        Assert.DoesNotContain("say R3 0", Batched());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AnEnergyRewardIsDroppedOutsideTheTestWithoutChangingTheRecord(bool abTest, bool granted)
    {
        var line = LeftLine();
        Inventory.abTest = abTest;
        // Adds energy first, so that the one point spent under the test can be seen in the count;
        // before is read after this.
        Inventory.Delta("energy", 5, false);
        var record = new LineRecord { CmdId = "R4", Reward = new RewardData { Id = "energy", Count = 3 } };
        var before = Inventory.Count("energy");

        Run(line.TryGiveReward("R4", record, "inspector_hale"));

        // The caller's record must keep its reward, because dropping it in place would change the
        // configuration for later passes.
        Assert.Equal("energy", record.Reward!.Id);
        // Under the test leaving the line costs one energy; the server grants the energy reward itself.
        Assert.Equal(before - (abTest ? 1 : 0), Inventory.Count("energy"));
        Assert.Equal(!granted, Batched().Contains("say R4 0"));
    }

    /// <summary>
    /// composure belongs to the player and is validated by force; hale_trust belongs to the speaker
    /// and goes to the batch. Neither may be marked as gained, so the owner picks whose state is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("composure", true)]
    [InlineData("hale_trust", false)]
    public void AReputationWhoseValidationFailsEndsTheStepWithoutRecordingIt(string reputation, bool forced)
    {
        var line = LeftLine();
        var record = new LineRecord { CmdId = "R5", Reward = new RewardData { Id = reputation, Count = 2 } };
        var owner = reputation == "composure" ? "You" : "inspector_hale";

        // No game server answers here, so a forced validation fails.
        Run(line.TryGiveReward("R5", record, "inspector_hale"));

        Assert.False(Books.CurBookState!.Characters[owner].Reputation.IsAlreadyGained("ch_1", "R5", reputation));
        // The left line grants only the player's own reputations; another one is only batched.
        Assert.Equal(!forced, Batched().Contains("say R5 0"));
    }

    [Fact]
    public void TheEnergyTestBlocksTheNextStepAtZeroEnergyUntilTheRefillPanelSeesEnergy()
    {
        Inventory.abTest = true;
        // Takes exactly what is there, which leaves zero before the line plays.
        Inventory.Take("energy", Inventory.Count("energy"));

        // The reading screen shows, as it does while a chapter plays: the panel wakes when a line shows it.
        for (var view = _helper.Transform; view is not null; view = view.Parent)
        {
            view.GameObject.SetActive(true);
        }

        PlayUntilTyping("CMD_Say$Left$probe/ten$inspector_hale$worried");
        Assert.True(_started.Host.RunUntil(() => Cmd.IsDone, 5));
        Assert.True(_helper.NoEnergyBlockBtnNext);
        Assert.True(_helper.refillEnergyPanel!.GameObject.ActiveSelf);

        // One point is enough to lift the block. The half second of frames gives the panel time to
        // notice the change, since nothing here tells it directly.
        Inventory.Delta("energy", 1, false);
        Frames(30);
        Assert.False(_helper.NoEnergyBlockBtnNext);
        Assert.True(_helper.energyForNextStep!.ActiveSelf);
    }
}
