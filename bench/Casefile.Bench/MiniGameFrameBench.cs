using Casefile.Game.Core.Config;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using Lock = Casefile.Game.MiniGames.Lock;

namespace Casefile.Bench;

/// <summary>
/// One frame of each story mini-game mid-play with no input, drawn into a counting renderer: lock
/// picking with its lock loop waiting, the story wheel with its spin button pulsing, the suspect search
/// with its hints running, the wires, the graphic key, the circles, the strip puzzle and the psycho portrait at rest and during a drag; the
/// magnifying glass at rest and with its lens dragged, the jigsaw at rest and with every piece dragged, the
/// bubbles all drifting and bouncing, and the clear item's rubbing (one erase and one upload a frame) and its
/// once-a-second check on a 512x512 cover like the demo's. The allocated column is the garbage per frame (the
/// goal is none).
/// </summary>
[MemoryDiagnoser]
public class MiniGameFrameBench
{
    private readonly NullRenderer _renderer = new();
    private Stage _lockPicking = null!;
    private Stage _wheel = null!;
    private Stage _suspect = null!;
    private Stage _wires = null!;
    private Stage _graphicKey = null!;
    private Stage _circles = null!;
    private Stage _puzzle = null!;
    private Stage _portrait = null!;
    private Stage _lens = null!;
    private Stage _jigsaw = null!;
    private Stage _bubbles = null!;
    private Stage _hamster = null!;
    private Stage _mirrors = null!;
    private Stage _identikit = null!;
    private Stage _cat = null!;
    private int _frames;
    private PixelImage _cover = null!;
    private Texture _coverTexture = null!;
    private float _dragStep;
    private bool _keyPressed;
    private bool _stripPressed;

    [GlobalSetup(Targets = new[] { nameof(LockPickingFrame), nameof(WheelFrame), nameof(SuspectFrame) })]
    public void SetupStoryGames()
    {
        _lockPicking = Stage.Of(root => MiniGameLayouts.BuildLockPicking(root, Theme.Default, null, JObject.Parse("""{"locks": 3}""")), game =>
        {
            var locks = new[] { Square(0, true, false, true, false), Square(1, true, true, false, false), Square(2, true, false, false, false) };
            game.SetData(new LockPickingMiniGameCmdData { CmdId = "V1", KeyRotatingInterval = 2f, MaxFailCount = 2, SquareDatas = locks });
        });
        _wheel = Stage.Of(root => MiniGameLayouts.BuildWheel(root, Theme.Default, null, JObject.Parse("""{"options": 2}""")), game =>
        {
            // Without a book the characters beside the wheel have no one to show.
            game.leftAvatar = null;
            game.rightAvatar = null;
            game.SetData("0");
        });
        _suspect = Stage.Of(root => MiniGameLayouts.BuildSuspect(root, Theme.Default, null, JObject.Parse("""
            {"items": [{"name": "a", "at": [0.2, 0.5], "edge": 0}, {"name": "b", "at": [0.5, 0.5], "edge": 1}, {"name": "c", "at": [0.8, 0.5], "edge": 2}]}
            """), _ => { }), game => game.SetData("0"));
        Settle(_lockPicking, _wheel, _suspect);
    }

    // The games played by drags stand apart: they need no book, so their figures come even where the story games' do not.
    [GlobalSetup(Targets = new[] { nameof(WiresFrame), nameof(GraphicKeyFrame), nameof(CirclesFrame), nameof(PuzzleFrame),
        nameof(WiresDragFrame), nameof(GraphicKeyDragFrame), nameof(CirclesDragFrame), nameof(PuzzleDragFrame) })]
    public void SetupDragGames()
    {
        _wires = Stage.Of(root => LineGameLayouts.BuildWires(root, Theme.Default, null, new JObject()), game => game.SetData("0"));
        _graphicKey = Stage.Of(root => LineGameLayouts.BuildGraphicKey(root, Theme.Default, null, new JObject()), game => game.SetData("2587"));
        _circles = Stage.Of(root => LineGameLayouts.BuildCircles(root, Theme.Default, null, JObject.Parse("""{"angles": [70, 200, 300]}""")), game => game.SetData("0"));
        _puzzle = Stage.Of(root => DragGameLayouts.BuildPuzzle(root, Theme.Default, null, JObject.Parse("""{"order": [3, 1, 5, 2, 4]}""")), game => game.SetData("0"));
        Settle(_wires, _graphicKey, _circles, _puzzle);
    }

