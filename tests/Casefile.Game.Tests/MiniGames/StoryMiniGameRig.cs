using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Story.Commands;
using Casefile.Game.Tests.Story.Harness;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>
/// The story with the real location and mini-game host commands over locations that carry the story's
/// mini-games: "lock_room" (two locks), "wheel_room" and "suspect_room" (three suspects), "wires_room", "key_room" and "circles_room" (three rings), "puzzle_room" (five strips), "mirrors_room" and "long_mirrors_room", "identikit_room" (two face parts), "cat_room" and "bad_cat_room" (follow-cat yards).
/// </summary>
public sealed class StoryMiniGameRig : IDisposable
{
    public const string LockLayer = """
        {"items": [], "miniGame": {"kind": "lock_picking", "locks": 2, "title": "lock/title", "success": "lock/success", "failed": "lock/failed", "win": "lock/win", "pick": "lock/pick"}}
        """;

    public const string WheelLayer = """
        {"items": [], "miniGame": {"kind": "wheel_of_fortune", "options": 2, "lamps": 10, "lampSeconds": 1, "spin": "wheel/spin", "speedTime": 0.5, "stopTime": 0.5, "twistTime": 1, "twistSpeed": 2}}
        """;

    public const string SuspectLayer = """
        {"items": [], "miniGame": {"kind": "suspect", "startButton": "suspect/start", "endButton": "suspect/end", "items": [
          {"name": "suspect_crane", "at": [0.2, 0.5], "edge": 0},
          {"name": "suspect_boat", "at": [0.5, 0.4], "edge": 1},
          {"name": "suspect_shed", "at": [0.8, 0.6], "edge": 2}]}}
        """;

    public const string WiresLayer = """
        {"items": [], "miniGame": {"kind": "wires", "title": "wires/title", "end": "wires/end"}}
        """;

    public const string KeyLayer = """
        {"items": [], "miniGame": {"kind": "graphic_key"}}
        """;

    public const string CirclesLayer = """
        {"items": [], "miniGame": {"kind": "circles", "angles": [40, 120, 300]}}
        """;

    /// <summary>Four lights, none of the buttons' sets lights all four: only the help from the eighth press wins.</summary>
    public const string HamsterLayer = """
        {"items": [], "miniGame": {"kind": "hamster_wheel", "lights": [{"id": 1}, {"id": 2}, {"id": 3}, {"id": 4}], "options": [[1, 3, 4], [2, 3], [2, 4]]}}
        """;

    /// <summary>Two lights: buttons 1 and 2 switch light 1 (button 2 also names a light that is not there), button 3 light 2.</summary>
    public const string QuickHamsterLayer = """
        {"items": [], "miniGame": {"kind": "hamster_wheel", "lights": [{"id": 1}, {"id": 2}], "options": [[1], [1, 9], [2]]}}
        """;

    /// <summary>
    /// Three mirrors round a square (the lamp bottom left): at setting 1 mirror 0 sends the beam right to mirror 1,
    /// at 3 mirror 1 down to mirror 2, at 1 mirror 2 left home; every other setting aims elsewhere.
    /// </summary>
    public const string MirrorsLayer = """
        {"items": [], "miniGame": {"kind": "mirrors", "header": "mirrors/header", "bottomHeader": "mirrors/bottom", "lamp": [-200, -300], "mirrors": [
          {"at": [-200, 300], "angles": [0, 45, 90, 135], "correct": 1, "targets": [[-300, 100], null, [-200, 400], [-340, 300]]},
          {"at": [200, 300], "angles": [0, 45, 90, 135], "correct": 3, "targets": [[340, 300], [200, 420], [0, 200], null]},
          {"at": [200, -300], "angles": [0, 45, 90, 135], "correct": 1, "targets": [[300, -80], null, [200, -420], [340, -300]]}]}}
        """;

