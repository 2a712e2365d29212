/*
 * Plays short story scripts containing location lines against a LocationRig and checks what the
 * screen, the bundles and the log look like at chosen frames. xUnit creates a new instance of the
 * class for each test case, so the rig built with it is not shared and Dispose tears it down
 * afterwards. A typical test registers bundles with AddLocation, starts the script with Play,
 * steps simulated time with Seconds, FramesUntil or H.Tap, then reads the mask, flash, pan, sprite
 * or layer. Bundles, translations, saved state and windows have to be set up before Play, because
 * the command uses them while it runs. Frame counts assume 60 frames to the second.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The location command in the dispatcher: fades, flashes, pans, templates, fallbacks and the vision effects.</summary>
public sealed class SetLocationCmdTests : IDisposable
{
    /// <summary>
    /// The repeated "note" and the "script" kind are deliberate: the layer test expects only note,
    /// sign and photo to be kept, with one log line for the second note and one for the unknown
    /// kind.
    /// </summary>
    private const string Layer = """
        {"items": [
          {"kind": "image", "name": "note", "fade": 0.5},
          {"kind": "label", "name": "sign", "key": "loc/sign"},
          {"kind": "image", "name": "note"},
          {"kind": "photo", "name": "photo"},
          {"kind": "script", "name": "run_me"}
        ]}
        """;

    private readonly LocationRig _rig = new();

    public SetLocationCmdTests()
    {
        // The fallback cases wait for the sprite named by SetLocationCmd.DefaultLocation, so a
        // black location is registered before any test body runs.
        _rig.AddLocation("black_location");
    }

    public void Dispose() => _rig.Dispose();

    private SetLocationCmd Cmd => _rig.Cmd;

    /// <summary>Location lines, each followed by a narrator line, then the chapter's end.</summary>
    private void Play(params string[] locationLines) => _rig.Play(locationLines);

    /// <summary>
    /// Null while no location sprite is set, so a wait that compares this name simply stays false
    /// instead of throwing.
    /// </summary>
    private string? Sprite => Cmd.LocationSprite?.Name;

    [Fact]
    public void ASetFadesThroughBlackLetsTheNextLineStartAndShowsTheTitle()
    {
        _rig.AddLocation("harbour_office");
        _rig.H.World.Game.Localization.Import(LocalizationPackage.MainSource, "Key,English\nloc/harbour,Harbour office\n", true);
        var panel = TitlePanel();

        Play("CMD_SetLocation$Set$harbour_office$ToLeft$loc/harbour");

        // The narrator line has played while the background is still coming back from black.
        Assert.Contains("SayNarrator#1 Execute", _rig.H.Steps);
        // A mask alpha of 1 is fully black and 0 is clear, so this catches the background in the
        // first half of its return.
        Assert.InRange(_rig.MaskAlpha, 0.5f, 1f);
        // ToLeft rests at +850, ToRight at -850 and ToMiddle at 0; the sign is opposite to what
        // the anchor name may suggest.
        Assert.Equal(("l_harbour_office", 850f), (Sprite, _rig.PanX));
        Assert.InRange(_rig.FramesUntil(() => _rig.MaskAlpha == 0f), 45, 62);
        Assert.Equal([Enums.UIBaseType.RewardPanel], _rig.Ui.Shown);
        Assert.Equal("Harbour office", panel.CurrentPanel!.locationNameTxt!.Text);
        // The title is still animating after the fade has finished, so the fade does not wait for
        // it.
        Assert.True(panel.CurrentPanel.Animating);
    }

    [Fact]
    public void ATitleThatCannotOpenIsLoggedAndTheStoryGoesOn()
    {
        _rig.AddLocation("harbour_office");

        // TitlePanel is not called here, so the rig has no window to give when the title is
        // requested; the set must still complete with the mask clear.
        Play("CMD_SetLocation$Set$harbour_office$ToMiddle$loc/harbour");
        _rig.Seconds(1.2f);

        Assert.Contains(_rig.H.NetLog, l => l.Contains("no window RewardPanel", StringComparison.Ordinal));
        Assert.Equal(("l_harbour_office", 0f, 0f), (Sprite, _rig.PanX, _rig.MaskAlpha));
        Assert.Contains("SayNarrator#1 Execute", _rig.H.Steps);
    }

    /// <summary>
    /// The second value names the bundle to register, and empty means none. The cases are a bundle
    /// without a sprite, which falls back with nothing logged, a name containing path parts, a
    /// bundle with no host, and a download that never finishes.
    /// </summary>
    [Theory]
    [InlineData("CMD_SetLocation$Set$dock$ToMiddle", "dock", false, null)]
    [InlineData("CMD_SetLocation$Flash$Dock/../../etc$ToMiddle", "", false, "refused location bundle name 'l_Dock/../../etc'")]
    [InlineData("CMD_SetLocation$Set$far_dock$ToMiddle", "", false, "no content host for l_far_dock")]
    [InlineData("CMD_SetLocation$Set$far_dock$ToMiddle", "hang", false, "bundle l_far_dock did not arrive in 30 s")]
    public void ALocationThatCannotBeShownFallsBackToBlack(string line, string made, bool sprite, string? netLog)
    {
        if (made == "hang")
        {
            _rig.ContentHostHangs();
            // "hang" is only a marker, so it is cleared to stop the next block from registering a
            // bundle under that name.
            made = string.Empty;
        }

        if (made.Length > 0)
        {
            _rig.AddLocation(made, sprite);
        }

        Play(line);
        // Waiting for both conditions proves that black is shown and that the story has gone on.
        // With the 30 s named in the log message, the limit below is (30 + 1) * 60 = 1860 frames.
        var frames = _rig.FramesUntil(() => Sprite == SetLocationCmd.DefaultLocation && _rig.H.Steps.Contains("SayNarrator#1 Execute"));

        // A bundle that never arrives holds the step for the wait and no longer.
        Assert.InRange(frames, 0, (int)((SetLocationCmd.BundleWaitSeconds + 1f) * 60));
        if (netLog is null)
        {
            Assert.Empty(_rig.H.NetLog);
        }
        else
        {
            Assert.Contains(_rig.H.NetLog, l => l.Contains(netLog, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheSameLocationKeepsItsBundleButRemakesItsLayerAndAnotherUnloadsIt()
    {
        var office = _rig.AddLocation("harbour_office", true, ("layer_location", Layer));
        _rig.AddLocation("pier_7");

        Play("CMD_SetLocation$Set$harbour_office$ToMiddle", "CMD_SetLocation$Set$harbour_office$ToRight", "CMD_SetLocation$Set$pier_7$ToMiddle");
        _rig.Seconds(1.2f);
        // Taken before the tap so the helper from the first Set can be compared with the one the
        // second Set makes from the same, still loaded, bundle.
        var first = Cmd.LayerHelper;
        _rig.H.Tap();
        // Long enough for the fade to black and the fade back, so the checks below see a finished
        // step.
        _rig.Seconds(2.2f);

        Assert.NotNull(first);
        Assert.False(SceneObject.IsAlive(first));
        Assert.NotNull(Cmd.LayerHelper);
        Assert.False(office.IsUnloaded);
        Assert.Equal(-850f, _rig.PanX);

        _rig.H.Tap();
        _rig.Seconds(2.2f);

        Assert.True(office.IsUnloaded);
        Assert.DoesNotContain("l_harbour_office", _rig.Loaded.Keys);
        // pier_7 was registered without a layer, so the old helper must be gone and nothing may
        // take its place.
        Assert.Null(Cmd.LayerHelper);
        Assert.Equal("l_pier_7", Sprite);
    }

    [Fact]
    public void AMoveFromTheOppositeSideTakesTwiceAsLongAndEndsOnItsLastAnchor()
    {
        _rig.AddLocation("pier_7");
        // The last line gives an anchor that is not one of the known three; it has to leave the
        // pan where the previous move ended.
        Play("CMD_SetLocation$Set$pier_7$ToMiddle", "CMD_SetLocation$Move$ToRight$ToLeft", "CMD_SetLocation$Move$Sideways");
        _rig.Seconds(1.2f);

        _rig.H.Tap();
        // Middle to right covers 850 units in 1.8 s, or 108 frames. Right to left covers 1700
        // units and takes 3.6 s, or 216 frames, which is why the second range is about double the
        // first.
        var toRight = _rig.FramesUntil(() => _rig.PanX == -850f);
        var toLeft = _rig.FramesUntil(() => _rig.PanX == 850f);

        // d = 1.8 s at speed 1, less the frames the tap itself ran.
        Assert.InRange(toRight, 95, 109);
        Assert.InRange(toLeft, 210, 218);
        Assert.Equal("ToLeft", _rig.Chapter.CurLocationAnchor);

        _rig.H.Tap();
        _rig.Seconds(1f);
        Assert.Equal(850f, _rig.PanX);
    }

    [Fact]
    public void AFlashTurnsWhiteAtOnceAndFadesTheWhiteOut()
    {
        _rig.AddLocation("harbour_office");
        _rig.AddLocation("pier_7");
        Play("CMD_SetLocation$Set$harbour_office$ToMiddle", "CMD_SetLocation$Flash$pier_7$ToMiddle");
        _rig.Seconds(1.2f);

        // The script is advanced directly with just two frames, because a tap runs frames of its
        // own and the moment of full white could be missed.
        _rig.H.Helper.NextCmd(-1, false);
        _rig.H.Frames(2);

        Assert.Equal((1f, 0f), (_rig.FlashAlpha, _rig.MaskAlpha));
        // Skips the time spent at full white, so the next count measures only the fade itself,
        // about one second.
        _rig.FramesUntil(() => _rig.FlashAlpha < 1f);
        Assert.InRange(_rig.FramesUntil(() => _rig.FlashAlpha == 0f), 57, 61);
        Assert.Equal("l_pier_7", Sprite);
    }

    [Fact]
    public void TwoLocationLinesInARowRunOneAfterTheOther()
    {
        _rig.AddLocation("harbour_office", true, ("layer_location", Layer));
        _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        // Play would put a narrator line between the two Sets, so this script is loaded by hand to
        // make them adjacent.
        _rig.H.Load("V1-V2\nCMD_SetLocation$Set$harbour_office$ToMiddle\nV2-V3\nCMD_SetLocation$Set$fish_market$ToRight\nV3-V4\nCMD_Say$Narrator$n$null\nV4\nCMD_ChapterEnd\n");
        var alphas = new List<float>();

        _rig.H.Helper.NextCmd(-1, false);
        _rig.FramesUntil(() =>
        {
            // The condition doubles as a sampler, recording the mask on each check so the whole
            // fade sequence can be examined afterwards.
            alphas.Add(_rig.MaskAlpha);
            return !Cmd.IsStepRunning && _rig.H.Steps.Contains("SayNarrator#1 Execute");
        });

        // Black, back to the first location, black again, then the second: never two fades at once.
        var returns = alphas.Zip(alphas.Skip(1)).Count(p => p.First == 0f && p.Second > 0f);
        Assert.Equal(1, returns);
        Assert.Equal("l_fish_market", Sprite);
        // Inactive children are searched too, so a hidden leftover layer from the first location
        // would also be found.
        Assert.Single(Cmd.locationImage!.GameObject.GetComponentsInChildren<SetLocationLayerHelper>(true), h => SceneObject.IsAlive(h));
        Assert.Equal(("fish_market", -850f), (_rig.Chapter.CurLocationId, _rig.PanX));
    }

    [Fact]
    public void LeavingTheBookMidStepStopsTheStepSoTheScreenStaysBlack()
    {
        _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        _rig.H.Load("V1-V2\nCMD_SetLocation$Set$fish_market$ToMiddle\nV2-V3\nCMD_Say$Narrator$n$null\nV3\nCMD_ChapterEnd\n");
        _rig.H.Helper.NextCmd(-1, false);
        _rig.FramesUntil(() => _rig.H.Steps.Contains("SayNarrator#1 SetData"));

        // The story has moved on; the location is still fading in.
        Assert.True(Cmd.IsStepRunning);
        Assert.InRange(_rig.MaskAlpha, 0.5f, 1f);

        var clear = _rig.H.World.Game.AsyncProcessor.StartRoutine(_rig.H.Helper.Clear());
        // Three seconds outlast what was left of the fade, so a step that was still alive would
        // have cleared the mask by now.
        _rig.Seconds(3f);

        Assert.False(clear.IsRunning);
        Assert.False(Cmd.IsStepRunning);
        Assert.Null(Cmd.LayerHelper);
        Assert.Equal(1f, _rig.MaskAlpha);
    }

    [Fact]
    public void TheLayerShowsTheRecordedItemsAtOnceAndKeepsTheFirstOfTwoNames()
    {
        var localization = _rig.H.World.Game.Localization;
        localization.Import(LocalizationPackage.MainSource, "Key,English\nloc/sign,Fresh catch\n", true);
        // The table has only an English column, so the label assertion below also covers falling
        // back to English when the chosen language has no text.
        localization.CurrentLanguage = "Russian";
        _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        // Recorded names decide which items start visible. "ghost" matches no item and must be
        // ignored, while photo is not recorded and stays hidden.
        _rig.Chapter.LayerLocationStates["fish_market"] = ["note", "sign", "ghost"];

        Play("CMD_SetLocation$Set$fish_market$ToMiddle");
        var layer = Cmd.LayerHelper!;

        Assert.Equal(["note", "sign", "photo"], layer.ItemDictionary.Keys);
        var note = (ImageLocationItem)layer.ItemDictionary["note"];
        // No time passes after Play, so full alpha here shows that a recorded item skips the 0.5
        // fade given in its definition.
        Assert.Equal((true, 1f), (note.GameObject.ActiveSelf, note.image!.Color.A));
        Assert.True(layer.ItemDictionary["sign"].GameObject.ActiveSelf);
        Assert.False(layer.ItemDictionary["photo"].GameObject.ActiveSelf);
        Assert.Equal("Fresh catch", ((LabelLocationItem)layer.ItemDictionary["sign"]).textTMP!.Text);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("a second item named 'note'", StringComparison.Ordinal));
        Assert.Contains(_rig.H.NetLog, l => l.Contains("'run_me' is of no known kind", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAgencyRoomReplacesTheLayeredLocationAndShowsOnlyThePlayersDecor()
    {
        _rig.H.Container.BindInstance(new Casefile.Game.Tutorial.TutorialManager());
        _rig.H.World.Game.Config.AgencyData = new AgencyData { RoomsData = new RoomsData { Rooms = [new Room { Id = "l_agency_main_room", CharacterId = "sidekick_1" }] } };
        // The saved list holds one owned item and a null entry, which must be tolerated;
        // desk_steel and map_harbour are not listed and so stay hidden.
        _rig.H.World.Game.GameManager.GameState!.AgencyState = new AgencyState { Rooms = [new RoomState { Id = "l_agency_main_room", Items = ["desk_oak", null!] }] };
        var market = _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        _rig.AddLocation("agency_main_room", true, ("layer_location", """{"places": [{"name": "desk_spot", "items": [{"name": "desk_oak"}, {"name": "desk_steel"}]}, {"name": "wall_spot", "items": [{"name": "map_harbour"}]}]}"""));
        Play("CMD_SetLocation$Set$fish_market$ToMiddle", "CMD_SetLocation$Set$agency_main_room$ToMiddle");
        _rig.Seconds(1.2f);
        var layer = Cmd.LayerHelper;

        _rig.H.Tap();
        _rig.Seconds(2.2f);
        var room = Cmd.AgencyHelper!;

        Assert.False(SceneObject.IsAlive(layer));
        Assert.True(market.IsUnloaded);
        Assert.Equal(("l_agency_main_room", "sidekick_1"), room.Room);
        Assert.True(room.GameObject.ActiveSelf);
        Assert.Equal(["desk_oak"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
        // An agency room must ignore the speaker, so the offset is still 0 after the time a lean
        // is given in the other tests.
        Cmd.SetOffset(Enums.SayDialogAnchor.Right);
        _rig.Seconds(0.35f);
        Assert.Equal(0f, Cmd.Offset);
    }

    /// <summary>
    /// Left leans to +50 and Right to -50. A repeated Right stays at -50 rather than reaching -100,
    /// Middle and Narrator leave the earlier lean in place, and a shown layer keeps the offset at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { Enums.SayDialogAnchor.Left }, 50f)]
    [InlineData(false, new[] { Enums.SayDialogAnchor.Right, Enums.SayDialogAnchor.Right }, -50f)]
    [InlineData(false, new[] { Enums.SayDialogAnchor.Left, Enums.SayDialogAnchor.Middle, Enums.SayDialogAnchor.Narrator }, 50f)]
    [InlineData(true, new[] { Enums.SayDialogAnchor.Left }, 0f)]
    public void TheBackgroundLeansTowardTheSpeakerUnlessALayerIsShown(bool layer, Enums.SayDialogAnchor[] speakers, float x)
    {
        if (layer)
        {
            _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        }
        else
        {
            _rig.AddLocation("fish_market");
        }

        Play("CMD_SetLocation$Set$fish_market$ToMiddle");
        _rig.Seconds(1.2f);
        foreach (var speaker in speakers)
        {
            Cmd.SetOffset(speaker);
            _rig.Seconds(0.35f);
        }

        Assert.Equal(x, Cmd.Offset);
        // The value 7 lies outside the anchors, and it is rejected in the layered case too, where
        // a valid anchor would have no effect.
        Assert.Equal("anchor", Assert.Throws<ArgumentOutOfRangeException>(() => Cmd.SetOffset((Enums.SayDialogAnchor)7)).ParamName);
    }

    [Fact]
    public void AVisionEffectGreysTheBackgroundAndAnotherRestartsTheGreyWithoutClearingIt()
    {
        _rig.AddLocation("pier_7");
        Play("CMD_SetLocation$Set$pier_7$ToMiddle");
        _rig.Seconds(1.2f);
        var memory = Cmd.GetLocationAnimation("vision_memory")!;
        var night = Cmd.GetLocationAnimation("vision_night")!;

        Cmd.SetVisionAnimation("vision_memory");
        _rig.Seconds(1.25f);

        Assert.Equal((true, 1f), (memory.ActiveSelf, memory.GetComponent<CanvasGroup>()!.Alpha));
        // The reference is kept so later checks can tell whether the same material is reused, and
        // can still read it once the image has let go of it.
        var material = Cmd.locationImage!.Material!;
        Assert.Equal((ShaderEffects.Greyscale, 1f), (material.Shader, material.GetFloat(ShaderEffects.EffectAmount)));

        Cmd.SetVisionAnimation("vision_night");
        // Read before any frame runs, so the grey amount drops to 0 within the call itself and
        // then builds up again.
        Assert.Equal(0f, material.GetFloat(ShaderEffects.EffectAmount));
        _rig.Seconds(1.25f);
        Assert.Equal((false, true), (memory.ActiveSelf, night.ActiveSelf));
        Assert.Same(material, Cmd.locationImage.Material);

        // Null names no particular effect, and the one currently showing is removed.
        Cmd.RemoveVisionAnimation(null);
        _rig.Seconds(1.25f);
        Assert.False(night.ActiveSelf);
        Assert.Null(Cmd.locationImage.Material);
        Assert.Equal(0f, material.GetFloat(ShaderEffects.EffectAmount));
    }

    [Fact]
    public void TheBooksStoredVisionEffectReturnsWithTheNextSet()
    {
        _rig.AddLocation("pier_7");
        // Stored under the current book before Play; SetVisionAnimation is not called here, so the
        // effect can only come from this saved state.
        _rig.H.World.Inventory.PutLocationAnimationState(_rig.H.World.Books.CurBookId!, "vision_night");

        Play("CMD_SetLocation$Set$pier_7$ToMiddle");
        _rig.Seconds(1.3f);

        Assert.Equal("vision_night", Cmd.CurrentVision.Location?.Name);
        Assert.True(Cmd.GetLocationAnimation("vision_night")!.ActiveSelf);
    }

    /// <summary>
    /// The reference shape is 1080/1920 = 0.5625, and the scale is that divided by the screen's
    /// ratio: 0.5625 / 0.45 = 1.25 and 0.5625 / 0.75 = 0.75. Photos never go below 1 in these
    /// cases, so the wide screen gives them 1 instead of 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1080, 2400, 1.25f, 1.25f)]
    [InlineData(1536, 2048, 0.75f, 1f)]
    public void EffectsAndPhotosFollowTheScreensShape(float width, float height, float particles, float photos)
    {
        Assert.Equal(particles, SetLocationAnimHelper.ParticleScale(width / height), 3);
        Assert.Equal(photos, PhotoLocationItem.PhotoScale(width / height), 3);
    }

    /// <summary>
    /// Builds a real reward panel on a headless texture backend and makes it the rig's window, so a
    /// title request can open it. Injection comes before Initialize so the panel has its
    /// dependencies by then, and the call has to precede Play.
    /// </summary>
    private RewardPanel TitlePanel()
    {
        var parent = new GameObject("ui").AddComponent<RectTransform>();
        var panel = (RewardPanel)new RewardPanel.Template().Build(parent, Theme.Default, new ShellSprites(new TextureStore(new HeadlessTextureBackend())));
        _rig.H.Container.InjectGameObject(panel.GameObject);
        panel.Initialize();
        _rig.Ui.Window = panel;
        return panel;
    }
}
