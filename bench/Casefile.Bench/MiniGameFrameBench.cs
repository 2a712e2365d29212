using BenchmarkDotNet.Attributes;
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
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
/// with its hints running, the wires, the graphic key and the circles at rest and during a drag. The allocated column is the garbage per frame (the goal is none).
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
    private float _dragStep;

    [GlobalSetup]
    public void Setup()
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
        _wires = Stage.Of(root => LineGameLayouts.BuildWires(root, Theme.Default, null, new JObject()), game => game.SetData("0"));
        _graphicKey = Stage.Of(root => LineGameLayouts.BuildGraphicKey(root, Theme.Default, null, new JObject()), game => game.SetData("2587"));
        _circles = Stage.Of(root => LineGameLayouts.BuildCircles(root, Theme.Default, null, JObject.Parse("""{"angles": [70, 200, 300]}""")), game => game.SetData("0"));
        foreach (var stage in new[] { _lockPicking, _wheel, _suspect, _wires, _graphicKey, _circles })
        {
            // Past the slide-ins and into the steady part of each game.
            for (var i = 0; i < 120; i++)
            {
                stage.Frame(_renderer);
            }
        }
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
        if (game.Result.Length == 0)
        {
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

    private static Lock.Data Square(int offset, params bool[] items) => new() { Items = items, KeyOffset = offset };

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
            Routines = new AsyncProcessor(new RoutineRunner(_host), _host.Time);
            var container = new DiContainer(scene);
            container.BindInstance(new TweenRunner(_host));
            container.BindInstance(Routines);
            container.BindInstance(_host.Time);
            container.Build();
            var canvas = _ui.CreateCanvas("mini_game");
            var root = UiSystem.CreateChild("layer", canvas.Transform);
            root.Stretch();
            Game = build(root);
            // Only the game's own parts: the character views beside the wheel need a book.
            container.Inject(Game);
            foreach (var key in root.GameObject.GetComponentsInChildren<Key>(true))
            {
                container.Inject(key);
            }
        }

        public IMiniGame Game { get; }

        private AsyncProcessor Routines { get; }

        public static Stage Of<T>(Func<RectTransform, T> build, Action<T> start)
            where T : class, IMiniGame
        {
            var stage = new Stage(build);
            var game = (T)stage.Game;
            start(game);
            stage.Routines.StartRoutine(game.Show());
            return stage;
        }

        public void Frame(NullRenderer renderer)
        {
            _host.Step(1f / 60f);
            _ui.Render(renderer, Color.Black);
        }
    }
}