    [GlobalSetup(Targets = new[] { nameof(MagnifyingGlassFrame), nameof(MagnifyingGlassDragFrame), nameof(JigsawFrame), nameof(JigsawDragFrame),
        nameof(BubblesFrame), nameof(ClearItemRubFrame), nameof(ClearItemCheck) })]
    public void SetupSearchGames()
    {
        _lens = Stage.Of(root => MiniGameLayouts.BuildMagnifyingGlass(root, Theme.Default, null, JObject.Parse("""
            {"lens": 300, "groups": [{"items": [{"name": "a", "at": [0.3, 0.3]}, {"name": "b", "at": [0.5, 0.6]}, {"name": "c", "at": [0.7, 0.4]}]}]}
            """), _ => { }), game => game.SetData("0"));
        _jigsaw = Stage.Of(root => MiniGameLayouts.BuildJigsaw(root, Theme.Default, null, JObject.Parse("""{"angles": [20, -30, 40, -10]}""")), game => game.SetData("0"));
        _bubbles = Stage.Of(root => MiniGameLayouts.BuildBubbles(root, Theme.Default, null, JObject.Parse("""{"bubbles": 4}""")), game =>
        {
            // Without a book the player's character has no one to show.
            game.characterView = null;
            game.SetData("0");
        });
        _cover = new PixelImage(ClearItemSide, ClearItemSide, Color.White);
        _coverTexture = new TextureStore(new HeadlessTextureBackend()).FromImage("cover", _cover);
        Settle(_lens, _jigsaw, _bubbles);
    }

    [GlobalSetup(Targets = new[] { nameof(HamsterWheelFrame), nameof(HamsterWheelPressFrame), nameof(MirrorsFrame), nameof(MirrorsTapFrame),
        nameof(IdentikitFrame), nameof(IdentikitSwipeFrame), nameof(FollowCatFrame), nameof(FollowCatSwipeFrame) })]
    public void SetupTimedGames()
    {
        // Every mirror wrong: the checks come round for ever (countdown, beam, marks, clearing).
        _mirrors = Stage.Of(root => MiniGameLayouts.BuildMirrors(root, Theme.Default, null, JObject.Parse("""
            {"lamp": [-200, -300], "mirrors": [
              {"at": [-200, 300], "angles": [0, 45, 90, 135], "correct": 1, "targets": [[-300, 100], null, [-200, 400], [-340, 300]]},
              {"at": [200, 300], "angles": [0, 45, 90, 135], "correct": 3, "targets": [[340, 300], [200, 420], [0, 200], null]},
              {"at": [200, -300], "angles": [0, 45, 90, 135], "correct": 1, "targets": [[300, -80], null, [200, -420], [340, -300]]}]}
            """), _ => { }), game => game.SetData("0"));
        _identikit = Stage.Of(root => MiniGameLayouts.BuildIdentikit(root, Theme.Default, null, JObject.Parse("""
            {"parts": [{"pictures": ["a", "b", "c"], "correct": "a"}, {"pictures": ["a", "b", "c"], "correct": "a"}, {"pictures": ["a", "b", "c"], "correct": "a"}]}
            """), _ => { }), game => game.SetData("0"));
        // The demo's yard: two cameras and a guard all moving; the figure stays on the unwatched row.
        _cat = Stage.Of(root => MiniGameLayouts.BuildFollowCat(root, Theme.Default, null, JObject.Parse("""
            {"size": [5, 5], "start": [4, 0], "finish": [0, 4], "cameras": [{"path": [[3, 1], [3, 2]], "seconds": 1.2}],
             "around": [{"path": [[3, 3], [2, 3], [1, 3]], "seconds": 1.0}], "guards": [{"path": [[1, 1], [2, 1], [2, 2], [1, 2]], "seconds": 0.9, "coolDown": 1}],
             "lights": [[4, 4]]}
            """), _ => { }), _ => { });
        // No button set lights all four and the help never comes, so pressing goes on for ever.
        _hamster = Stage.Of(root => MiniGameLayouts.BuildHamsterWheel(root, Theme.Default, null, JObject.Parse("""
            {"helpAfter": 99, "lights": [{"id": 1}, {"id": 2}, {"id": 3}, {"id": 4}], "options": [[1, 3, 4], [2, 3], [2, 4]]}
            """), _ => { }), game => game.SetData("0"));
        Settle(_hamster, _mirrors, _identikit, _cat);
    }

