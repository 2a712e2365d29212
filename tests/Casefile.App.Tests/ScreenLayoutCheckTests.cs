/*
 * Builds small canvases by hand and checks which of their texts, buttons and plates
 * ScreenLayoutCheck reports as offenders. Each test lays out its objects under Root, then calls
 * Offenders, which steps the host by one frame and returns the findings as strings. The order of
 * creation matters, since an object made later under the same parent is drawn over the earlier
 * ones. Harmless layouts are tested as well as bad ones, so both a missed offender and a false one
 * fail.
 */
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
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no layout is left over from
    /// the one before.
    /// </summary>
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
        // The whole layout must stand before this call, so that the new objects go through a frame
        // before they are checked.
        _host.Step(1f / 60);
        return ScreenLayoutCheck.Offenders(_canvases, _scene);
    }

    [Fact]
    public void A_button_over_a_text_a_text_past_its_box_and_one_cut_by_the_edge_are_each_named_and_a_text_in_its_own_button_is_not()
    {
        Text(At(Root, "story", new Vector2(0.5f), new Vector2(900, 200)), "The rain kept the trail", 48, Color.Black);
        // Shares the text's centre and is made after it, so it lies on top of the middle 200 of
        // the box's 900 units.
        Paint(At(Root, "side_button", new Vector2(0.5f), new Vector2(200, 200)), Color.White).GameObject.AddComponent<Button>();
        var tight = Text(At(Root, "tight", new Vector2(0.5f, 0.8f), new Vector2(120, 60)), "A title far too long for its box", 48, Color.Black);
        // Without wrapping the title stays on one line and has to run out of the 120-wide box.
        tight.Wrap = false;
        // Anchored at x = 0, the 400-wide box has its centre on the left edge, so 200 units of it
        // lie outside.
        Text(At(Root, "edge", new Vector2(0f, 0.2f), new Vector2(400, 80)), "Half off the screen", 40, Color.Black);
        var answer = At(Root, "answer", new Vector2(0.5f, 0.4f), new Vector2(600, 120));
        Paint(answer, Color.White).GameObject.AddComponent<Button>();
        // The label is a child of the button behind it, so that button must not count as a cover.
        Text(Fill(answer, "label"), "Ask about the watchman", 40, Color.Black);

        var offenders = Offenders();

        Assert.Contains(offenders, o => o.Contains("\"The rain kept the trail\"", StringComparison.Ordinal) && o.Contains("lies under", StringComparison.Ordinal) && o.EndsWith("side_button", StringComparison.Ordinal));
        Assert.Contains(offenders, o => o.Contains("\"A title far too long for its box\"", StringComparison.Ordinal) && o.Contains("is drawn past its box", StringComparison.Ordinal));
        Assert.Contains(offenders, o => o.Contains("\"Half off the screen\"", StringComparison.Ordinal) && o.Contains("cut by the edge", StringComparison.Ordinal));
        Assert.DoesNotContain(offenders, o => o.Contains("watchman", StringComparison.Ordinal));
        // The count also fails on a second report for the same text, which the Contains checks
        // would let through.
        Assert.Equal(3, offenders.Count);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_text_that_cuts_itself_an_unseen_tap_area_over_a_text_and_a_text_hidden_under_a_shaded_window_are_no_offenders(int width, int height)
    {
        // A desktop window letterboxes the portrait canvas: the shade covers the game's part, not the window.
        _canvases.Ui.SetScreenSize(width, height);
        // The same title and box as in the test above, but with the ellipsis the text shortens
        // itself to stay inside.
        var cut = Text(At(Root, "cut", new Vector2(0.5f, 0.8f), new Vector2(120, 60)), "A title far too long for its box", 48, Color.Black);
        (cut.Wrap, cut.Overflow) = (false, TextOverflow.Ellipsis);
        Text(At(Root, "story", new Vector2(0.5f), new Vector2(900, 200)), "The rain kept the trail", 48, Color.Black);
        // Fully transparent: it takes taps over both texts but hides neither.
        Paint(Fill(Root, "tap_area"), Color.White.WithAlpha(0f)).GameObject.AddComponent<Button>();
        var window = Fill(Root, "window");
        window.GameObject.AddComponent<TestShade>();
        Paint(Fill(window, "shade"), Color.Black.WithAlpha(0.6f));
        // This button does lie over the story text, which must still go unreported because the
        // window's shade already covers it.
        Paint(At(window, "close", new Vector2(0.5f), new Vector2(100, 100)), Color.White).GameObject.AddComponent<Button>();

        Assert.Empty(Offenders());
    }

    [Fact]
    public void A_small_button_on_the_end_of_a_long_line_is_named_and_the_part_of_a_text_a_list_cuts_away_or_an_opaque_window_hides_is_not()
    {
        // A round side button over the last letters of a line as wide as the screen.
        Text(At(Root, "story", new Vector2(0.5f, 0.8f), new Vector2(1000, 80)), "Rain drums on the harbour office roof tonight", 40, Color.Black);
        // Spans 370 to 430 units right of the centre, near the end of a box that reaches to 500.
        Paint(At(Root, "side_button", new Vector2(0.5f, 0.8f), new Vector2(60, 60), new Vector2(400, 0)), Color.White).GameObject.AddComponent<Button>();

        // A row of a list whose lower half the list's mask cuts, above a bar button drawn over that half.
        var list = At(Root, "list", new Vector2(0.5f, 0.5f), new Vector2(800, 200));
        list.GameObject.AddComponent<RectMask>();
        Text(At(list, "row", new Vector2(0.5f, 0f), new Vector2(600, 80)), "Ends in 167:59:42", 40, Color.Black);
        // Measured from the list's centre, the mask ends at -100, the row spans -140 to -60 and
        // this button -170 to -110. Row and button overlap only from -140 to -110, which the mask
        // has cut away.
        Paint(At(Root, "bar_button", new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, -140)), Color.White).GameObject.AddComponent<Button>();

        // A text under a window whose opaque panel covers it (and only part of the screen) with a button on it.
        Text(At(Root, "library_title", new Vector2(0.5f, 0.2f), new Vector2(600, 80)), "The Harbour Ledger", 40, Color.Black);
        var window = At(Root, "agency", new Vector2(0.5f, 0.2f), new Vector2(900, 500));
        window.GameObject.AddComponent<TestShade>();
        Paint(Fill(window, "panel"), Color.White);
        // This button covers the title's box as well, so the case holds only if the opaque panel
        // between them counts as hiding the title.
        Paint(At(window, "room_button", new Vector2(0.5f), new Vector2(800, 200)), Color.Black).GameObject.AddComponent<Button>();

        var offenders = Offenders();

        Assert.Contains(offenders, o => o.Contains("\"Rain drums", StringComparison.Ordinal) && o.EndsWith("side_button", StringComparison.Ordinal));
        Assert.Single(offenders);
    }

    [Fact]
    public void A_story_card_with_a_bar_laid_over_its_top_and_an_empty_name_plate_are_named_and_a_card_with_its_own_badge_or_under_a_shaded_window_is_not()
    {
        var story = Fill(Fill(Root, "Book"), "CMDs");

        // A countdown bar across the top of the first card of a menu.
        var first = At(story, "first_card", new Vector2(0.3f, 0.6f), new Vector2(300, 300));
        Paint(first, Color.White).GameObject.AddComponent<Button>();
        // Measured from the card's centre, the card reaches up to 150 and the bar spans 110 to
        // 170, so the card's top 40 units are covered. The bar is a sibling of the card, unlike
        // the badge below, which is a child of its card.
        var timer = At(story, "timer", new Vector2(0.3f, 0.6f), new Vector2(600, 60), new Vector2(0, 140));
        Paint(timer, Color.Black);
        Text(Fill(timer, "seconds"), "10", 40, Color.White);

        // A card whose own badge lies on its corner, and one a modal window shades.
        var second = At(story, "second_card", new Vector2(0.7f, 0.3f), new Vector2(300, 300));
        Paint(second, Color.White).GameObject.AddComponent<Button>();
        Paint(At(second, "badge", new Vector2(1f), new Vector2(60, 60)), Color.Black);
        var third = At(story, "third_card", new Vector2(0.3f, 0.2f), new Vector2(300, 300));
        Paint(third, Color.White).GameObject.AddComponent<Button>();
        var window = At(Root, "window", new Vector2(0.3f, 0.2f), new Vector2(500, 500));
        window.GameObject.AddComponent<TestShade>();
        Paint(Fill(window, "panel"), Color.White);

        // A speaker's plate without a name (its emotion strip is no content), and one with a name.
        var empty = At(story, "name_plate", new Vector2(0.7f, 0.8f), new Vector2(340, 64));
        Paint(empty, Color.White);
        Paint(At(empty, "emotion", new Vector2(0f, 0.5f), new Vector2(20, 64)), Color.Black);
        // The label exists but holds no text, so the plate must be judged by what it shows and not
        // by having a label.
        Text(Fill(empty, "name"), string.Empty, 32, Color.Black);
        var named = At(story, "named_plate", new Vector2(0.7f, 0.9f), new Vector2(340, 64));
        Paint(named, Color.White);
        Text(Fill(named, "name"), "Hale", 32, Color.Black);

        var offenders = Offenders();

        string[] expected = ["the button game_canvas/Book/CMDs/first_card lies under game_canvas/Book/CMDs/timer", "the plate game_canvas/Book/CMDs/name_plate shows nothing"];
        // SequenceEqual pins the wording, the paths and the order of the findings, and rules out
        // further ones.
        Assert.True(offenders.SequenceEqual(expected), string.Join("\n", offenders));
    }

    /// <summary>
    /// A window with no behaviour of its own: the data is ignored and both animations end at their
    /// first step.
    /// </summary>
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