    /// <summary>Eight mirrors in a row, each right at setting 0 but the last: a check draws nine segments and fails.</summary>
    public const string LongMirrorsLayer = """
        {"items": [], "miniGame": {"kind": "mirrors", "lamp": [-400, -300], "mirrors": [
          {"at": [-400, 0], "angles": [0, 90]}, {"at": [-300, 0], "angles": [0, 90]}, {"at": [-200, 0], "angles": [0, 90]}, {"at": [-100, 0], "angles": [0, 90]},
          {"at": [0, 0], "angles": [0, 90]}, {"at": [100, 0], "angles": [0, 90]}, {"at": [200, 0], "angles": [0, 90]},
          {"at": [300, 0], "angles": [0, 90], "correct": 1, "targets": [[300, 200]]}]}}
        """;

    /// <summary>Two face parts of three pictures each: the top starts on its last and is right on its first, the bottom starts right.</summary>
    public const string IdentikitLayer = """
        {"items": [], "miniGame": {"kind": "identikit", "parts": [
          {"pictures": ["top_a", "top_b", "top_c"], "start": "top_c", "correct": "top_a"},
          {"pictures": ["low_a", "low_b", "low_c"], "start": "low_b", "correct": "low_b"}]}}
        """;

    /// <summary>
    /// A yard of six columns and two rows: the bottom row is unwatched from the start (0, 0) to the finish (5, 0);
    /// over it a camera looks at (1, 1), a camera that looks round at (3, 1) and a guard stands on (5, 1), each slow
    /// enough to stay put. Cell (2, 0) cannot be entered from the right-hand side of the grid's X (a smaller X).
    /// </summary>
    public const string CatLayer = """
        {"items": [], "miniGame": {"kind": "follow_cat", "caught": "cat/caught", "end": "cat/end", "end2": "cat/end2", "badEnd": "cat/bad", "bestEnd": "cat/best", "tutor": "cat/tutor",
          "size": [6, 2], "start": [0, 0], "finish": [5, 0], "closed": [{"at": [2, 1], "from": ["left"]}, {"at": [0, 1], "step": false}],
          "cameras": [{"path": [[0, 1], [1, 1]], "seconds": 100}], "around": [{"path": [[2, 1], [3, 1]], "seconds": 100}],
          "guards": [{"path": [[4, 1], [5, 1]], "seconds": 100}], "lights": [[5, 0]]}}
        """;

    /// <summary>The yard with a guard whose path leaves it.</summary>
    public const string BadCatLayer = """
        {"items": [], "miniGame": {"kind": "follow_cat", "size": [3, 3], "start": [0, 0], "finish": [2, 2], "guards": [{"path": [[1, 1], [7, 1]], "seconds": 1}]}}
        """;

    public const string PuzzleLayer = """
        {"items": [], "miniGame": {"kind": "puzzle", "order": [3, 1, 5, 2, 4]}}
        """;

    public StoryMiniGameRig(Casefile.Platform.Graphics.ITextureBackend? textures = null)
    {
        Rig = new LocationRig(textures);
        Rig.AddLocation("black_location");
        Rig.AddLocation("lock_room", true, ("layer_location", LockLayer));
        Rig.AddLocation("wheel_room", true, ("layer_location", WheelLayer));
        Rig.AddLocation("suspect_room", true, ("layer_location", SuspectLayer));
        Rig.AddLocation("wires_room", true, ("layer_location", WiresLayer));
        Rig.AddLocation("key_room", true, ("layer_location", KeyLayer));
        Rig.AddLocation("circles_room", true, ("layer_location", CirclesLayer));
        Rig.AddLocation("hamster_room", true, ("layer_location", HamsterLayer));
        Rig.AddLocation("quick_hamster_room", true, ("layer_location", QuickHamsterLayer));
        Rig.AddLocation("puzzle_room", true, ("layer_location", PuzzleLayer));
        Rig.AddLocation("mirrors_room", true, ("layer_location", MirrorsLayer));
        Rig.AddLocation("identikit_room", true, ("layer_location", IdentikitLayer));
        Rig.AddLocation("cat_room", true, ("layer_location", CatLayer));
        Rig.AddLocation("bad_cat_room", true, ("layer_location", BadCatLayer));
        Rig.AddLocation("long_mirrors_room", true, ("layer_location", LongMirrorsLayer));
        Host._cmdType = Enums.CmdType.MiniGame;
        H.Container.Inject(Host);
        H.RealCmds[Host.CmdType] = Host;
        H.Container.BindInstance(H.World.Game.AsyncProcessor.Time);
        H.Container.BindInstance<SaveManager>(Saves);
    }

