/*
 * Plays short scripts through the real dispatcher on a SceneCmdRig and watches which vertex the
 * story stands on. A test first registers the real command with Use, then loads any art it needs,
 * then calls Play, because the dispatcher looks the command up when its line comes. Cutscene and
 * partner screen hold the story at V1 until their own next button is clicked, whereas the window
 * command holds it until the window has hidden. Time passes only as the rig runs frames, so each
 * wait is chosen to land just before or just after a known moment.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The cutscene, the partner unlock and the script-opened window, played by the dispatcher.</summary>
public sealed class SceneCmdTests : IDisposable
{
    /// <summary>
    /// Completes a script whose first vertex has the edge V1-V2: V2 is a plain narrator line and V3
    /// ends the chapter. Standing on V2 therefore proves that the command under test let the story
    /// go.
    /// </summary>
    private const string Tail = "\nV2-V3\nCMD_Say$Narrator$n2$null\nV3\nCMD_ChapterEnd";

    private readonly SceneCmdRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CutsceneCmd Cutscene() => _rig.Use<CutsceneCmd>(Enums.CmdType.Cutscene);

    [Fact]
    public void ZoomOutShrinksThePictureAndOnlyTheWokenNextButtonMovesOnEvenMidZoom()
    {
        _rig.BookAtlas("harbour_dawn");
        var cmd = Cutscene();
        _rig.Play("V1-V2\nCMD_Cutscene$harbour_dawn$ZoomOut" + Tail);

        Assert.Equal("harbour_dawn", cmd._zoomImage!.Sprite?.Name);
        // Play has run five frames of a sixteen-second zoom from 1.1 down to 1, so the scale has
        // barely left its start.
        Assert.InRange(cmd._currentRectTransform!.LocalScale.X, 1.09f, 1.1f);
        // This wait and the 0.6 seconds further down add up to 4.1, so the two checks stand on
        // either side of the moment, about four seconds in, when the next button wakes.
        _rig.Seconds(3.5f);
        Assert.False(cmd.CanMoveOn);
        Assert.Null(_rig.Hint.CurrentHand);

        // The book's own next button is ignored: the cutscene never reports done.
        _rig.H.Helper.NextCmd(-1, false);
        _rig.H.Frames(3);
        Assert.Equal("V1", _rig.Vertex);

        _rig.Seconds(0.6f);
        Assert.True(cmd.CanMoveOn);
        Assert.Same(_rig.Hint._handBottom, _rig.Hint.CurrentHand);
        Assert.True(_rig.Hint._handBottom!.GameObject.ActiveSelf);
        // The zoom is still running here, which shows that the click below does not have to wait
        // for its end.
        Assert.NotNull(cmd.Zoom);

        cmd.OnNextCmdClick();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void TheZoomRunsItsSixteenSecondsAndEndsWithTheLine()
    {
        _rig.BookAtlas("harbour_dawn");
        var cmd = Cutscene();
        _rig.Play("V1-V2\nCMD_Cutscene$harbour_dawn$ZoomIn" + Tail);
        var zoom = cmd._currentRectTransform!;

        _rig.Seconds(8f);
        // Half of the sixteen seconds gives about half of the zoom, near 1.05.
        Assert.InRange(zoom.LocalScale.X, 1.04f, 1.06f);
        cmd.OnNextCmdClick();
        _rig.H.Settle();
        // Gives a zoom that had outlived its line time to move the scale away from 1 again before
        // the checks.
        _rig.Seconds(2f);

        Assert.Equal("V2", _rig.Vertex);
        Assert.Null(cmd.Zoom);
        // Leaving the line puts the shared object back to its start: scale 1, no picture and an
        // opaque flash. Without this the next cutscene would begin with what the last one left.
        Assert.Equal(1f, zoom.LocalScale.X);
        Assert.Null(cmd._zoomImage!.Sprite);
        Assert.Equal(1f, cmd.flashImage!.Color.A);
    }

    [Fact]
    public void ZoomOutReachesItsEndScaleAfterSixteenSeconds()
    {
        _rig.BookAtlas("harbour_dawn");
        var cmd = Cutscene();
        _rig.Play("V1-V2\nCMD_Cutscene$harbour_dawn$ZoomOut" + Tail);
        // The extra 0.2 seconds cover the frames spent on starting the line, so the zoom has
        // surely ended.
        _rig.Seconds(16.2f);

        Assert.Equal(1f, cmd._currentRectTransform!.LocalScale.X, 3);
        Assert.Null(cmd.Zoom);
    }

    [Fact]
    public void AMissingPictureLeavesTheScreenEmptyButTheFlashAndTheNextButtonStillRun()
    {
        // The atlas is loaded with another sprite, so the picture is missing by its name and not
        // because no atlas is open.
        _rig.BookAtlas("harbour_dawn");
        var cmd = Cutscene();
        _rig.Play("V1-V2\nCMD_Cutscene$no_such_picture$ZoomIn" + Tail);

        Assert.Null(cmd._zoomImage!.Sprite);
        Assert.Null(cmd.Zoom);
        Assert.True(cmd.flashImage!.Color.A < 1f);
        _rig.Seconds(1.1f);
        Assert.Equal(0f, cmd.flashImage.Color.A);
        // Together with the 1.1 seconds above this makes 4.1, the same wake-up time as for a
        // cutscene that has its picture.
        _rig.Seconds(3f);
        Assert.True(cmd.CanMoveOn);
    }

    /// <summary>
    /// Prepares everything the partner screen reads, the main UI atlas and the agency rooms, and
    /// then registers the command. The sprite names come from the command's own SpriteNames, so the
    /// atlas follows its naming.
    /// </summary>
    private UnlockSidekickCmd Unlock()
    {
        // Names without a language part, such as the avatar's, come out the same for both
        // languages; Distinct keeps one of each so that every name gets its own cell.
        var names = new[] { "English", "Russian" }.Select(lang => UnlockSidekickCmd.SpriteNames("tobias", lang))
            .SelectMany(n => new[] { n.Avatar, n.BlackShadow, n.ColorShadow, n.Back, n.BackGlow, n.Name, n.CatchPhrase }).Distinct().ToArray();
        var textures = new TextureStore(new HeadlessTextureBackend());
        // The sprites lie in one row of 8 by 8 cells with four bytes a pixel. Three names would
        // need a 24 by 8 texture and 24 * 8 * 4 = 768 bytes.
        var atlas = new SpriteAtlas("ui_rgba", textures.FromPixels("ui_rgba", 8 * names.Length, 8, new byte[8 * names.Length * 8 * 4]), "ui_rgba");
        for (var i = 0; i < names.Length; i++)
        {
            atlas.Add(names[i], new Rect(8 * i, 0, 8, 8));
        }

        _rig.Rig.Assets.SetMainUiAtlas(atlas);
        _rig.H.World.Game.Configs.Store.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData { Rooms = [new Room { CharacterId = "tobias", ChapterRequirements = [new ChapterRequirement { BookIds = ["demo_case"], ChapterId = "ch_9" }] }] },
        };
        return _rig.Use<UnlockSidekickCmd>(Enums.CmdType.UnlockSidekick);
    }

    /// <summary>
    /// German has no art of its own in the atlas and takes the English sprites, so a language
    /// without art still shows a name and a catch phrase.
    /// </summary>
    [Theory]
    [InlineData("Russian", "_ru_")]
    [InlineData("English", "_en_")]
    [InlineData("German", "_en_")]
    public void ThePartnerScreenShowsTheirArtInTheGamesLanguageAndWakesItsNextButtonAfterFourSeconds(string language, string part)
    {
        var cmd = Unlock();
        // The language has to be set before Play, since the name and catch phrase sprites are
        // already in place when Play returns.
        _rig.H.World.Game.Localization.CurrentLanguage = language;
        _rig.Play("V1-V2\nCMD_UnlockSidekick$tobias" + Tail);

        Assert.Equal("9x16_tobias", cmd._sidekickAvatar!.Sprite?.Name);
        Assert.Equal("color_shadow_9x16_tobias", cmd._colorShadow!.Sprite?.Name);
        Assert.Equal("unlock_partners_screen_name" + part + "tobias", cmd._nameImage!.Sprite?.Name);
        Assert.Equal("unlock_partners_screen_catch_phrase" + part + "tobias", cmd._catchphrase!.Sprite?.Name);
        Assert.Equal(1f, cmd._blackShadow!.Color.A);
        Assert.Equal(0f, cmd._colorShadow.Color.A);

        // Within two seconds the black shadow has given way to the coloured one, but the next
        // button still sleeps; the later 2.1 seconds carry the total past four.
        _rig.Seconds(2f);
        Assert.Equal(0f, cmd._blackShadow.Color.A);
        Assert.Equal(1f, cmd._colorShadow.Color.A);
        Assert.Equal(1f, cmd._canvasGroups[0].Alpha);
        Assert.False(cmd.CanMoveOn);
        _rig.H.Helper.NextCmd(-1, false);
        _rig.H.Frames(3);
        Assert.Equal("V1", _rig.Vertex);

        _rig.Seconds(2.1f);
        Assert.True(cmd.CanMoveOn);
        Assert.Same(_rig.Hint._handBottom, _rig.Hint.CurrentHand);
        cmd.OnNextCmdClick();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void ASecondUnlockOnThePooledInstanceStartsItsGlowOnceAndSlidesTheTextsInFromTheStartAgain()
    {
        var cmd = Unlock();
        _rig.Play("V1-V2\nCMD_UnlockSidekick$tobias\nV2-V3\nCMD_UnlockSidekick$tobias\nV3\nCMD_ChapterEnd");
        var name = cmd._nameImage!.RectTransform;
        // Read right after the first frames, before the text has slid noticeably; the comparisons
        // allow for a small difference by rounding to one decimal.
        var start = name.AnchoredPosition.X;
        _rig.Seconds(4.1f);
        Assert.Equal(start + UnlockSidekickCmd.SlideDistance, name.AnchoredPosition.X, 1);
        cmd.OnNextCmdClick();
        _rig.H.Settle();

        Assert.Equal("V2", _rig.Vertex);
        Assert.Equal(start, name.AnchoredPosition.X, 1);
        // Counts across both showings: the second one finds the glow already running and does not
        // start another on top of it.
        Assert.Equal(1, cmd.GlowStarts);
        Assert.False(cmd.CanMoveOn);
    }

    /// <summary>
    /// Makes the given window the one the rig's UI hands out and registers the command. The type is
    /// set before the injection and the window is returned so that a test can show and hide it by
    /// hand.
    /// </summary>
    private RecordedWindow Window(Enums.UIBaseType type)
    {
        var go = new GameObject("window");
        var window = go.AddComponent<RecordedWindow>();
        window.SetTemplateValues(type, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 0);
        _rig.H.Container.Inject(window);
        _rig.Rig.Ui.Window = window;
        _rig.Use<ShowWindowCmd>(Enums.CmdType.ShowWindow);
        return window;
    }

    [Fact]
    public void AScriptOpensAStoryWindowWithItsAttributeAndTheStoryWaitsUntilTheWindowHasHidden()
    {
        var window = Window(Enums.UIBaseType.BookItemsWindow);
        _rig.Play("V1-V2\nCMD_ShowWindow$BookItemsWindow$evidence" + Tail);
        // The rig's UI notes the request in Shown; the test itself carries out the opening, and
        // later the hiding that the command waits for.
        window.Show();
        _rig.H.Settle();
        _rig.Seconds(1f);

        Assert.Equal([Enums.UIBaseType.BookItemsWindow], _rig.Rig.Ui.Shown);
        Assert.Equal("evidence", window.Data);
        Assert.Equal("V1", _rig.Vertex);

        window.Hide();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);

        // The window's later openings are none of the story's business.
        window.Show();
        _rig.H.Frames(5);
        window.Hide();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);
    }

    /// <summary>
    /// Numbers are tried because .NET's enum parsing accepts digits as well as names, so a plain
    /// parse would let a script reach a window by its value.
    /// </summary>
    [Theory]
    [InlineData("SettingsWindow")]
    [InlineData("BankWindow")]
    [InlineData("6")]
    [InlineData("28")]
    [InlineData("NoSuchWindow")]
    public void AWindowOutsideTheStoryListOrNamedByNumberIsRefusedWithALogLineAndTheStoryGoesOn(string name)
    {
        // A window is at hand, so a refusal comes from the name in the script and not from a
        // missing object.
        Window(Enums.UIBaseType.SettingsWindow);
        _rig.Play("V1-V2\nCMD_ShowWindow$" + name + "$x" + Tail);
        _rig.H.Settle();

        Assert.Equal("V2", _rig.Vertex);
        Assert.Empty(_rig.Rig.Ui.Shown);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("CMD_ShowWindow", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void AStoryWindowThatCannotOpenDoesNotHoldTheStory()
    {
        // No window is given to the rig's UI here: the request is still noted in Shown, but
        // nothing opens that could later hide and release the story.
        _rig.Use<ShowWindowCmd>(Enums.CmdType.ShowWindow);
        _rig.Play("V1-V2\nCMD_ShowWindow$RewardWindow$x" + Tail);
        _rig.H.Settle();
        _rig.Seconds(1f);

        Assert.Equal([Enums.UIBaseType.RewardWindow], _rig.Rig.Ui.Shown);
        Assert.Equal("V2", _rig.Vertex);
    }

    /// <summary>A window that shows and hides at once and keeps what it was handed.</summary>
    public sealed class RecordedWindow : UIBase
    {
        public object? Data { get; private set; }

        public override void SetData(object? data) => Data = data;

        /// <summary>
        /// Ends on its first step, so showing needs no animation time; the yield break is what
        /// makes the method an iterator with an empty sequence.
        /// </summary>
        protected override System.Collections.IEnumerator DoShowAnimation()
        {
            yield break;
        }

        protected override System.Collections.IEnumerator DoHideAnimation()
        {
            yield break;
        }
    }
}
