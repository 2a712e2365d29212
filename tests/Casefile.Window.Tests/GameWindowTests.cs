using System.Numerics;
using Casefile.App;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.MiniGames;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.Promises;
using Casefile.Platform.Raylib;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Casefile.Server;
using Newtonsoft.Json.Linq;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-window-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    // Set CASEFILE_GAME_SHOTS to a folder to keep the frames this test reads.
    private static string? ShotPath(string name) =>
        Environment.GetEnvironmentVariable("CASEFILE_GAME_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, name + ".png") : null;

    [WindowFact]
    public void First_launch_shows_the_privacy_panel_over_the_loader_and_accepting_it_with_the_pointer_reaches_the_menu()
    {
        // Not the very first start: the start-up ends on the menu instead of opening the first book.
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        var panel = game.Container.Resolve<UiPrivacyPolicyPanel>();
        Assert.Equal((screen.Display.Width, screen.Display.Height), game.Container.Resolve<SdkServices>().ScreenSize);

        Assert.True(loop.RunUntil(() => panel.IsShown && panel.animator!.group!.Alpha >= 1, 20), "the privacy panel was not shown");
        var shot = Capture(loop, screen, "privacy");
        var card = Rect(panel.headerTxt!).Center with { Y = Rect(panel.acceptBtn!).YMax + 40 };
        Near(Theme.Default.Paper, At(shot, card));
        Assert.True(Dark(shot, At(shot, new Vector2(10, shot.Height / 2f))), "the screen around the card should be dimmed");
        Assert.True(CountInk(shot, Rect(panel.headerTxt!)) > 200, "the panel's title should be drawn");
        Assert.False(panel.acceptBtn!.IsInteractable());

        // The accept button does nothing until the toggle is on.
        Click(screen, loop, Rect(panel.acceptBtn!).Center);
        Assert.True(panel.IsShown);
        Click(screen, loop, Rect(panel.agreeToggle!).Center);
        Assert.True(panel.IsAgreed);
        Assert.True(panel.acceptBtn!.IsInteractable());
        var buttonEdge = new Vector2(Rect(panel.acceptBtn!).XMin + 30, Rect(panel.acceptBtn!).Center.Y);
        Assert.False(IsNear(Theme.Default.Amber, At(shot, buttonEdge)), "the disabled button should look faded");
        Near(Theme.Default.Amber, At(Capture(loop, screen, "agreed"), buttonEdge));
        Click(screen, loop, Rect(panel.acceptBtn!).Center);
        Assert.False(panel.IsShown);

        // Loading goes on behind the loader's bar: held at the first download past the sign-in, the bar shows.
        run.Content.HoldWhile = () => game.LoaderProgress.TargetSize >= 0.3f;
        Assert.True(loop.RunUntil(() => run.Content.Held > 0, 30), "no download was asked for past the sign-in");
        Assert.Null(session.FirstView);
        Assert.True(loop.RunUntil(() => game.LoaderProgress.BarSize >= 0.3f, 20), "the bar did not fill to its stage");
        var loader = Capture(loop, screen, "loader");
        var fill = game.LoaderProgress.progressBar!.WorldRect();
        Near(Theme.Default.Amber, At(loader, new Vector2(fill.XMin + 8, fill.Center.Y)));
        run.Content.Release();

        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        Assert.Equal("MenuView", session.FirstView);
        Capture(loop, screen, "menu_with_pop_ups");
        // The gift and the offer the menu opens by itself stand over the title; put away, they leave it seen.
        PutAwayTheMenusPopUps(run);
        var menu = Capture(loop, screen, "menu");
        var title = game.Scene.FindWithTag(nameof(Enums.SceneViewType.MenuView))!.FindDescendant("title")!;
        Assert.True(title.ActiveInHierarchy);
        Assert.True(CountBright(menu, ((RectTransform)title.Transform).WorldRect()) > 300, "the menu should show the game's title");
        loop.Quit();
    }

    [WindowFact]
    public void The_dressing_window_draws_the_character_and_thumbnail_tiles_and_a_click_on_a_tab_lists_that_category()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        PutAwayTheMenusPopUps(run);

        ui.ShowWithData(Enums.UIBaseType.CustomizeCharacter, null);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20), "the dressing window did not open");
        var content = ((CustomizeCharacterWindow)ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!).UI!;
        loop.RunUntil(() => false, 1.5);

        var shot = Capture(loop, screen, "dressing");
        bool Drawn(Color c) => !IsNear(Theme.Default.Night, c) && !IsNear(Theme.Default.Paper, c);
        var cloth = Rect(content._characterView!.clothImg!);
        Assert.True(Count(shot, cloth, Drawn) > cloth.Width * cloth.Height * 0.05f, "the preview should show the character");
        var worn = content.GetItem(content.Content[0])!;
        var tile = Rect(worn);
        Assert.True(Count(shot, tile, Drawn) > tile.Width * tile.Height * 0.1f, "the tile should show its thumbnail");
        // The worn coat's tile is the selected one: its frame is amber.
        Near(Theme.Default.Amber, At(shot, new Vector2(tile.XMin + 3, tile.Center.Y)));

        Click(screen, loop, Rect(content.GetTab(CustomizeCategoryTab.Categories.Hairs)!).Center);
        Assert.Equal(CustomizeCategoryTab.Categories.Hairs, content.CurrentCategory);
        Assert.Equal("hair_f_bob", content.Content[0].OverrideItem?.Id);
        loop.Quit();
    }

    [WindowFact]
    public void The_very_first_launch_opens_the_default_book_whose_chapter_reads_by_clicks_and_the_home_button_of_its_tapped_top_area_leads_to_the_menu()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;

        var books = game.Container.Resolve<BookManager>();
        var stages = new List<Enums.LoaderStateEnum>();
        var initialized = 0;
        game.EventManager.LoaderStateUpdated += (stage, _) =>
        {
            if (stages.LastOrDefault() != stage)
            {
                stages.Add(stage);
            }
        };
        game.EventManager.OnBookInitialized += () => initialized++;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        Assert.Equal("BookView:demo_case", session.FirstView);
        Assert.Equal("demo_case", game.Container.Resolve<UIManager>().PlayModeBookId);

        // The book opens behind the loader's book stages, then the reading view shows.
        Assert.True(loop.RunUntil(() => initialized > 0, 60), $"the book did not open: opening {books.IsOpeningBook} stage {books.FlowStage} queued {books.TaskManager.TasksCount} current {books.TaskManager.CurrentTask is not null} view {game.SceneViewManager.CurrentViewType}");
        Assert.Equal(Enums.SceneViewType.GameplayView, game.SceneViewManager.CurrentViewType);
        Assert.Equal(
            [Enums.LoaderStateEnum.InitBook, Enums.LoaderStateEnum.BookAssetsDownloading, Enums.LoaderStateEnum.BookDataLoading, Enums.LoaderStateEnum.LocationBundlesDownloading, Enums.LoaderStateEnum.AudioBundlesDownloading],
            stages.SkipWhile(s => s < Enums.LoaderStateEnum.InitBook));
        Assert.Equal(34, books.CmdTemplates.Count);
        loop.RunUntil(() => false, 1.0);

        // The registration gift comes over the first book; accepted, it leaves the reading view clear.
        var ui = game.Container.Resolve<UIManager>();
        AcceptTheGift(loop, ui);
        var helper = game.Scene.FindComponent<GameplayViewHelper>(includeInactive: true)!;
        Assert.Equal("The Harbour Ledger", helper.bookTitle!.Text);
        var reading = game.Container.Resolve<BookHelper>();

        // The chapter reads by clicks on the screen: the narrator's line first, drawn on the night.
        // The line being left still shows while it fades out: the story has moved on only at a new vertex at rest.
        (string, string) RestsAt(GraphVertex? left = null)
        {
            Assert.True(loop.RunUntil(() => !ReferenceEquals(books.Story.State.Vertex, left) && AtRest(reading), 20), "the story did not come to rest at " + books.Story.State.Vertex?.Name);
            TakeEvidenceCard(screen, loop, ui, books);
            return (books.Story.State.Vertex!.Name, reading.CurCmdHelper!.GetType().Name);
        }

        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());
        var line = ((SayNarratorCmd)reading.CurCmdHelper!).TextLabel!;
        var narrated = Capture(loop, screen, "narrator");
        Assert.True(Count(narrated, Rect(line), c => (c.R + c.G + c.B) / 3 > 0.5f) > 150, "the narrator's line should be drawn in " + Rect(line) + " of " + narrated.Width + "x" + narrated.Height);
        var middle = new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);
        var seen = new List<string> { "V3" };
        while (seen.Count < 8 && reading.CurCmdHelper is not IOptionButtons)
        {
            Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + books.Story.State.Vertex?.Name);
            var left = books.Story.State.Vertex;
            Click(screen, loop, middle);
            var (vertex, _) = RestsAt(left);
            Assert.NotEqual(seen[^1], vertex);
            seen.Add(vertex);
        }

        // The pier's menu: its first option is a button of its own; the next button is away meanwhile.
        Assert.Equal(["V3", "V4", "V5", "S1", "S2", "V17", "S4"], seen);
        Assert.False(reading.nextCmdBtn!.IsActiveAndEnabled);
        var option = ((SelectOptionCmd)reading.CurCmdHelper!).Buttons[0];
        var menu = books.Story.State.Vertex;
        TapStill(run, option);
        Assert.Equal(("V8", nameof(SayRightCmd)), RestsAt(menu));

        // The top area has folded away by now, its home button half out and faint; the main hero's
        // composure bar waits on the right.
        var panel = (UIBookTopPanel)reading.bookTopPanel!;
        Assert.True(loop.RunUntil(() => !panel.IsShow && !panel.IsAnimating, 20), "the top area did not fold away");
        Assert.Equal(["composure"], reading.RepItems.Select(r => r.Id));
        Assert.True(reading.RepItems[0].ProgressBar!.ActiveInHierarchy);
        Assert.False(reading.homeBtn!.IsInteractable());
        var folded = Capture(loop, screen, "top_area_folded");
        Click(screen, loop, Rect(reading.topAreaBtn!).Center);
        Assert.True(loop.RunUntil(() => panel.IsShow && !panel.IsAnimating && reading.homeBtn.IsInteractable(), 20), "a tap on the top area did not bring it down");
        var shown = Capture(loop, screen, "top_area_shown");
        var button = Rect(reading.homeBtn);
        var ring = new Vector2(button.XMin + 12, button.Center.Y);
        static float Light(Color c) => (c.R + c.G + c.B) / 3;
        Assert.True(Light(At(shown, ring)) > 0.7f && Light(At(shown, ring)) > Light(At(folded, ring)) + 0.2f, $"the home button should come in bright: {At(folded, ring)} then {At(shown, ring)}");

        Click(screen, loop, button.Center);
        Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !books.IsClosingBook, 20), "closing did not reach the menu");
        Assert.Empty(books.CmdTemplates);
        Assert.Equal(0, game.EventManager.LoadingActionCount);
        loop.Quit();
    }

    [WindowFact]
    public void The_demo_chapter_fades_between_its_locations_under_their_titles_pans_the_pier_flashes_back_and_leans_toward_the_speaker()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, _) = OpenFirstBook(run);

        // The office comes out of black under its title.
        Assert.True(loop.RunUntil(() => reading.SetLocationCmd is { } cmd && cmd.LocationSprite?.Name == "l_harbour_office" && cmd.maskImage!.Color.A == 0f, 20), "the office did not fade in");
        var location = reading.SetLocationCmd!;
        var panel = (RewardPanel)ui.GetWindow(Enums.UIBaseType.RewardPanel)!;
        Assert.Equal("Harbour office", panel.CurrentPanel!.locationNameTxt!.Text);
        AcceptTheGift(loop, ui);
        var office = Capture(loop, screen, "location_office");
        // Below the narrator's bubble, beside the desk.
        var wall = At(office, new Vector2(screen.Display.Width * 0.12f, screen.Display.Height * 0.45f));
        Assert.True(wall.R > wall.B + 0.1f, "the office wall should be drawn in its amber, got " + wall);

        void Rest()
        {
            Assert.True(loop.RunUntil(() => AtRest(reading), 20), "the story did not come to rest at " + books.Story.State.Vertex?.Name);
            TakeEvidenceCard(screen, loop, ui, books);
        }

        // Watches the location while the story moves on from the vertex on screen.
        List<(float Pan, float Mask, float Flash)> Next(Action? act = null)
        {
            var seen = new List<(float, float, float)>();
            Rest();
            var before = books.Story.State.Vertex;
            if (act is null)
            {
                Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + books.Story.State.Vertex?.Name);
                Click(screen, loop, new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f));
            }
            else
            {
                act();
            }

            // The line being left still shows while it fades out, so the story has moved on only at a new vertex at rest.
            var moved = loop.RunUntil(() =>
            {
                seen.Add((location.imageMoveContainer!.AnchoredPosition.X, location.maskImage!.Color.A, location.flashImage!.Color.A));
                return !ReferenceEquals(books.Story.State.Vertex, before) && !location.IsStepRunning && AtRest(reading) && location.Offset is 0f or 50f or -50f;
            }, 20);
            Assert.True(moved, "the story did not move on from " + before?.Name + " (at " + books.Story.State.Vertex?.Name + ")");
            return seen;
        }

        // Hale speaks from the left, the player answers from the right: the background leans to each.
        Next();
        Assert.Equal(("V4", 50f), (books.Story.State.Vertex!.Name, location.Offset));
        Next();
        Next();
        Assert.Equal(("S1", -50f), (books.Story.State.Vertex!.Name, location.Offset));
        Next();

        // Through black to the pier, seen from its left, then across to the crates and back to the lamp.
        var toPier = Next();
        Assert.Equal("V17", books.Story.State.Vertex!.Name);
        Assert.Contains(toPier, s => s.Mask == 1f);
        Assert.Contains(toPier, s => s.Pan == 850f);
        Assert.Contains(toPier, s => s.Pan == -850f);
        Assert.Equal(("l_pier_7", 0f, "ToMiddle"), (location.LocationSprite?.Name, location.imageMoveContainer!.AnchoredPosition.X, books.CurChapterState!.CurLocationAnchor));
        Assert.Equal("Pier 7", panel.CurrentPanel!.locationNameTxt!.Text);
        Capture(loop, screen, "location_pier");

        // The dockhand's line, the menu, the player's line, then a white flash back to the office.
        Next();
        Next(() => TapStill(run, ((SelectOptionCmd)reading.CurCmdHelper!).Buttons[0]));
        var flash = Next();
        Assert.Equal("V11", books.Story.State.Vertex!.Name);
        Assert.Contains(flash, s => s.Flash == 1f);
        Assert.DoesNotContain(flash, s => s.Mask > 0f);
        Assert.Equal(("l_harbour_office", 0f), (location.LocationSprite?.Name, location.flashImage!.Color.A));

        // Both branches meet at the fish market, seen from its right-hand stalls, with its item layer.
        // The menu's first answer waits for Hale's trust; the second, paid in soft currency, goes through the server.
        Next();
        Next(() =>
        {
            TapStill(run, ((SayMenuCmd)reading.CurCmdHelper!).Buttons[1]);
            Assert.True(loop.RunUntil(() => books.Story.State.Vertex!.Name != "S6", 20), "the paid answer did not go through");

            // The server's answer came under the loading cover; taps reach the story once it has gone.
            Assert.True(loop.RunUntil(() => game.EventManager.LoadingActionCount == 0 && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp), 20), "the loading cover stayed");
        });
        Next();
        Assert.Equal(("l_fish_market", -850f), (location.LocationSprite?.Name, location.imageMoveContainer!.AnchoredPosition.X));
        Assert.NotNull(location.LayerHelper);
        Assert.Equal("Fish market", panel.CurrentPanel!.locationNameTxt!.Text);

        // The dockhand's snapshot goes up on the stall as a photo, with Hale's note beside it, both recorded.
        var items = location.LayerHelper!.ItemDictionary;
        var shown = () => books.CurChapterState!.LayerLocationStates.GetValueOrDefault("fish_market") ?? [];
        Assert.True(loop.RunUntil(() => shown().Count == 2, 20), "the market's photo and note were not recorded: " + string.Join(",", shown()));
        Assert.Equal(["ledger_note", "suspect_photo"], shown().Order());
        Assert.True(items["suspect_photo"].GameObject.ActiveSelf && items["ledger_note"].GameObject.ActiveSelf);
        Assert.NotNull(((PhotoLocationItem)items["suspect_photo"]).RenderedTexture);
        Assert.Equal("oskar_dockhand", books.CurChapterState.SnapshotCharacterItems["suspect_photo"].CharacterId);
        var market = Capture(loop, screen, "location_market");
        // The wall shows between the two stalls, below the narrator's box and above the paving.
        foreach (var height in new[] { 0.45f, 0.5f, 0.55f })
        {
            var marketWall = At(market, new Vector2(screen.Display.Width * 0.5f, screen.Display.Height * height));
            Assert.True(marketWall.R > marketWall.B + 0.1f, "the market wall should be drawn in its crimson at " + height + ", got " + marketWall);
        }
        loop.Quit();
    }

    [WindowFact]
    public void The_net_loft_is_searched_by_pointer_a_memory_greys_it_through_a_resume_and_the_agency_room_shows_the_players_decor()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, openings) = OpenFirstBook(run);
        AcceptTheGift(loop, ui);

        bool Rests() => AtRest(reading) && reading.SetLocationCmd is { IsStepRunning: false };
        void RestAt(string vertex) => Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == vertex && Rests(), 30), "the story did not come to rest at " + vertex + " but at " + books.Story.State.Vertex?.Name + " under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened)));
        void TapOn()
        {
            Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + books.Story.State.Vertex?.Name);
            Click(screen, loop, new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f));
        }

        // The developer go-to jumps to the loft, past the lines other parts of the chapter test.
        RestAt("V3");
        reading._on_goto_cmd("V200");
        RestAt("V201");
        var location = reading.SetLocationCmd!;
        var scene = location.HOGHelper!;
        Assert.Equal(("l_net_loft", "0/3", "Search the loft"), (location.LocationSprite?.Name, scene.evidenceCounter!.Text, scene.title!.Text));
        Assert.True(scene.tutorial!.ActiveInHierarchy);
        var loft = Capture(loop, screen, "hog_loft");

        // The lantern is in view: a click on it follows its own edge, and the branch comes back to the search.
        // The others are brought into view by the hint, which scrolls to the last item not yet found.
        var found = new List<string>();
        foreach (var (index, branch) in new[] { (0, "V202"), (2, "V204"), (1, "V203") })
        {
            var item = scene.locationItems[index];
            if (index != 0)
            {
                scene.OnQuestionButtonClick();
                loop.RunUntil(() => false, 0.3);
            }

            // The hint brings the whole item into view.
            var at = Rect(item.image!).Center;
            Assert.InRange(Rect(item.image!).Min.X, 0, screen.Display.Width);
            Assert.InRange(Rect(item.image!).Max.X, 0, screen.Display.Width);
            Click(screen, loop, at);
            Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == branch, 20), $"a click at {at} on {item.GameObject.Name} ({Rect(item.image!)}) found nothing; content at {scene.contentPanel!.AnchoredPosition}, next button {reading.nextCmdBtn!.IsActiveAndEnabled}");
            RestAt(branch);
            found.Add(item.GameObject.Name);
            Assert.False(item.IsEnabled);
            Assert.True(item.evidence!.ActiveSelf);
            TapOn();
            if (found.Count < 3)
            {
                RestAt("V201");
                Assert.Equal(found.Count + "/3", scene.evidenceCounter.Text);
            }
        }

        Assert.Equal(["harbour_chart", "storm_lantern", "torn_letter"], books.CurChapterState!.LayerLocationStates["net_loft"].Order());

        // All found: the search leaves by its fourth edge into the memory, which greys the loft.
        RestAt("V206");
        Assert.True(loop.RunUntil(() => location.locationImage!.Material is { } m && m.GetFloat(ShaderEffects.EffectAmount) >= 1f, 20), "the loft did not turn grey");
        var grey = Capture(loop, screen, "hog_loft_memory");
        // The loft's amber wall, above the items: amber before, grey under the memory's violet veil after.
        var wall = new Rect(0, screen.Display.Height * 0.74f, screen.Display.Width, screen.Display.Height * 0.06f);
        static bool Amber(Color c) => c.R > c.B + 0.1f;
        var (amberBefore, amberAfter) = (Count(loft, wall, Amber), Count(grey, wall, Amber));
        Assert.True(amberBefore > wall.Width * wall.Height * 0.5f && amberAfter * 8 < amberBefore, $"the loft's wall should lose its amber: {amberBefore} then {amberAfter} of {wall.Width * wall.Height} pixels");

        // Leaving the book and opening it again comes back to the memory, grey again.
        var panel = (UIBookTopPanel)reading.bookTopPanel!;
        Click(screen, loop, Rect(reading.topAreaBtn!).Center);
        Assert.True(loop.RunUntil(() => panel.IsShow && !panel.IsAnimating && reading.homeBtn!.IsInteractable(), 20), "a tap on the top area did not bring it down");
        Click(screen, loop, Rect(reading.homeBtn!).Center);
        Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !books.IsClosingBook, 20), "closing did not reach the menu");

        // The starter pack the menu advertises on the way through is put away first.
        if (loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 3))
        {
            ui.ForceHide(Enums.UIBaseType.AgencyOneTimeOfferWindow);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 20), "the starter pack did not go");
        }

        books.OpenBook("demo_case", fromStart: false, sourceWindow: "BookPreview");
        Assert.True(loop.RunUntil(() => openings() > 1, 60), "the book did not open again");
        RestAt("V206");
        location = reading.SetLocationCmd!;
        Assert.Equal("l_net_loft", location.LocationSprite?.Name);
        Assert.True(loop.RunUntil(() => location.CurrentVision.Location?.Name == "vision_memory" && location.locationImage!.Material is { } m && m.GetFloat(ShaderEffects.EffectAmount) >= 1f, 20), "the resumed loft did not turn grey again");

        // On to the agency's room, which shows the decor the new player owns there; the memory ends in it.
        // The calendar's first day, offered on the way through the menu, is put away first.
        if (loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.DailyBonusWindow), 3))
        {
            ui.ForceHide(Enums.UIBaseType.DailyBonusWindow);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.DailyBonusWindow), 20), "the calendar did not go");
        }

        TapOn();
        RestAt("V209");
        var room = location.AgencyHelper!;
        Assert.Equal(("l_agency_main_room", "You"), room.Room);
        Assert.Equal(["desk_oak", "lamp_green", "map_harbour", "plant_green", "rug_plain", "shelf_plain", "sofa_blue"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name).Order());
        Assert.True(loop.RunUntil(() => location.locationImage!.Material is null && location.CurrentVision.Location is not { ActiveSelf: true }, 20), "the memory did not end in the agency");
        Assert.Null(game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().GetLocationAnimationState("demo_case")?.FirstOrDefault());
        Capture(loop, screen, "agency_room");
        loop.Quit();
    }

    [WindowFact]
    public void The_chapter_closes_with_a_rewarded_line_the_ferry_ticket_over_the_screen_a_typed_message_and_epilogue_lines_with_their_speakers()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, _) = OpenFirstBook(run);
        AcceptTheGift(loop, ui);
        void RestAt(string vertex)
        {
            Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == vertex && AtRest(reading), 30), "the story did not come to rest at " + vertex + " but at " + books.Story.State.Vertex?.Name);
            TakeEvidenceCard(screen, loop, ui, books);
        }

        // The loading pop-up of a confirmation still on its way takes the pointer until it has gone.
        void TapOn()
        {
            Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + books.Story.State.Vertex?.Name);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp), 20), "the loading pop-up stayed at " + books.Story.State.Vertex?.Name);
            Click(screen, loop, new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f));
        }

        // The developer go-to jumps to the close of the chapter: the player's rewarded line, on the right.
        RestAt("V3");
        reading._on_goto_cmd("V100");
        RestAt("V100");
        var rewarded = (SayRightRewardCmd)reading.CurCmdHelper!;
        Assert.Equal((rewarded.ShownText.Length, "sayMenu"), (rewarded.VisibleCharacters, rewarded.ValidationCmdType));
        Assert.True(rewarded.part3Image!.GameObject.ActiveInHierarchy && rewarded.part3Image.Color.A >= 1f, "the rewarded line's ribbon did not show");

        // Leaving it, the server confirms the player's composure and the clue is recorded.
        TapOn();
        RestAt("V101");
        Assert.True(loop.RunUntil(() => books.CurBookState!.Characters["You"].Reputation.IsAlreadyGained("ch_1", "V100", "composure"), 20), "the rewarded line's reputation was not confirmed");
        Assert.True(game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().HasEvidence("demo_case", "ledger_smudge"));

        // The ferry ticket over the whole screen: the night backdrop around it, the ticket's own picture in its frame.
        var image = (ImageSayCmd)reading.CurCmdHelper!;
        Assert.Equal("ferry_ticket", image.Picture!.Sprite?.Name);
        var ticket = Capture(loop, screen, "image_ferry_ticket");
        var corner = At(ticket, new Vector2(screen.Display.Width * 0.05f, screen.Display.Height * 0.3f));
        Assert.True(Dark(ticket, corner), "the picture should stand on the night, got " + corner);
        Assert.True(Count(ticket, Rect(image.Picture), c => !Dark(ticket, c)) > Rect(image.Picture).Width * Rect(image.Picture).Height * 0.3f, "the ticket's picture was not drawn");

        // The message types three characters a frame over the menu's picture.
        TapOn();
        Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == "V102" && reading.CurCmdHelper is ScreenMessageCmd { IsShowDone: true }, 20), "the message did not show, at " + books.Story.State.Vertex?.Name + " with " + reading.CurCmdHelper?.GetType().Name + " under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened)));
        var message = (ScreenMessageCmd)reading.CurCmdHelper!;
        Assert.Equal("menu_bg", message.sayDialog!.Back!.Sprite?.Name);
        RestAt("V102");
        Assert.Equal(message.ShownText.Length, message.TextLabel!.MaxVisibleCharacters);
        var shot = Capture(loop, screen, "screen_message");
        Assert.True(CountBright(shot, Rect(message.TextLabel)) > 150, "the message's text should be drawn in " + Rect(message.TextLabel));

        // Epilogue: Hale, then the dockhand on the plate for anger (written "ANGRY"), then a line without a speaker.
        TapOn();
        RestAt("V103");
        var epilogue = (EpilogueCmd)reading.CurCmdHelper!;
        var dialog = epilogue._epilogueDialog!;
        // The name is the one kept for the character, shown as typed.
        Assert.Equal(("inspector_hale", "<noparse>Inspector Hale</noparse>"), (dialog.CharacterView!.CurrentCharacterId, dialog.NameText!.Text));
        Assert.Equal(epilogue.ShownText.Length, epilogue.TextLabel!.MaxVisibleCharacters);
        var first = Capture(loop, screen, "epilogue_hale");
        Assert.True(CountBright(first, Rect(epilogue.TextLabel)) > 150, "the epilogue's text should be drawn");
        TapOn();
        RestAt("V104");
        Assert.Equal(("oskar_dockhand", "button_danger"), (dialog.CharacterView.CurrentCharacterId, dialog.CharacterBack!.Sprite?.Name));
        TapOn();
        RestAt("V105");
        Assert.Same(epilogue, reading.CurCmdHelper);
        Assert.Equal(("oskar_dockhand", "button_danger"), (dialog.CharacterView.CurrentCharacterId, dialog.CharacterBack.Sprite?.Name));
        Capture(loop, screen, "epilogue_last");

        // Its tap goes on to the chapter's last choices.
        TapOn();
        RestAt("V150");
        loop.Quit();
    }

    [WindowFact]
    public void The_evidence_bar_reveals_a_clue_whose_toast_opens_the_board_and_pictured_evidence_and_a_character_whose_cards_claim_on_the_server()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, _) = OpenFirstBook(run);
        AcceptTheGift(loop, ui);
        Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == "V3" && AtRest(reading), 20), "the story did not come to rest at V3");
        var inventory = game.Container.Resolve<Casefile.Game.Economy.InventoryManager>();
        var bar = game.Scene.FindComponent<EvidenceGallery>(includeInactive: true)!;
        bar.Show();
        loop.Step();

        // A new clue: its toast comes up, and a click on it opens the board on the clue tab at that clue.
        Click(screen, loop, Rect(bar.clueButton!).Center);
        Assert.True(inventory.HasEvidence("demo_case", "ledger_smudge"));
        var toasts = (RewardPanel)ui.GetWindow(Enums.UIBaseType.RewardPanel)!;
        Assert.True(loop.RunUntil(() => toasts.CurrentPanel is { Animating: true, ClueId: "ledger_smudge" } slot && slot.cluePanel!.ActiveSelf && slot.content!.Alpha >= 1f, 20), "the clue toast did not come up");
        Capture(loop, screen, "evidence_clue_toast");
        Click(screen, loop, Rect(toasts.CurrentPanel!.clueButton!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), 20), "a click on the clue toast did not open the board");
        var board = (BookItemsWindow)ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!;
        Assert.Equal(BookItemsWindow.BookItemType.clue, board.CurrentTab);
        Assert.Equal("ledger_smudge", board._clueWindow!.Current?.Id);
        Capture(loop, screen, "evidence_board_clue");

        // Each clue shows its painted note, found or locked, and the found one's words fill the card.
        Assert.All(board._clueWindow.GetComponentsInChildren<ClueItem>(false), c => Assert.True(c._cover!.Sprite?.Name == c.CoverName, c.Id + " shows no painted cover"));
        Assert.False(string.IsNullOrEmpty(board._clueWindow._currentClueDescription!.Text), "the clue's card has no description");
        ui.Hide(Enums.UIBaseType.BookItemsWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), 20), "the board did not close");

        // Pictured evidence and then a character: each drops its card, claims its reward on the local server, and
        // the take button flies the reward to the card's counter, which shows the new amount once it lands.
        foreach (var (button, id, item) in new[] { (bar.evidenceButton!, "wet_footprint", "softcurrency"), (bar.characterButton!, "inspector_hale", "crystal") })
        {
            var before = inventory.Count(item);
            Click(screen, loop, Rect(button).Center);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.EvidencePanel) && !ui.IsAnimating(Enums.UIBaseType.EvidencePanel), 20), "the card of " + id + " did not drop");
            var card = (EvidencePanel)ui.GetWindow(Enums.UIBaseType.EvidencePanel)!;
            Assert.Equal((id, item), (card.Id, card.RewardId));
            Assert.True(loop.RunUntil(() => card.ClaimPaid, 20), "the server did not pay the reward of " + id);
            var counter = card.Counters.Single(c => c.ItemId == item && c.GameObject.ActiveInHierarchy);
            Assert.Equal((before, true), (counter.ShownCount, inventory.Count(item) > before));
            Capture(loop, screen, "evidence_card_" + id);
            Click(screen, loop, Rect(card.button!).Center);
            Assert.True(loop.RunUntil(() => counter.ShownCount == inventory.Count(item), 20), "the counter of " + item + " did not take the reward");
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.EvidencePanel) && !ui.IsAnimating(Enums.UIBaseType.EvidencePanel), 20), "the card of " + id + " did not close");
        }

        loop.Quit();
    }

    [WindowFact]
    public void The_character_gallery_draws_the_player_the_animated_sidekick_and_a_book_character_and_fades_them_to_the_next_emotion()
    {
        // The very first launch opens the demo book, so a book character is there to be drawn.
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        var initialized = 0;
        game.EventManager.OnBookInitialized += () => initialized++;
        Assert.True(loop.RunUntil(() => initialized > 0, 90), "the book did not open");
        loop.RunUntil(() => false, 1.0);
        var gallery = game.Scene.FindComponent<CharacterGallery>(includeInactive: true)!;

        gallery.Show();
        loop.RunUntil(() => false, 0.5);
        var (player, sidekick, book) = (gallery.views[0], gallery.views[1], gallery.views[2]);
        Assert.Equal("You", gallery.CharacterIds[0], ignoreCase: true);
        Assert.Equal("sidekick_1", gallery.CharacterIds[1]);
        Assert.NotEqual(string.Empty, gallery.CharacterIds[2]);
        Assert.Equal(CharacterView.Neutral, sidekick.AnimHelper?.Rig?.CurrentAnimationName);
        var before = Capture(loop, screen, "characters-neutral");
        var card = Theme.Default.Slate;
        foreach (var view in gallery.views)
        {
            // Each column's card is covered by a figure: a good share of it is neither card nor backdrop.
            var area = Rect(view);
            var drawn = Count(before, area, c => !IsNear(card, c) && !IsNear(Theme.Default.Night, c));
            Assert.True(drawn > area.Width * area.Height * 0.04f, $"{view.CurrentCharacterId} covers only {drawn} pixels of its card");
        }

        // From neutral the layered characters fade the new face in over the bake (1 s), bake it, and fade both
        // faces out (1 s); the rig switches its animation.
        // Frame time, not real time: one slow frame under load could carry the fade past its middle.
        gallery.NextEmotion();
        loop.Host.RunFor(0.6);
        Assert.Equal("smile", gallery.CurrentEmotion);
        Assert.InRange(book.faceImgSecond!.Alpha, 0.001f, 0.999f);
        Assert.Equal("smile", sidekick.AnimHelper?.Rig?.CurrentAnimationName);
        loop.Host.RunFor(2.4);
        Assert.Equal((0f, 0f), (book.faceImgFirst!.Alpha, book.faceImgSecond.Alpha));
        var after = Capture(loop, screen, "characters-smile");
        var face = Rect(book);
        var changed = Count(after, face, c => true) - CountSame(before, after, face);
        Assert.True(changed > 50, $"the book character's face did not change ({changed} pixels)");
        Assert.Equal((player.CurrentEmotionId, book.CurrentEmotionId), ("smile", "smile"));
        loop.Quit();
    }

    [WindowFact]
    public void The_loader_runs_through_its_stages_in_Russian_with_changing_tips_and_the_pop_ups_come_and_go_over_the_menu()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        var panel = game.Container.Resolve<UiPrivacyPolicyPanel>();
        var (progress, loader) = (game.LoaderProgress, game.LoaderScreen);
        var stages = new HashSet<string>();
        var details = new HashSet<string>();
        var tips = new HashSet<string>();
        bool Sample()
        {
            stages.Add(progress.progressLabel!.Text);
            details.Add(progress.progressSizeLabel!.Text);
            tips.Add(loader.funnyPhrases!.Text);
            return session.FirstView is not null;
        }

        // The privacy panel holds the start-up: the tips go on changing behind it.
        Assert.True(loop.RunUntil(() => Sample() || panel.IsShown, 20), "the privacy panel was not shown");
        loop.RunUntil(() => Sample() && false, 3.5);
        Assert.True(tips.Count >= 2, "the tips should change every 3 s");
        Assert.All(tips.Where(t => t.Length > 0), t => Assert.Contains(t, LoaderTips.ByLanguage["ru"]));
        panel.SetAgreed(true);
        Assert.True(panel.Accept());

        Assert.True(loop.RunUntil(Sample, 60), "the start-up did not reach a view");
        Assert.Contains("Авторизация", stages);
        Assert.Contains("Скачивание ассетов . . .", stages);
        Assert.Contains("Загрузка глобальных данных", stages);
        Assert.Contains(details, d => d.Contains(" Mb \n[ ", StringComparison.Ordinal) && d.EndsWith(" / 20 ]", StringComparison.Ordinal));

        // A counted request holds the loading pop-up with its spinner until the last one closes.
        var ui = game.Container.Resolve<UIManager>();
        var loading = (UILoadingPopUp)ui.GetWindow(Enums.UIBaseType.LoadingPopUp)!;
        game.EventManager.HandleShowLoadingPopUp();
        game.EventManager.HandleShowLoadingPopUp();
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && loading.containerGroup!.Alpha >= 1, 20));
        var spinner = Rect(loading.container!.GetComponentInChildren<UILoadingCircle>()!);
        Assert.True(Count(Capture(loop, screen, "loading"), spinner, c => c.R > 0.6f && c.G > 0.4f && c.B < 0.4f) > 100, "the spinner should be drawn");
        game.EventManager.HandleHideLoadingPopUp();
        loop.RunUntil(() => false, 0.5);
        Assert.True(ui.IsOpened(Enums.UIBaseType.LoadingPopUp));
        game.EventManager.HandleHideLoadingPopUp();
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.LoadingPopUp), 2));

        // A line shows on its paper bar and hides by itself.
        var line = (LineInfoPopUp)ui.GetWindow(Enums.UIBaseType.InfoLinePopUp)!;
        game.EventManager.HandleShowLineInfoPopUp("Нет соединения с сервером", true);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.InfoLinePopUp), 2));
        var bar = Capture(loop, screen, "line");
        Assert.True(CountInk(bar, Rect(line.descriptionTxt!)) > 100, "the line's text should be drawn");
        Near(Theme.Default.Paper, At(bar, new Vector2(Rect(line.back!).XMin + 20, Rect(line.back!).Center.Y)));
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.InfoLinePopUp), 4), "the line should hide by itself");
        loop.Quit();
    }

    [WindowFact]
    public void A_server_in_maintenance_shows_the_maintenance_panel_over_the_loader() =>
        ServerSettingsShowTheirPanel(new JObject { ["Version"] = "1.0.0", ["Maintenance"] = DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeSeconds() }, game =>
        {
            var panel = game.Container.Resolve<UIMaintenancePanel>();
            return (() => panel.IsShown, panel.animator!, panel.headerTxt!, "Server maintenance");
        });

    [WindowFact]
    public void A_server_that_names_a_newer_version_shows_the_new_version_panel() =>
        ServerSettingsShowTheirPanel(new JObject { ["Version"] = "99.0.0", ["Maintenance"] = 0, ["Market"] = new JObject { ["Android"] = "https://store.invalid/casefile" } }, game =>
        {
            var panel = game.Container.Resolve<UINewVersionPanel>();
            return (() => panel.IsShown, panel.animator!, panel.headerTxt!, "New version");
        });

    // A local server whose settings lock the client: the panel comes up over the loader, drawn on its
    // card, and no login follows.
    private void ServerSettingsShowTheirPanel(JObject settings, Func<GameScene, (Func<bool> Shown, PanelAnimator Animator, Label Header, string HeaderText)> panelOf)
    {
        var content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        File.WriteAllText(Path.Combine(content, "config", "server_settings.json"), settings.ToString());
        var server = EmbeddedServer.StartAsync(new ServerOptions { DataDir = Path.Combine(_dataDir, "server"), ContentDir = content, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            using var run = WindowRun.Start(Path.Combine(_dataDir, "client"), firstLaunch: false, server.BaseUrl);
            var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
            game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
            var logins = 0;
            game.EventManager.OnAppServerUserLoginSuccess += () => logins++;
            var (shown, animator, header, headerText) = panelOf(game);

            Assert.True(loop.RunUntil(() => shown() && animator.group!.Alpha >= 1, 30), "the panel was not shown");
            Assert.Equal(headerText, header.Text);
            var shot = Capture(loop, screen, "panel-" + headerText.Replace(' ', '-'));
            Assert.True(CountInk(shot, Rect(header)) > 200, "the panel's header should be drawn");
            Near(Theme.Default.Paper, At(shot, new Vector2(Rect(header).XMin - 20, Rect(header).Center.Y)));
            Assert.True(Dark(shot, At(shot, new Vector2(10, shot.Height / 2f))), "the screen around the card should be dimmed");

            loop.RunUntil(() => false, 1);
            Assert.Equal(0, logins);
            Assert.True(shown());
            loop.Quit();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [WindowFact]
    public void The_registration_gift_is_accepted_with_the_pointer_and_the_settings_change_language_on_screen()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();

        // The gift shows at the first menu; its button is pressed like a player would.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        var gift = (IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!;
        var giftShot = Capture(loop, screen, "gift");
        Assert.True(CountInk(giftShot, Rect(gift.headerTF!)) > 200, "the gift's header should be drawn");
        var crystals = game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("crystal");
        Click(screen, loop, Rect(gift.acceptBtn!).Center);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && gift.acceptBtn!.Interactable, 20), "the gift was not accepted");
        Assert.True(loop.RunUntil(() => game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("crystal") == crystals + 5, 20), "the gift's crystals did not arrive");

        // The menu's own start pop-ups (calendar, wheel) may follow the gift; they are put away before the settings.
        bool OnlyBars() => Enum.GetValues<Enums.UIBaseType>().All(t => t is Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel || (!ui.IsOpened(t) && !ui.IsAnimating(t)));
        for (var round = 0; round < 5; round++)
        {
            ui.HideAll();
            loop.RunUntil(() => false, 1.5);
            if (OnlyBars())
            {
                break;
            }
        }

        Assert.True(OnlyBars(), "the menu's start pop-ups did not settle");
        ui.HideAll();
        ui.SetData(Enums.UIBaseType.SettingsWindow, true);
        ui.Show(Enums.UIBaseType.SettingsWindow);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SettingsWindow), 20));
        var settings = (SettingsWindow)ui.GetWindow(Enums.UIBaseType.SettingsWindow)!;
        var header = settings.settings!.headerTxt!;
        Assert.Equal("Settings", header.Text);
        Assert.True(CountInk(Capture(loop, screen, "settings"), Rect(header)) > 150, "the settings header should be drawn");

        Click(screen, loop, Rect(settings.settings.languageBtn!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.LanguagesWindow), 20), "the language window did not open; open: " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened)));
        var languages = (UILanguages)ui.GetWindow(Enums.UIBaseType.LanguagesWindow)!;
        loop.RunUntil(() => false, 0.3);
        Click(screen, loop, Rect(languages.languages.Single(c => c.language == "Russian").toggle!).Center);
        Click(screen, loop, Rect(languages.acceptButton!).Center);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.LanguagesWindow), 20), "the language window did not close");
        Assert.Equal("Настройки", header.Text);
        Assert.True(CountInk(Capture(loop, screen, "settings-ru"), Rect(header)) > 150, "the Russian header should be drawn");
        loop.Quit();
    }

    /// <summary>The game in its window over the embedded server, started on a data folder.</summary>
    internal sealed class WindowRun : IDisposable
    {
        private readonly AsyncRuntime _runtime;
        private readonly GameServerConnection _server;

        private WindowRun(AsyncRuntime runtime, GameServerConnection server, AppScreen screen, GameSession session, FrameLoop loop, HeldContent content, Casefile.Tests.CleanLog log)
        {
            Log = log;
            _runtime = runtime;
            _server = server;
            Screen = screen;
            Session = session;
            Loop = loop;
            Content = content;
        }

        /// <summary>The game's log of this run.</summary>
        public Casefile.Tests.CleanLog Log { get; }

        /// <summary>The game's downloads, which the test may hold.</summary>
        public HeldContent Content { get; }

        public AppScreen Screen { get; }

        public GameSession Session { get; }

        public FrameLoop Loop { get; }

        public GameScene Game => Session.Scene!;

        /// <summary>The book these window tests read from a first launch: the demo case, whose chapters hold every kind of screen.</summary>
        public const string DemoBook = "demo_case";

        /// <param name="firstBook">
        /// The book a first launch opens, named by the embedded server in place of the shipped first book (the
        /// prologue); null: the shipped one, as a new player meets it.
        /// </param>
        public static WindowRun Start(string dataDir, bool firstLaunch, string? serverUrl = null, string? language = null, string? firstBook = DemoBook)
        {
            var (options, _) = CommandLine.Parse(serverUrl is null ? ["--data-dir", dataDir] : ["--data-dir", dataDir, "--server", serverUrl]);
            var stderr = new StringWriter();
            var sink = new LogSink();
            var log = new Casefile.Tests.CleanLog(sink);
            var context = AppMain.CreateContext(options!, sink);
            if (!firstLaunch)
            {
                context.Preferences.SetInt(GameManager.FirstLaunchPanelPrefsKey, 1);
            }

            if (language is not null)
            {
                context.Preferences.SetString(Casefile.Game.Core.Localization.LanguageStarter.PrefsKey, language);
            }

            var server = GameServerConnection.Open(options!, context.Paths.EnsurePersistentDataPath(), firstBook);
            var screen = AppScreen.Open(context.Host, options!, stderr, context.Runtime.Lifecycle) ?? throw new InvalidOperationException(stderr.ToString());
            context = context with { Deployment = server.Deployment, Display = screen.Display };
            var content = new HeldContent(new HttpContentTransport(context.Runtime.Dispatcher, context.Runtime.Routines));
            var session = new GameSession(context, content);
            var loop = new FrameLoop(context.Host, context.Runtime.Lifecycle, new SystemMonotonicClock());
            context.Runtime.Lifecycle.NotifyStarted();
            session.Start();
            return new WindowRun(context.Runtime, server, screen, session, loop, content, log);
        }

        public void Dispose()
        {
            Session.Dispose();
            Content.Dispose();
            Screen.Dispose();
            _server.Dispose();
            _runtime.Dispose();
        }
    }

    /// <summary>
    /// The content transport with a switch: while <see cref="HoldWhile"/> is true at the time of a request,
    /// the request waits until <see cref="Release"/>. Requests come and settle on the main thread.
    /// </summary>
    internal sealed class HeldContent(HttpContentTransport inner) : IContentTransport, IDisposable
    {
        private readonly List<Action> _held = new();
        private bool _disposed;

        public Func<bool>? HoldWhile { get; set; }

        public int Held { get; private set; }

        public IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress)
        {
            if (HoldWhile?.Invoke() != true)
            {
                return inner.Get(request, onRetry, onProgress);
            }

            var later = new Promise<byte[]>();
            Held++;
            _held.Add(() => inner.Get(request, onRetry, onProgress).Done(later.Resolve, later.Reject));
            return later;
        }

        public void Release()
        {
            HoldWhile = null;
            foreach (var send in _held.ToArray())
            {
                send();
            }

            _held.Clear();
        }

        // The game's container disposes what it was given, and the run disposes it again.
        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                inner.Dispose();
            }
        }
    }

    // The registration gift comes over the first book; accepted, it leaves the reading view clear.
    private static void AcceptTheGift(FrameLoop loop, UIManager ui)
    {
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 20), "the gift window did not close");
    }

    // The very first launch opens the demo book; the count of openings lets a test wait for the next one.
    private static (BookManager Books, UIManager Ui, BookHelper Reading, Func<int> Openings) OpenFirstBook(WindowRun run)
    {
        var game = run.Game;
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        var openings = 0;
        game.EventManager.OnBookInitialized += () => openings++;
        Assert.True(run.Loop.RunUntil(() => openings > 0, 90), "the book did not open");
        return (game.Container.Resolve<BookManager>(), game.Container.Resolve<UIManager>(), game.Container.Resolve<BookHelper>(), () => openings);
    }

    private static Rect Rect(Component c) => RectOf(c);

    internal static Rect RectOf(Component c) => ((RectTransform)c.Transform).WorldRect();

    /// <summary>
    /// The pictures on screen drawn as flat white squares: an image without a sprite or a raw image
    /// without a texture, white and visible, larger than a hairline, named by its path.
    /// </summary>
    private static IEnumerable<string> WhiteSquares(GameScene game, AppScreen screen)
    {
        var view = Casefile.Platform.Graphics.Rect.FromMinMax(Vector2.Zero, new Vector2(screen.Display.Width, screen.Display.Height));
        var blank = game.Scene.FindComponents<Image>().Where(i => i.Sprite is null).Cast<Graphic>()
            .Concat(game.Scene.FindComponents<RawImage>().Where(r => r.Texture is null));
        foreach (var image in blank)
        {
            if (!image.IsActiveAndEnabled)
            {
                continue;
            }

            var c = image.Color * image.TintColor;
            var alpha = c.A;
            for (var g = image.GameObject; g is not null && alpha > 0.3f; g = g.Parent)
            {
                foreach (var group in g.GetComponents<CanvasGroup>())
                {
                    alpha *= group.Alpha;
                }
            }

            var r = Rect(image);
            var seen = Casefile.Platform.Graphics.Rect.FromMinMax(Vector2.Max(r.Min, view.Min), Vector2.Min(r.Max, view.Max));
            if (c.R > 0.92f && c.G > 0.92f && c.B > 0.92f && alpha > 0.3f && seen.Width > 12 && seen.Height > 12 && r.Width < view.Width * 3)
            {
                var path = new List<string>();
                for (var g = image.GameObject; g is not null; g = g.Parent)
                {
                    path.Add(g.Name);
                }

                path.Reverse();
                yield return string.Join("/", path);
            }
        }
    }

    /// <summary>A tap as a reader makes it: options slide in, so it waits until the target has stopped where the pointer reaches it.</summary>
    internal static void TapStill(WindowRun run, Component target)
    {
        var last = string.Empty;
        Assert.True(
            run.Loop.RunUntil(() => last == (last = Rect(target).ToString()) && Reaches(run, target, Rect(target).Center), 20),
            target.GameObject.Name + " did not come to a stop where a tap reaches it: " + Rect(target));
        Click(run.Screen, run.Loop, Rect(target).Center);
    }

    /// <summary>Whether a click at <paramref name="at"/> reaches the target (or one of its children).</summary>
    private static bool Reaches(WindowRun run, Component target, Vector2 at)
    {
        for (var g = run.Game.Canvases.Ui.Raycast(at)?.GameObject; g is not null; g = g.Parent)
        {
            if (g == target.GameObject)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The command on screen has shown and finished, or waits for a choice: one of its options takes a tap
    /// (a menu whose pick is made still shows while it hides for the command after it).
    /// </summary>
    private static bool AtRest(BookHelper reading) =>
        reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, reading.LocationCmd)
        && (reading.IsDone || (cmd is IOptionButtons { IsDone: false } menu && Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose)));

    /// <summary>A character met or a pictured find drops its card over the story; the reader takes it with its button.</summary>
    private static void TakeEvidenceCard(AppScreen screen, FrameLoop loop, UIManager ui, BookManager books)
    {
        loop.Step();
        Assert.True(loop.RunUntil(() => !ui.IsAnimating(Enums.UIBaseType.EvidencePanel), 20), "the evidence card did not settle at " + books.Story.State.Vertex?.Name);
        if (!ui.IsOpened(Enums.UIBaseType.EvidencePanel))
        {
            return;
        }

        var card = (EvidencePanel)ui.GetWindow(Enums.UIBaseType.EvidencePanel)!;
        Assert.True(loop.RunUntil(() => card.button!.IsInteractable(), 20), "the evidence card's button did not come up at " + books.Story.State.Vertex?.Name);
        Click(screen, loop, Rect(card.button!).Center);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.EvidencePanel) && !ui.IsAnimating(Enums.UIBaseType.EvidencePanel), 20), "the evidence card did not close at " + books.Story.State.Vertex?.Name);
    }

    internal static void Click(AppScreen screen, FrameLoop loop, Vector2 at)
    {
        screen.Display.Enqueue(InputRecord.Move(at));
        screen.Display.Enqueue(InputRecord.Down(at));
        screen.Display.Enqueue(InputRecord.Up(at));
        loop.Step();
        loop.Step();
    }

    internal static ScreenCapture Capture(FrameLoop loop, AppScreen screen, string name)
    {
        screen.CaptureWhen(() => true, ShotPath(name));
        Assert.True(loop.RunUntil(() => screen.Captured, 20));
        return screen.Capture ?? throw new InvalidOperationException("No frame was captured.");
    }

    private static Color At(ScreenCapture shot, Vector2 world) => shot.Pixel((int)world.X, shot.Height - 1 - (int)world.Y);

    private static bool Dark(ScreenCapture shot, Color c) => (c.R + c.G + c.B) / 3 < 0.15f;

    private static int CountInk(ScreenCapture shot, Rect world) => Count(shot, world, c => (c.R + c.G + c.B) / 3 < 0.35f);

    private static int CountBright(ScreenCapture shot, Rect world) => Count(shot, world, c => (c.R + c.G + c.B) / 3 > 0.8f);

    private static int Count(ScreenCapture shot, Rect world, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)world.YMin; y < (int)world.YMax; y++)
        {
            for (var x = (int)world.XMin; x < (int)world.XMax; x++)
            {
                if (match(shot.Pixel(x, shot.Height - 1 - y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int CountSame(ScreenCapture a, ScreenCapture b, Rect world)
    {
        var n = 0;
        for (var y = (int)world.YMin; y < (int)world.YMax; y++)
        {
            for (var x = (int)world.XMin; x < (int)world.XMax; x++)
            {
                if (a.Pixel(x, a.Height - 1 - y) == b.Pixel(x, b.Height - 1 - y))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static bool IsNear(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.08f && MathF.Abs(expected.G - actual.G) < 0.08f && MathF.Abs(expected.B - actual.B) < 0.08f;

    private static void Near(Color expected, Color actual) => Assert.True(IsNear(expected, actual), $"expected {expected}, got {actual}");
}