    /// <summary>The saves the games asked for.</summary>
    public Casefile.Game.Tests.Economy.CountingSaveManager Saves { get; } = new();

    public LocationRig Rig { get; }

    public StoryHarness H => Rig.H;

    public MiniGameCmd Host { get; } = new GameObject("minigame_cmd").AddComponent<MiniGameCmd>();

    public string? Vertex => H.World.Books.Story.State.Vertex?.Name;

    public T Game<T>()
        where T : class => (T)Rig.Cmd.LayerHelper!.MiniGame!;

    /// <summary>How many "MiniGame" reports with option 0 the batch holds.</summary>
    public int Validations => H.Batch.Queued
        .Count(q => q.Entry is Dictionary<string, object?> entry && Equals(entry["TypeId"], "miniGame") && Equals(entry["OptionId"], 0));

    public void Dispose() => Rig.Dispose();

    /// <summary>Loads and starts a chapter: the location, then the given lines.</summary>
    public void Play(string location, string lines)
    {
        H.Load($"V1-V2\nCMD_SetLocation$Set${location}$ToMiddle\n{lines}");
        H.Start();
    }

    /// <summary>Frames with the clock of delayed calls running along.</summary>
    public void Seconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / StoryHarness.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            H.Time.Tick(StoryHarness.FrameSeconds);
            H.Frames(1);
            // The layer is outside a live scene here, so its per-frame steps are driven by hand.
            switch (Rig.Cmd.LayerHelper?.MiniGame)
            {
                case WheelOfFortuneMiniGame wheel:
                    wheel.Tick(StoryHarness.FrameSeconds);
                    foreach (var lamp in wheel.lamps)
                    {
                        lamp.Tick(StoryHarness.FrameSeconds);
                    }

                    break;
                case SuspectMiniGame suspect:
                    suspect.Tick(StoryHarness.FrameSeconds);
                    break;
                case MagnifyingGlassMiniGame lens:
                    lens.Tick(StoryHarness.FrameSeconds);
                    break;
                case GraphicKeyMiniGame key:
                    key.Tick(StoryHarness.FrameSeconds);
                    break;
                case CirclesMiniGame circles:
                    circles.Tick(StoryHarness.FrameSeconds);
                    break;
                case PuzzleMiniGame puzzle:
                    puzzle.Tick();
                    break;
                case ClearItemMiniGame clear:
                    clear.Tick();
                    break;
                case FollowCatMiniGame cat:
                    cat.Tick(StoryHarness.FrameSeconds);
                    break;
                case IdentikitMiniGame identikit:
                    identikit.Tick(StoryHarness.FrameSeconds);
                    break;
                case MirrorsMiniGame mirrors:
                    mirrors.Tick(StoryHarness.FrameSeconds);
                    break;
                case BubblesMiniGame bubbles:
                    bubbles.Tick(StoryHarness.FrameSeconds);
                    break;
            }

        }
    }

    /// <summary>Frames (clock running) until <paramref name="done"/> holds; false when it never does within 60 s.</summary>
    public bool Until(Func<bool> done)
    {
        for (var i = 0; i < 3600; i++)
        {
            if (done())
            {
                return true;
            }

            Seconds(StoryHarness.FrameSeconds);
        }

        return done();
    }
}