    [Benchmark]
    public void LockPickingFrame() => _lockPicking.Frame(_renderer);

    [Benchmark]
    public void WheelFrame() => _wheel.Frame(_renderer);

    [Benchmark]
    public void SuspectFrame() => _suspect.Frame(_renderer);

    [Benchmark]
    public void WiresFrame() => _wires.Frame(_renderer);

    [Benchmark]
    public void GraphicKeyFrame() => _graphicKey.Frame(_renderer);

    [Benchmark]
    public void CirclesFrame() => _circles.Frame(_renderer);

    /// <summary>A frame of dragging wire 0 around its end (it never reaches a slot).</summary>
    [Benchmark]
    public void WiresDragFrame()
    {
        var game = (WiresMiniGame)_wires.Game;
        var end = game.wires[0].AnchoredPosition;
        if (game.HeldWire < 0)
        {
            game.Press(end);
        }

        game.MoveTo(end + new System.Numerics.Vector2(200, 150 * MathF.Sin(_dragStep += 0.1f)));
        _wires.Frame(_renderer);
    }

    /// <summary>A frame of the rubber band following the pointer away from every free dot.</summary>
    [Benchmark]
    public void GraphicKeyDragFrame()
    {
        var game = (GraphicKeyMiniGame)_graphicKey.Game;
        var first = game.dots[0].RectTransform!.AnchoredPosition;
        if (!_keyPressed)
        {
            _keyPressed = true;
            game.Press(first);
        }

        game.MoveTo(first + new System.Numerics.Vector2(-120, 60 * MathF.Sin(_dragStep += 0.1f)));
        _graphicKey.Frame(_renderer);
    }

    /// <summary>A frame of turning the outer ring by a drag step.</summary>
    [Benchmark]
    public void CirclesDragFrame()
    {
        var ring = ((CirclesMiniGame)_circles.Game).circles[0];
        ring.Turn(new System.Numerics.Vector2(6, 0), new System.Numerics.Vector2(540, 1500));
        _circles.Frame(_renderer);
    }

    [Benchmark]
    public void PuzzleFrame() => _puzzle.Frame(_renderer);

    /// <summary>A frame of dragging the top strip up and down across the next place, so it swaps back and forth.</summary>
    [Benchmark]
    public void PuzzleDragFrame()
    {
        var strip = ((PuzzleMiniGame)_puzzle.Game).items[0];
        if (!_stripPressed)
        {
            _stripPressed = true;
            strip.Press();
        }

        strip.DragBy(40f * MathF.Sin(_dragStep += 0.1f));
        _puzzle.Frame(_renderer);
    }

    [GlobalSetup(Targets = new[] { nameof(PsychoPortraitFrame), nameof(PsychoPortraitDragFrame) })]
    public void SetupPortrait()
    {
        // Two choices made, the trait slot opened and one of its cards picked up.
        _portrait = Stage.Of(root => DragGameLayouts.BuildPsychoPortrait(root, Theme.Default, null, JObject.Parse("""
            {"shadows": ["w", "m"], "first": ["a", "b", "c", "d"], "second": ["e", "f", "g", "h"], "final": "x", "slots": [
              {"type": "shadow", "id": 2, "correct": 4, "cards": [{"id": 2, "order": 0}, {"id": 4, "order": 1}]},
              {"type": "first", "id": 3, "correct": 3, "cards": [{"id": 3, "order": 0}, {"id": 9, "order": 1}]},
              {"type": "second", "id": 5, "correct": 5, "cards": [{"id": 5, "order": 0}, {"id": 25, "order": 1}]}]}
            """)), game => game.SetData("0"));
        var portrait = (PsychoPortraitMiniGame)_portrait.Game;
        foreach (var (slot, card) in new[] { (0, 1), (1, 0) })
        {
            portrait._slots[slot].OnSelectBtnClick();
            portrait._slots[slot]._dragDrops[card].BeginDrag();
            portrait._slots[slot].Drop(portrait._slots[slot]._dragDrops[card]);
        }

        portrait._slots[2].OnSelectBtnClick();
        portrait._slots[2]._dragDrops[0].BeginDrag();
        Settle(_portrait);
    }

