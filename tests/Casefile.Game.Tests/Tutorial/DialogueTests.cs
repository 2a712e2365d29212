/*
 * Checks dialogue at two levels: raw dollar-separated lines read by DialogueScript and
 * DialogueLine, then whole dialogues played through DialogueManager and DialoguePopUp in an
 * SdkGame. FourLines feeds both levels, so the branching proved on plain strings is the branching
 * later seen on screen. The pop-up tests share one game built by the constructor, which sets up
 * texts, windows, player names and dialogue data before the manager is initialized. They call
 * MenuLoaded before anything can start, run the host frame by frame until a line settles, and
 * press the pop-up's buttons as a player would.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.UI;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>The dialogue lines as the pop-up reads them: branches, skipped lines and the lines it cannot play.</summary>
public sealed class DialogueScriptTests
{
    // A Left line, a Menu line with two answers, a line numbered 1 and a line numbered 2.
    public static readonly string[] FourLines =
    [
        "Left$d/hello$sidekick_1$smile",
        "Menu$d/question$sidekick_1$neutral$d/answer_1$d/answer_2",
        "1$Right$d/reply_1$You$smile",
        "2$Right$d/reply_2$You$sad",
    ];

    /// <summary>
    /// The option is the branch number as written at the head of a line, so it counts from one
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1, "d/reply_1")]
    [InlineData(2, "d/reply_2")]
    public void An_answer_plays_only_its_branch_and_the_dialogue_then_ends(int option, string reply)
    {
        var script = new DialogueScript(FourLines);

        // A null error is not asserted on this first line because the fields themselves prove that
        // it was parsed.
        var first = script.Next(out var error);
        Assert.Equal((DialogueSide.Left, "d/hello", "sidekick_1", "smile"), (first!.Side, first.TextTerm, first.NameTerm, first.Emotion));
        var menu = script.Next(out error)!;
        Assert.Equal(DialogueSide.Menu, menu.Side);
        Assert.Equal(["d/answer_1", "d/answer_2"], menu.Options);
        // Serving the menu does not enter a branch: the current line stays 0 until Choose is
        // called.
        Assert.Equal(0, script.CurrentLine);

        // OptionLine takes the answer's zero-based position, hence the subtraction. Option 2
        // passes index 1, and the line that then plays carries Number 2.
        script.Choose(DialogueLine.OptionLine(option - 1));
        var shown = script.Next(out error)!;
        Assert.Equal((DialogueSide.Right, reply, option), (shown.Side, shown.TextTerm, shown.Number));

        // The other branch is dropped as it is passed: the next tap ends the dialogue.
        Assert.Null(script.Next(out error));
        // Next returns null both at the end and for a bad line, so only the null error tells that
        // the dialogue ended normally.
        Assert.Null(error);
        Assert.Equal(0, script.Remaining);
    }

    /// <summary>
    /// With no answer chosen the current line is 0. The line numbered 3 therefore does not match
    /// and is passed over inside the same Next call, while the one numbered 0 matches and plays
    /// like an unnumbered line.
    /// </summary>
    [Fact]
    public void A_numbered_line_before_any_menu_is_skipped_without_a_tap()
    {
        var script = new DialogueScript(["3$Left$d/never$sidekick_1$smile", "0$Right$d/zero$You$smile", "Left$d/plain$sidekick_1$smile"]);

        Assert.Equal("d/zero", script.Next(out _)!.TextTerm);
        Assert.Equal("d/plain", script.Next(out _)!.TextTerm);
        Assert.Null(script.Next(out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// The first three cases have too few fields; a leading number does not count, so
    /// "2$Left$d/text$sidekick_1" still lacks its emotion. The others have enough fields but no
    /// valid side: names are case-sensitive, and only one leading number is taken off, so in
    /// "1$2$d/text..." the 2 is read as the side.
    /// </summary>
    [Theory]
    [InlineData("Left$d/text$sidekick_1", DialogueLine.ActionError)]
    [InlineData("2$Left$d/text$sidekick_1", DialogueLine.ActionError)]
    [InlineData("", DialogueLine.ActionError)]
    [InlineData("Centre$d/text$sidekick_1$smile", DialogueLine.SideError)]
    [InlineData("left$d/text$sidekick_1$smile", DialogueLine.SideError)]
    [InlineData("1$2$d/text$sidekick_1$smile", DialogueLine.SideError)]
    [InlineData("SayLeft$sidekick_1$neutral$d/text", DialogueLine.SideError)]
    public void A_line_that_cannot_be_played_is_consumed_with_its_error(string text, string expected)
    {
        var script = new DialogueScript([text, "Left$d/after$sidekick_1$smile"]);

        Assert.Null(script.Next(out var error));
        Assert.Equal(expected, error);
        // Of two lines one is left, so the bad line was taken off the script and a further call
        // would not meet it again.
        Assert.Equal(1, script.Remaining);
    }

    /// <summary>
    /// The text splits into Right, empty, You, empty and extra. Empty fields must hold their place,
    /// or You would slide into the text position; the fifth field would be an answer on a Menu line
    /// but is dropped on a speaker line.
    /// </summary>
    [Fact]
    public void Empty_fields_are_kept_and_a_speaker_line_ignores_extra_fields()
    {
        Assert.True(DialogueLine.TryParse("Right$$You$$extra", out var line, out _));
        Assert.Equal((string.Empty, "You", string.Empty), (line!.TextTerm, line.NameTerm, line.Emotion));
        Assert.Empty(line.Options);
    }

    [Fact]
    public void The_check_at_load_names_each_line_the_pop_up_could_not_play()
    {
        string[] lines =
        [
            "Left$d/ok$sidekick_1$smile",
            "Left$d/short",
            "Menu$d/q$sidekick_1$smile",
            "Menu$d/q$sidekick_1$smile$a$b$c$d",
            "Menu$d/q$sidekick_1$smile$a$$c",
            "Up$d/q$sidekick_1$smile",
            "Menu$d/q$sidekick_1$smile$a$b$c",
        ];

        // The 3 is the largest number of answers allowed, matching the three option slots that the
        // pop-up test finds on the menu view. Problems come back in line order and count lines
        // from one.
        var problems = DialogueScript.Problems(lines, 3).ToList();

        Assert.Equal(5, problems.Count);
        Assert.Contains("line 2 \"Left$d/short\": " + DialogueLine.ActionError, problems);
        Assert.StartsWith("line 3 ", problems[1], StringComparison.Ordinal);
        Assert.StartsWith("line 4 ", problems[2], StringComparison.Ordinal);
        Assert.StartsWith("line 5 ", problems[3], StringComparison.Ordinal);
        Assert.Contains(DialogueLine.SideError, problems[4], StringComparison.Ordinal);
        // Numbered branch lines are judged by the same rules once the number is set aside, so a
        // valid branching script yields no problems.
        Assert.Empty(DialogueScript.Problems(FourLines, 3));
    }
}

/// <summary>The dialogue manager and the dialogue pop-up on an offline game's own window manager.</summary>
public sealed class DialoguePopUpTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame, at sixty frames per second, handed to each RunUntil call.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly DialogueManager _dialogues;

    public DialoguePopUpTests()
    {
        // Order matters below: the texts are imported before the windows start, and the state is
        // loaded before GameState is dereferenced for the customization and the player's names.
        _game = new SdkGame(_folder.Path);
        var localization = _game.Scene.Container.Resolve<LocalizationPackage>();
        localization.Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        // The English greeting is quoted because it contains a comma. The speaker term You maps to
        // the player's name, so a line spoken by You is labelled Ann. The agency name gains
        // quotation marks when substituted, giving Hello, Ann of "Owl".
        localization.Import(
            LocalizationPackage.MainSource,
            "Key,English,Russian\nd/hello,\"Hello, {{PLAYER_NAME}} of {{AGENCY_NAME}}.\",Привет.\nd/question,Which way?,Куда?\nd/answer_1,North,На север\nd/answer_2,South,На юг\n"
            + "d/reply_1,North it is.,На север.\nd/reply_2,South it is.,На юг.\nsidekick_1,Iris,Айрис\nYou,{{PLAYER_NAME}},{{PLAYER_NAME}}\n",
            false);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        _game.Scene.GameManager.GameState!.CharacterCustomizeState = new CharacterCustomizeState();
        _game.Scene.GameManager.PlayerName = "Ann";
        _game.Scene.GameManager.PlayerAgencyName = "Owl";
        // The entries differ by the rule they exercise. roads and roads_copy share a trigger, so
        // the first must win; later needs a completed chapter; broken has a menu without answers
        // and must be refused. The data has to be in place before Initialize and before the
        // menu-loaded event, whose check reports the broken entry.
        _game.Configs.DialoguesData = new DialoguesData
        {
            Dialogues =
            [
                new Dialogue { Id = "roads", Triggers = ["crossroads"], Cmd = DialogueScriptTests.FourLines },
                new Dialogue { Id = "roads_copy", Triggers = ["crossroads"], Cmd = ["Left$d/never$sidekick_1$smile"] },
                new Dialogue { Id = "later", ChapterRequirement = new ChapterRequirement { BookIds = ["demo_case"], ChapterId = "ch_1" }, Cmd = DialogueScriptTests.FourLines },
                new Dialogue { Id = "broken", Cmd = ["Left$d/hello$sidekick_1$smile", "Menu$d/question$sidekick_1$smile"] },
                new Dialogue { Id = "pictured", Background = "none", Cmd = ["Left$d/hello$sidekick_1$smile"] },
            ],
        };
        _dialogues = _game.Scene.Container.Resolve<DialogueManager>();
        _dialogues.Initialize();
    }

    /// <summary>
    /// Looked up on each use, so a test reads the window the manager holds at that moment. Read it
    /// only once the window exists, since the members are used without a null check.
    /// </summary>
    private DialoguePopUp PopUp => (DialoguePopUp)_ui.GetWindow(Enums.UIBaseType.DialoguePopUp)!;

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Raises the event that dialogues wait for and confirms that the load check ran, by looking
    /// for its complaint about the broken entry's second line, the menu with no answers. Tests that
    /// start a dialogue need this call first.
    /// </summary>
    private void MenuLoaded()
    {
        _game.Events.HandleMainMenuLoaded();
        Assert.Contains(_game.Lines, l => l.Message.Contains("Dialogue broken: line 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs frames until the pop-up is open, its next button is interactable and the full text is
    /// shown. IsOpened is tested first so that the pop-up is not read before it exists. The
    /// interactable flag also settles on a menu line, although the button's object is hidden there.
    /// </summary>
    private void WaitForLine(string text)
    {
        Assert.True(
            _game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.DialoguePopUp) && PopUp.nextBtn!.Interactable && Plain(ShownView()?.dialogText?.Text ?? string.Empty) == text, 20, Frame),
            "the pop-up did not settle on " + text + ": open " + _ui.IsOpened(Enums.UIBaseType.DialoguePopUp) + ", next " + PopUp?.nextBtn?.Interactable + ", shown " + ShownView()?.dialogText?.Text + "; " + string.Join("\n", _game.Lines.Select(l => l.Message).TakeLast(8)));
        Assert.Equal(text, Plain(ShownView()!.dialogText!.Text));
    }

    /// <summary>
    /// The view whose group is active belongs to the side now speaking; null means that no view is
    /// shown yet.
    /// </summary>
    private DialoguePopUp.DialogueView? ShownView() => PopUp.dialogueViews.FirstOrDefault(v => v.grp!.ActiveSelf);

    /// <summary>
    /// Removes the no-parse markers that surround substituted player values, so that tests compare
    /// what a reader sees. Tags typed by the player are kept: a name of &lt;b&gt;Ann&lt;/b&gt;
    /// stays as those characters.
    /// </summary>
    private static string Plain(string text) =>
        text.Replace(Platform.Text.TextEngine.NoParseStart, string.Empty, StringComparison.Ordinal).Replace(Platform.Text.TextEngine.NoParseEnd, string.Empty, StringComparison.Ordinal);

    [Fact]
    public void Nothing_starts_before_the_menu_has_loaded_nor_for_an_unknown_trigger_an_unmet_chapter_or_broken_lines()
    {
        // Dialogue ids are accepted as well as triggers. This call fails only because the
        // menu-loaded event has not been raised yet.
        Assert.False(_dialogues.TryStartDialogue("roads", null));
        MenuLoaded();

        // Three separate refusals: no dialogue has this id or trigger, the required chapter is not
        // complete, and the lines failed the load check. None may open the window.
        Assert.False(_dialogues.TryStartDialogue("nowhere", null));
        Assert.False(_dialogues.TryStartDialogue("later", null));
        Assert.False(_dialogues.TryStartDialogue("broken", null));
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.DialoguePopUp));

        // Meeting the requirement is the only change before the same call is repeated, so the
        // earlier refusal must have come from the chapter.
        _game.Scene.Container.Resolve<InventoryManager>().PutChapterComplete("demo_case", "ch_1", false);
        Assert.True(_dialogues.TryStartDialogue("later", null));
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.DialoguePopUp));
        Assert.Equal("later", PopUp.Dialogue!.Id);
    }

    [Fact]
    public void A_dialogue_on_screen_is_not_started_again_until_it_has_closed()
    {
        MenuLoaded();

        Assert.True(_dialogues.TryStartDialogue("crossroads", null));
        WaitForLine("Hello, Ann of \"Owl\".");
        Assert.True(_dialogues.IsDialogueOpen);
        // The second start is refused while the first is on screen, and the line being shown stays
        // as it was.
        Assert.False(_dialogues.TryStartDialogue("crossroads", null));
        Assert.Equal("Hello, Ann of \"Owl\".", ShownView()!.dialogText!.Text.Replace("<noparse>", string.Empty, StringComparison.Ordinal).Replace("</noparse>", string.Empty, StringComparison.Ordinal));

        // Hiding goes through the window manager and not through a tap. No frame runs before the
        // checks, so the manager must see the closing at once and accept the same trigger again.
        _game.Scene.Container.Resolve<UIManager>().Hide(Enums.UIBaseType.DialoguePopUp).Catch(_ => { });
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.DialoguePopUp));
        Assert.False(_dialogues.IsDialogueOpen);
        Assert.True(_dialogues.TryStartDialogue("crossroads", null));
    }

    /// <summary>
    /// Here the option is the zero-based button index, unlike the one-based branch number in the
    /// script tests: button 0 leads to the lines numbered 1.
    /// </summary>
    [Theory]
    [InlineData(0, "North it is.")]
    [InlineData(1, "South it is.")]
    public void A_trigger_plays_the_first_dialogue_holding_it_and_the_chosen_answer_branches(int option, string reply)
    {
        MenuLoaded();
        // Stands for the scene object that was tapped. The pop-up hides it while the dialogue is
        // on screen and must show it again on closing, whichever way it closes.
        var tapped = new GameObject("partner");

        Assert.True(_dialogues.TryStartDialogue("crossroads", tapped));
        WaitForLine("Hello, Ann of \"Owl\".");
        Assert.Equal("roads", PopUp.Dialogue!.Id);
        Assert.False(tapped.ActiveSelf);
        // This dialogue names no background, so the fader is shown; the test with the background
        // "none" expects it to be hidden.
        Assert.True(PopUp.fader!.GameObject.ActiveSelf);
        Assert.Equal("Iris", ShownView()!.nameText!.Text);
        Assert.Equal("Tap to continue", PopUp.tapLabel!.Text);

        PopUp.nextBtn!.Press();
        WaitForLine("Which way?");
        var menu = PopUp.dialogueViews[(int)DialogueSide.Menu];
        // With the next button hidden, the menu can only be left through an answer.
        Assert.False(PopUp.nextBtn.GameObject.ActiveSelf);
        // The view has three slots and the line has two answers. The unused slot must be hidden,
        // which the projection turns into null, so stale text in it could not pass as an answer.
        Assert.Equal(["North", "South", null], menu.options.Select(o => o.button!.GameObject.ActiveSelf ? o.text!.Text : null));

        menu.options[option].button!.Press();
        WaitForLine(reply);
        Assert.Equal("Ann", Plain(ShownView()!.nameText!.Text));
        Assert.Same(PopUp.dialogueViews[(int)DialogueSide.Right], ShownView());

        // The only line left belongs to the other branch, so this tap finds nothing to play and
        // closes the pop-up.
        PopUp.nextBtn.Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.DialoguePopUp), 20, Frame), "the last tap did not close the pop-up");
        Assert.True(tapped.ActiveSelf);
    }

    [Fact]
    public void A_line_the_pop_up_cannot_play_closes_it_logs_and_shows_the_tapped_object_again()
    {
        MenuLoaded();
        // Markup inside a player's name must appear as typed and not be treated as formatting.
        _game.Scene.GameManager.PlayerName = "<b>Ann</b>";
        var tapped = new GameObject("partner");
        // The data is handed straight to the window because the manager refuses dialogues with bad
        // lines. The first line plays, and the second has the unknown side Aside, so the failure
        // comes in the middle of the dialogue.
        _ui.SetData(Enums.UIBaseType.DialoguePopUp, new DialoguePopUpData(new Dialogue { Id = "odd", Background = "none", Cmd = ["Left$d/hello$sidekick_1$smile", "Aside$d/hello$You$smile"] }, tapped)).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.DialoguePopUp).Catch(_ => { });
        WaitForLine("Hello, <b>Ann</b> of \"Owl\".");
        Assert.False(PopUp.fader!.GameObject.ActiveSelf);
        Assert.False(PopUp.background!.GameObject.ActiveSelf);

        PopUp.nextBtn!.Press();

        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.DialoguePopUp), 20, Frame), "the pop-up stayed open");
        Assert.True(tapped.ActiveSelf);
        Assert.Contains(_game.Lines, l => l.Message.Contains(DialogueLine.SideError + " in dialogue odd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_line_that_cannot_be_played_closes_the_pop_up_once_it_has_opened()
    {
        MenuLoaded();
        var tapped = new GameObject("partner");
        _ui.SetData(Enums.UIBaseType.DialoguePopUp, new DialoguePopUpData(new Dialogue { Id = "short", Cmd = ["Left$d/hello"] }, tapped)).Catch(_ => { });
        // The promise is kept because the window is also closed before it has opened. Waiting for
        // the promise to leave Pending rules out that early match, so the condition means that it
        // opened and then closed.
        var shown = _ui.Show(Enums.UIBaseType.DialoguePopUp);

        Assert.True(_game.Host.RunUntil(() => shown.State != Platform.Promises.PromiseState.Pending && !_ui.IsOpened(Enums.UIBaseType.DialoguePopUp), 20, Frame), "the pop-up stayed open");
        Assert.True(tapped.ActiveSelf);
        Assert.Contains(_game.Lines, l => l.Message.Contains(DialogueLine.ActionError + " in dialogue short", StringComparison.Ordinal));
    }
}
