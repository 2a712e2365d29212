using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Story.Harness;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>
/// The location rig with real commands of the given types in place of the recording ones, the clock's
/// delayed calls running on the frames, the book's own atlas and the reading screen's tap hint.
/// </summary>
public sealed class SceneCmdRig : IDisposable
{
    private readonly IDisposable _ticks;
    private readonly Casefile.Platform.UI.RectTransform _canvas;

    public SceneCmdRig()
    {
        var h = Rig.H;
        var game = h.World.Game;
        _ticks = game.Host.Register(FramePhase.Update, () => h.Time.Tick(StoryHarness.FrameSeconds));
        h.Container.BindFactory<PhoneMessageItem.Factory>();
        // The commands draw on a canvas of their own, with the shipped font for their texts.
        var ui = new Casefile.Platform.UI.UiSystem(new Scene(game.Host), Casefile.Platform.Text.FontFamily.LoadDefault());
        _canvas = ui.CreateCanvas("cmds").RectTransform;

        var hint = new GameObject("tap_to_continue");
        Hint = hint.AddComponent<TapToContinueHelper>();
        Hint._handDefault = Hand("default");
        Hint._handBottom = Hand("bottom");
        h.Helper.tapToContinue = Hint;

        TapToContinueVisual Hand(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(hint.Transform);
            go.SetActive(false);
            var visual = go.AddComponent<TapToContinueVisual>();
            h.Container.Inject(visual);
            return visual;
        }
    }

    public LocationRig Rig { get; } = new();

    public StoryHarness H => Rig.H;

    public TapToContinueHelper Hint { get; }

    public string? Vertex => H.World.Books.Story.State.Vertex?.Name;

    /// <summary>A real command of <typeparamref name="T"/> that the dispatcher takes for its type.</summary>
    public T Use<T>(Enums.CmdType type, string validationType = "")
        where T : BookCmdBase<T>, new()
    {
        var go = Casefile.Platform.UI.UiSystem.CreateChild(type.ToString().ToLowerInvariant() + "_cmd", _canvas).GameObject;
        var cmd = go.AddComponent<T>();
        cmd._cmdType = type;
        cmd.SetValidationCmdType(validationType);
        H.Container.Inject(cmd);
        H.RealCmds[type] = cmd;
        return cmd;
    }

    /// <summary>The book's atlas with these sprites, loaded as the book's opening loads it.</summary>
    public void BookAtlas(params string[] sprites)
    {
        Rig.AddAtlasBundle(DemoContent.BookId, sprites);
        var routine = H.World.Game.AsyncProcessor.StartRoutine(H.World.Books.LoadBookAssets(DemoContent.BookId));
        Assert.True(Rig.FramesUntil(() => H.World.Books.BookSpriteAtlas is not null, 120) >= 0, "the book atlas did not load");
        _ = routine;
    }

    /// <summary>Plays a script from its first vertex.</summary>
    public void Play(string script)
    {
        H.Load(script);
        H.Helper.NextCmd(-1, false);
        H.Frames(5);
    }

    public void Seconds(float seconds) => Rig.Seconds(seconds);

    public void Dispose()
    {
        _ticks.Dispose();
        Rig.Dispose();
    }
}
