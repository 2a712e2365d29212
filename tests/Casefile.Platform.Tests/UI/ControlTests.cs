/*
 * Drives toggles, text fields, sliders and pagers through the same input queue a player's actions
 * would take, then checks their values and events. A test builds controls under a UiFixture,
 * queues taps, keys or drags, and calls Frame, which is when the queued input takes effect.
 * Properties set directly, such as IsOn or Text, act at once and are checked without a frame.
 * Expected positions come from the rectangles' own world coordinates.
 */
using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void ToggleGroupKeepsExactlyOneOn()
    {
        var ui = new UiFixture();
        var groupRect = Rect("languages", ui.Root, 600, 600);
        var group = With<ToggleGroup>(groupRect);
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var rt = Rect("t" + i, groupRect, 100, 100, pos: new Vector2(0, 200 - (i * 200)));
            With<Image>(rt);
            var t = With<Toggle>(rt);
            // A for loop shares one variable among its closures, so without this copy the
            // listeners would all report index 3.
            var index = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            t.Group = group;
            toggles.Add(t);
        }

        // Nobody has switched a toggle on yet: the group itself turned on the first one to join.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        ui.Ui.Input.Tap(toggles[2].RectTransformOf().WorldRect().Center);
        ui.Frame();
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Contains("2:True", changes);
        Assert.Contains("0:False", changes);

        // Clicking the one that is on does not leave the group empty.
        ui.Ui.Input.Tap(toggles[2].RectTransformOf().WorldRect().Center);
        ui.Frame();
        // Clearing the value from code is refused just like a second click, so the group cannot be
        // emptied that way either.
        toggles[2].IsOn = false;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));

        // Hiding the toggle that is on would leave no visible choice, so the group falls back to
        // the first toggle.
        toggles[2].GameObject.SetActive(false);
        Assert.Equal(1, group.OnCount());
        Assert.Same(toggles[0], group.ActiveToggle);
    }

    /// <summary>
    /// The limit counts characters over the whole text, whichever way they arrive. The typed word
    /// and its space take 10 of 16, so the paste is cut to the 6 letters "Lestra" and the typed
    /// "xyz" finds no room.
    /// </summary>
    [Fact]
    public void TextFieldHonoursTheLimitForTypingAndPasting()
    {
        var (ui, field) = Field(limit: 16);
        var clipboard = (MemoryClipboard)ui.Ui.Clipboard;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        ui.Ui.Input.Tap(field.RectTransformOf().WorldRect().Center);
        ui.Ui.Input.Type("Инспектор ");
        ui.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("Инспектор ", field.Text);

        clipboard.Text = "Lestrade\nand friends";
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.V, KeyModifiers.Control));
        ui.Ui.Input.Type("xyz");
        ui.Frame();
        Assert.Equal("Инспектор Lestra", field.Text);
        Assert.Equal(16, field.Text.Length);

        // Backspace removes the final "a", Home moves the caret to 0, and Delete then takes the
        // first letter while the caret stays at 0. That leaves 14 characters.
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Backspace));
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Home));
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Delete));
        ui.Frame();
        Assert.Equal("нспектор Lestr", field.Text);
        Assert.Equal(0, field.CaretPosition);

        // Pressing elsewhere ends the edit once.
        ui.Ui.Input.Tap(new Vector2(10, 10));
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(["нспектор Lestr"], ended);

        // Assigning from code obeys the limit too: the first 16 characters are kept.
        field.Text = "a string far longer than sixteen characters";
        Assert.Equal("a string far lon", field.Text);
    }

    // Keys: '<' Backspace, '>' Delete, '[' Left, ']' Right, '^' Home, '$' End; anything else is typed.
    [Theory]
    [InlineData("Oskar Linx", "<d", "Oskar Lind")]
    [InlineData("Oskar Lind", "<<<<", "Oskar ")]
    [InlineData("Oskar Lind", "[[<<ux", "Oskar uxnd")]
    [InlineData("Oskar Lind", "[[]<", "Oskar Lid")]
    [InlineData("Oskar Lind", "^>>K", "Kkar Lind")]
    [InlineData("Oskar Lind", "^<>>>>>>Hale ", "Hale Lind")]
    [InlineData("Оскар Линд", "<<X", "Оскар ЛиX")]
    [InlineData("Оскар Линд", "[[[<Я", "Оскар Яинд")]
    [InlineData("Оскар", "$<<<<<<Ян", "Ян")]
    public void EditingKeepsTheCaretWhereTheNextLetterGoes(string start, string keys, string expected)
    {
        // A limit of 0 means unlimited, so the cases below test caret movement alone.
        var (ui, field) = Field(limit: 0);
        field.ActivateInputField();
        ui.Ui.Input.Type(start);
        // Letters and keys go into one queue and are handled in order within a single frame. For
        // "[[<<ux" the caret goes from 10 to 8, two Backspaces remove "i" and "L" and leave it at
        // 6, and "ux" lands there, giving "Oskar uxnd". Backspace at the start and Delete at the
        // end of the text do nothing.
        foreach (var c in keys)
        {
            var key = c switch { '<' => Key.Backspace, '>' => Key.Delete, '[' => Key.Left, ']' => Key.Right, '^' => Key.Home, '$' => Key.End, _ => Key.None };
            if (key == Key.None)
            {
                ui.Ui.Input.Type(c.ToString());
            }
            else
            {
                ui.Ui.Input.Enqueue(InputRecord.KeyPress(key));
            }
        }

        ui.Frame();

        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Enter reports the text and drops focus, so the field must be activated again before Back is
    /// tried. The first Back is used up by leaving the field and the second, with nothing focused,
    /// raises BackPressed.
    /// </summary>
    [Fact]
    public void EnterSubmitsAndBackLeavesTheFieldWithoutReachingTheApp()
    {
        var (ui, field) = Field(limit: 0);
        var submitted = new List<string>();
        var backs = 0;
        field.OnSubmit.AddListener(submitted.Add);
        ui.Ui.Events.BackPressed += () => backs++;

        field.ActivateInputField();
        ui.Ui.Input.Type("Holmes");
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Enter));
        ui.Frame();
        Assert.Equal(["Holmes"], submitted);
        Assert.False(field.IsFocused);

        field.ActivateInputField();
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Back));
        ui.Frame();
        Assert.Equal(0, backs);
        ui.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Back));
        ui.Frame();
        Assert.Equal(1, backs);
    }

    /// <summary>
    /// The track is 400 wide for values 0 to 10. Pressing 40 in gives 40 / 400 * 10 = 1, the first
    /// value reported; the release at 300 gives 7.5, which whole numbers round to 8. The fill
    /// follows the rounded value, hence 0.8 and not 0.75.
    /// </summary>
    [Fact]
    public void SliderFollowsThePointerAndMovesItsFill()
    {
        var ui = new UiFixture();
        var rt = Rect("slider", ui.Root, 400, 40);
        With<Image>(rt);
        var slider = With<Slider>(rt);
        var fill = UiSystem.CreateChild("fill", rt);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        var r = rt.WorldRect();
        ui.Ui.Input.Drag(new Vector2(r.X + 40, r.Center.Y), new Vector2(r.X + 300, r.Center.Y));
        ui.Frame();

        Assert.Equal(8, slider.Value);
        Assert.Equal(1, values[0]);
        Near(0.8f, fill.AnchorMax.X);
    }

    /// <summary>
    /// Three pages of 400 in a 400-wide view leave 800 to scroll, so page 1 sits at 400 / 800 = 0.5
    /// and page 2 at 1. The page event fires once per change, not once per frame of the movement.
    /// </summary>
    [Fact]
    public void PagerSettlesOnTheNearestPageAndMovesToARequestedOne()
    {
        var ui = new UiFixture();
        var (scroll, content) = EventSystemTests.ScrollView(ui.Root, "pages", 400, 200, 1200, 200, horizontal: true);
        for (var i = 0; i < 3; i++)
        {
            Rect("page" + i, content, 400, 200);
        }

        var pager = With<ScrollPager>(scroll.RectTransformOf());
        var pages = new List<int>();
        pager.OnPageChanged.AddListener(pages.Add);
        ui.Frame();
        var c = scroll.RectTransformOf().WorldRect().Center;

        // A slow drag of 60% of a page lands on the next page, not between two.
        ui.Ui.Input.Enqueue(Casefile.Platform.Input.InputRecord.Move(c));
        ui.Ui.Input.Enqueue(Casefile.Platform.Input.InputRecord.Down(c));
        ui.Frame();
        for (var i = 1; i <= 12; i++)
        {
            ui.Ui.Input.Enqueue(Casefile.Platform.Input.InputRecord.Move(c - new Vector2(i * 20, 0)));
            ui.Frame();
        }

        // Holding still before the release lets the distance decide the page, 240 / 400 = 0.6,
        // which is nearer to 1 than to 0, rather than the speed of the drag.
        ui.Frame(10);
        ui.Ui.Input.Enqueue(Casefile.Platform.Input.InputRecord.Up(c - new Vector2(240, 0)));
        ui.Frame(60);
        Assert.Equal(1, pager.CurrentPage);
        Near(0.5f, scroll.HorizontalNormalizedPosition);

        pager.GoToPage(2);
        ui.Frame(60);
        Near(1f, scroll.HorizontalNormalizedPosition);
        Assert.Equal([1, 2], pages);
    }

    /// <summary>
    /// Builds a field ready for taps and typing. The Image gives the pointer a graphic to hit, and
    /// the label is a separate child that the field is told to write into.
    /// </summary>
    private static (UiFixture Ui, InputField Field) Field(int limit)
    {
        var ui = new UiFixture();
        var rt = Rect("name", ui.Root, 600, 80);
        With<Image>(rt);
        var field = With<InputField>(rt);
        var text = Rect("text", rt, 560, 60);
        field.TextComponent = With<Label>(text);
        field.CharacterLimit = limit;
        return (ui, field);
    }
}