    [Benchmark]
    public void PsychoPortraitFrame() => _portrait.Frame(_renderer);

    /// <summary>A frame of carrying a card over the slots, back and forth.</summary>
    [Benchmark]
    public void PsychoPortraitDragFrame()
    {
        ((PsychoPortraitMiniGame)_portrait.Game)._slots[2]._dragDrops[0].DragBy(new System.Numerics.Vector2(0, 40f * MathF.Sin(_dragStep += 0.1f)));
        _portrait.Frame(_renderer);
    }

    [Benchmark]
    public void HamsterWheelFrame() => _hamster.Frame(_renderer);

    /// <summary>A frame of the winch in use: a button pressed as soon as the buttons wake, so a hamster is always running and lamps switch.</summary>
    [Benchmark]
    public void HamsterWheelPressFrame()
    {
        var game = (HamsterWheelMiniGame)_hamster.Game;
        if (game._buttons[0]!.Interactable)
        {
            game.OnButtonClick((game.Presses % 3) + 1);
        }

        _hamster.Frame(_renderer);
    }

    /// <summary>A frame of the mirrors with no input: the countdown, and now and then a check's beam and its clearing.</summary>
    [Benchmark]
    public void MirrorsFrame() => _mirrors.Frame(_renderer);

    /// <summary>A frame with a tap on a mirror whenever the mirrors take taps.</summary>
    [Benchmark]
    public void MirrorsTapFrame()
    {
        var game = (MirrorsMiniGame)_mirrors.Game;
        game.OnMirrorTap(game._mirrors[1]);
        _mirrors.Frame(_renderer);
    }

    [Benchmark]
    public void IdentikitFrame() => _identikit.Frame(_renderer);

    /// <summary>A frame of the face with a part's change-over always running: a swipe to the left as soon as the last one has wiped away.</summary>
    [Benchmark]
    public void IdentikitSwipeFrame()
    {
        var part = ((IdentikitMiniGame)_identikit.Game)._faceElements[0];
        if (!part.IsChanging)
        {
            part._swipeDetector!.Down(new System.Numerics.Vector2(500, 900));
            part._swipeDetector.Up(new System.Numerics.Vector2(440, 900));
        }

        _identikit.Frame(_renderer);
    }

    /// <summary>A frame of the yard with every watcher moving and the lamp pulsing, no input.</summary>
    [Benchmark]
    public void FollowCatFrame() => _cat.Frame(_renderer);

    /// <summary>A frame of a finger on the yard: it slides a little each frame and every 20 frames swipes the figure a cell along the unwatched row and back.</summary>
    [Benchmark]
    public void FollowCatSwipeFrame()
    {
        var game = (FollowCatMiniGame)_cat.Game;
        var at = new System.Numerics.Vector2(500, 900);
        if (++_frames % 20 == 0)
        {
            game.FingerDown(at);
            game.FingerMoved(at + new System.Numerics.Vector2(game.CurX == 4 ? 60 : -60, 0));
        }
        else
        {
            game.FingerMoved(at + new System.Numerics.Vector2(MathF.Sin(_dragStep += 0.1f) * 20, 0));
        }

        _cat.Frame(_renderer);
    }

    [Benchmark]
    public void MagnifyingGlassFrame() => _lens.Frame(_renderer);

    /// <summary>A frame of the lens following the finger over the hidden objects.</summary>
    [Benchmark]
    public void MagnifyingGlassDragFrame()
    {
        var game = (MagnifyingGlassMiniGame)_lens.Game;
        if (!game.IsDragging)
        {
            game.Press(System.Numerics.Vector2.Zero);
        }

        game.MoveTo(new System.Numerics.Vector2(300 * MathF.Cos(_dragStep += 0.05f), 400 * MathF.Sin(_dragStep)));
        _lens.Frame(_renderer);
    }

    [Benchmark]
    public void JigsawFrame() => _jigsaw.Frame(_renderer);

    /// <summary>A frame in which every piece takes a drag step (to and fro, never off the screen).</summary>
    [Benchmark]
    public void JigsawDragFrame()
    {
        var game = (JigsawMiniGame)_jigsaw.Game;
        var step = 4f * MathF.Sin(_dragStep += 0.1f);
        foreach (var piece in game.Pieces)
        {
            var at = new System.Numerics.Vector2(piece.Transform.Position.X, piece.Transform.Position.Y);
            game.DragBy(piece, at, at + new System.Numerics.Vector2(step, -step));
        }

        _jigsaw.Frame(_renderer);
    }

