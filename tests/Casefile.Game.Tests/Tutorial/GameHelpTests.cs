/*
 * Checks where ShowGameHelp sends the player for a quest's trigger string. The constructor
 * subscribes to the game's show and hide requests and writes them as text into one list, while the
 * world's agency fake records its own calls, so each test compares plain strings. The
 * complete_chapter trigger differs: it points an arrow into a FakeMenu and removes it by a timer,
 * which the tests drive through the world's simulated seconds.
 */
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>The quest pop-up's help: each task type opens the screen where it is done.</summary>
public sealed class GameHelpTests : IDisposable
{
    private readonly TutorialWorld _world = new();
    /// <summary>
    /// Show and hide requests share one list so that their order is checked too.
    /// </summary>
    private readonly List<string> _windows = new();

    public GameHelpTests()
    {
        // Window data is added as text when present, so a true flag reads "show
        // AgencyReputationWindow True" and a window without data has no trailing space.
        _world.Game.Events.OnShowWindowRequested += (type, data) => _windows.Add("show " + type + (data is null ? string.Empty : " " + data));
        _world.Game.Events.OnHideWindowRequested += type => _windows.Add("hide " + type);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A row expects a window request, an agency call or neither. The suffix mc becomes You, while
    /// a sidekick's id passes through unchanged. A trigger with no screen, such as buy_energy or an
    /// empty string, still closes the quest pop-up.
    /// </summary>
    [Theory]
    [InlineData("buy_customization_mc", null, "customization You style")]
    [InlineData("buy_decor_sidekick_1", null, "customization sidekick_1 decor")]
    [InlineData("loyalty_progress_sidekick_2", null, "level sidekick_2")]
    [InlineData("battlepass_progress_sidekick_2", "show AgencyBattlePassWindow sidekick_2", null)]
    [InlineData("battlepass_progress_mc", "show AgencyBattlePassWindow You", null)]
    [InlineData("fortune_wheel", "show WheelOfFortuneWindow", null)]
    [InlineData("watch_ad", "show WatchAdsWindow", null)]
    [InlineData("daily_quest_complete", "show AgencyReputationWindow True", null)]
    [InlineData("buy_energy", null, null)]
    [InlineData("", null, null)]
    public void The_help_closes_the_quest_pop_up_and_opens_the_task_s_screen(string trigger, string? window, string? agency)
    {
        _world.Tutorial.ShowGameHelp(trigger);

        // List equality also proves the order: the quest pop-up is hidden before the new window is
        // requested.
        Assert.Equal(window is null ? ["hide QuestSequencePopup"] : ["hide QuestSequencePopup", window], _windows);
        Assert.Equal(agency is null ? [] : [agency], _world.Agency.Calls);
        Assert.Null(_world.Tutorial.Arrow);
    }

    [Fact]
    public void Complete_chapter_twice_within_five_seconds_leaves_only_the_second_hide_timer()
    {
        var menu = new FakeMenu();
        _world.Tutorial.SetMenu(menu);

        _world.Tutorial.ShowGameHelp("complete_chapter");
        var first = _world.Tutorial.HelpArrowHide!;
        Assert.NotNull(_world.Tutorial.Arrow);
        Assert.Equal(1, menu.Resets);
        _world.Seconds(3);
        _world.Tutorial.ShowGameHelp("complete_chapter");
        var second = _world.Tutorial.HelpArrowHide!;

        Assert.NotSame(first, second);
        // The replaced timer must be finished at once. Left running, it would remove the second
        // call's arrow at second 5, only two seconds after that call.
        Assert.True(first.IsCompleted);
        Assert.Equal(2, menu.Resets);
        Assert.Same(menu.Content, _world.Tutorial.Arrow!.Transform.Parent);

        // Five seconds after the first call the arrow still points: only the second timer runs.
        _world.Seconds(3);
        Assert.NotNull(_world.Tutorial.Arrow);
        Assert.False(second.IsCompleted);
        // This reaches 3 + 3 + 2 = 8 seconds, which is five after the second call, so its timer
        // now removes the arrow.
        _world.Seconds(2);
        Assert.Null(_world.Tutorial.Arrow);
        Assert.True(second.IsCompleted);
    }

    [Fact]
    public void Complete_chapter_without_a_book_on_the_featured_page_points_at_nothing()
    {
        // No menu has been set at this point; the second half sets one whose play button is null.
        // Both must leave the arrow out but still hide the quest pop-up.
        _world.Tutorial.ShowGameHelp("complete_chapter");
        Assert.Null(_world.Tutorial.Arrow);

        _world.Tutorial.SetMenu(new FakeMenu { Play = null });
        _world.Tutorial.ShowGameHelp("complete_chapter");
        Assert.Null(_world.Tutorial.Arrow);
        Assert.Equal(["hide QuestSequencePopup", "hide QuestSequencePopup"], _windows);
    }

    private sealed class FakeMenu : ITutorialMenu
    {
        public FakeMenu()
        {
            Content = new GameObject("content").Transform;
            // The play object is a child of the content, yet the arrow is expected under the
            // content itself, which is what ShowGameHelp must use as parent.
            Play = new GameObject("play", Content.GameObject).Transform;
        }

        public int Resets { get; private set; }

        public Transform? Content { get; }

        public Transform? Play { get; set; }

        /// <summary>
        /// Implemented explicitly because the interface also has a Play member of type Button,
        /// which would clash with the settable Transform of that name used by the tests.
        /// </summary>
        Transform? ITutorialMenu.PlayButton => Play;

        Button? ITutorialMenu.Play => null;

        public void ResetScroll() => Resets++;

        public void ScrollActive(bool value)
        {
        }
    }
}
