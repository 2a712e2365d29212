using System.Numerics;
using Casefile.App;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.App.Tests;

/// <summary>The tour's check of a screen's texts, on a canvas of its own.</summary>
public sealed class ScreenLayoutCheckTests : IDisposable
{
    private readonly Host _host = new(new LogSink());
    private readonly Scene _scene;
    private readonly GameCanvases _canvases;

    public ScreenLayoutCheckTests()
    {
        _scene = new Scene(_host);
        _canvases = GameCanvases.Create(_scene, _host, null, new TextureStore(new HeadlessTextureBackend()));
    }

    public void Dispose() => _canvases.Dispose();

    private RectTransform Root => _canvases.Main.RectTransform;

    private IReadOnlyList<string> Offenders()
    {
        _host.Step(1f / 60);
        return ScreenLayoutCheck.Offenders(_canvases, _scene);
    }

    [Fact]
    public void A_button_over_a_text_a_text_past_its_box_and_one_cut_by_the_edge_are_each_named_and_a_text_in_its_own_button_is_not()
    {
        Text(At(Root, "story", new Vector2(0.5f), new Vector2(900, 200)), "The rain kept the trail", 48, Color.Black);
        Paint(At(Root, "side_button", new Vector2(0.5f), new Vector2(200, 200)), Color.White).GameObject.AddComponent<Button>();
        var tight = Text(At(Root, "tight", new Vector2(0.5f, 0.8f), new Vector2(120, 60)), "A title far too long for its box", 48, Color.Black);
        tight.Wrap = false;
        Text(At(Root, "edge", new Vector2(0f, 0.2f), new Vector2(400, 80)), "Half off the screen", 40, Color.Black);
        var answer = At(Root, "answer", new Vector2(0.5f, 0.4f), new Vector2(600, 120));
        Paint(answer, Color.White).GameObject.AddComponent<Button>();
        Text(Fill(answer, "label"), "Ask about the watchman", 40, Color.Black);

        var offenders = Offenders();

        Assert.Contains(offenders, o => o.Contains("\"The rain kept the trail\"", StringComparison.Ordinal) && o.Contains("lies under", StringComparison.Ordinal) && o.EndsWith("side_button", StringComparison.Ordinal));
        Assert.Contains(offenders, o => o.Contains("\"A title far too long for its box\"", StringComparison.Ordinal) && o.Contains("is drawn past its box", StringComparison.Ordinal));
        Assert.Contains(offenders, o => o.Contains("\"Half off the screen\"", StringComparison.Ordinal) && o.Contains("cut by the edge", StringComparison.Ordinal));
        Assert.DoesNotContain(offenders, o => o.Contains("watchman", StringComparison.Ordinal));
        Assert.Equal(3, offenders.Count);
    }

    [Fact]
    public void A_text_that_cuts_itself_an_unseen_tap_area_over_a_text_and_a_text_hidden_under_a_shaded_window_are_no_offenders()
    {
        var cut = Text(At(Root, "cut", new Vector2(0.5f, 0.8f), new Vector2(120, 60)), "A title far too long for its box", 48, Color.Black);
        (cut.Wrap, cut.Overflow) = (false, TextOverflow.Ellipsis);
        Text(At(Root, "story", new Vector2(0.5f), new Vector2(900, 200)), "The rain kept the trail", 48, Color.Black);
        Paint(Fill(Root, "tap_area"), Color.White.WithAlpha(0f)).GameObject.AddComponent<Button>();
        var window = Fill(Root, "window");
        window.GameObject.AddComponent<TestShade>();
        Paint(Fill(window, "shade"), Color.Black.WithAlpha(0.6f));
        Paint(At(window, "close", new Vector2(0.5f), new Vector2(100, 100)), Color.White).GameObject.AddComponent<Button>();

        Assert.Empty(Offenders());
    }

    private sealed class TestShade : UIBase
    {
        public override void SetData(object? data)
        {
        }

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