    /// <summary>A frame of every bubble drifting, turning at the borders and bouncing off the others.</summary>
    [Benchmark]
    public void BubblesFrame() => _bubbles.Frame(_renderer);

    /// <summary>
    /// The clear item's work in a frame of rubbing: one disc of radius 36 cleared on the 512x512 cover and the
    /// picture handed over for its one upload (a headless upload costs nothing; the window's is a texture update).
    /// </summary>
    [Benchmark]
    public int ClearItemRubFrame()
    {
        var centre = new System.Numerics.Vector2(256 + (200 * MathF.Cos(_dragStep += 0.07f)), 256 + (200 * MathF.Sin(_dragStep * 1.3f)));
        var changed = _cover.EraseCircle(centre, 36);
        _cover.Apply();
        // A fresh cover now and then, so the rubbing keeps clearing pixels.
        if (++_rubs % 400 == 0)
        {
            _cover.Fill(Color.White);
        }

        return changed + _coverTexture.Version;
    }

    /// <summary>The clear item's once-a-second look at how much of the 512x512 cover is clear (every pixel read).</summary>
    [Benchmark]
    public float ClearItemCheck() => _cover.ClearedFraction();

    private const int ClearItemSide = 512;

    private int _rubs;

    private void Settle(params Stage[] stages)
    {
        foreach (var stage in stages)
        {
            // Past the slide-ins and into the steady part of each game.
            for (var i = 0; i < 120; i++)
            {
                stage.Frame(_renderer);
            }
        }
    }

    private static LockData Square(int offset, params bool[] items) => new() { Items = items, KeyOffset = offset };

    /// <summary>A host, a canvas and the services the games use, with one game shown on it.</summary>
    private sealed class Stage
    {
        private readonly Host _host = new();
        private readonly UiSystem _ui;

        private Stage(Func<RectTransform, IMiniGame> build)
        {
            var scene = new Scene(_host);
            _ui = new UiSystem(scene, FontFamily.LoadDefault());
            _ui.SetScreenSize(1080, 1920);
            _ui.Attach(_host);
            // The game's graph without its start-up (the world runs its clock); the story's steps are the bench's counted ones.
            World = new ReadingWidgetWorld(_host, _ui, new TextureStore(new HeadlessTextureBackend()));
            World.Books.Story.DriveWith(Story);
            object[] services = [];
            var canvas = _ui.CreateCanvas("mini_game");
            var root = UiSystem.CreateChild("layer", canvas.Transform);
            root.Stretch();
            Game = build(root);
            // Only the game's own parts: the character views beside the wheel need a whole book.
            foreach (var part in root.GameObject.GetComponentsInChildren<Behaviour>(true).Where(b => b is IMiniGame or Key or PuzzleItem))
            {
                World.Container.Inject(part, Wanted(part.GetType(), services));
            }
        }

        public IMiniGame Game { get; }

        /// <summary>The moves a self-moving game asked of the story (none in a steady frame).</summary>
        public CountingStory Story { get; } = new();

        private ReadingWidgetWorld World { get; }

        public static Stage Of<T>(Func<RectTransform, T> build, Action<T> start)
            where T : class, IMiniGame
        {
            var stage = new Stage(build);
            var game = (T)stage.Game;
            start(game);
            stage.World.AsyncProcessor.StartRoutine(game.Show());
            return stage;
        }

        public void Frame(NullRenderer renderer)
        {
            _host.Step(1f / 60f);
            _ui.Render(renderer, Color.Black);
        }

        // The services among <paramref name="services"/> that the type's [Inject] fields name (the container takes no others).
        private static object[] Wanted(Type type, object[] services)
        {
            var fields = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(f => f.GetCustomAttribute<InjectAttribute>() is not null)
                    .Select(f => f.FieldType));
            }

            return services.Where(s => fields.Exists(f => f.IsInstanceOfType(s))).ToArray();
        }
    }

    /// <summary>The dispatcher as the story runtime sees it: it counts the steps a self-moving game asked for.</summary>
    private sealed class CountingStory : IStoryDriver
    {
        public int Moves { get; private set; }

        public void Step(int edge, bool whenIdle) => Moves++;
    }
}
