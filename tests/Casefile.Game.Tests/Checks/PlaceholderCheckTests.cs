/*
 * Plays script commands with placeholders in their texts and checks what reaches the screen. The
 * first class prepares a demo book stage, stores a typed player and agency name and binds the say
 * and menu commands; a test then loads a short script, starts it with NextCmd and runs the game
 * until the expected text is among the active labels. The second class plays a phone chat on its
 * own rig and reads the messages and answers from the command itself. Names have to be in the game
 * state before the script plays.
 */
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.Tests.Story.Commands;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.Checks;

/// <summary>
/// Check 2 of what a player reads: each command type that shows script or record text is played with terms
/// holding the game's placeholders ({{PLAYER_NAME}}, {{AGENCY_NAME}}) and a typed name with rich-text markup
/// and a quote; every text it shows has the names filled in, escaped as typed, and no placeholder left:
/// the lines, the menus' questions and choice labels, the chat's lines and the player's replies.
/// </summary>
public sealed class PlaceholderCheckTests : IDisposable
{
    private const string TypedName = "<b>Mara</b> \"Eel\"";
    private const string TypedAgency = "Tide & <i>Co</i>";
    /// <summary>
    /// Expected texts go through the game's own EscapeRichText, so the tests prove that escaping is
    /// applied, not how it writes a character.
    /// </summary>
    private static readonly string Name = StringUtils.EscapeRichText(TypedName);
    /// <summary>
    /// The agency name is shown within quotation marks. They are added after escaping, so they are
    /// not escaped themselves.
    /// </summary>
    private static readonly string Agency = "\"" + StringUtils.EscapeRichText(TypedAgency) + "\"";

    /// <summary>
    /// A row holds the key, the English text and the Russian text. The ph/q texts contain a comma
    /// and are therefore quoted, or they would split into further columns.
    /// </summary>
    private const string Terms =
        "ph/line,Evening {{PLAYER_NAME}} of {{AGENCY_NAME}}.,Вечер {{PLAYER_NAME}} из {{AGENCY_NAME}}.\n" +
        "ph/q,\"{{PLAYER_NAME}}, who took the ledger?\",\"{{PLAYER_NAME}}, кто взял книгу?\"\n" +
        "ph/o0,Ask {{PLAYER_NAME}},Спросить {{PLAYER_NAME}}\n" +
        "ph/o1,{{AGENCY_NAME}} knows,{{AGENCY_NAME}} знает\n" +
        "ph/o2,Say nothing as {{PLAYER_NAME}},Промолчать как {{PLAYER_NAME}}\n" +
        "book/demo_case/char/hale,Inspector Hale,Инспектор Хейл\n";

    private readonly StartedContentGame _started = new();
    private readonly BookHelper _helper;

    public PlaceholderCheckTests()
    {
        // Comes first because it takes the terms and returns the parent that the bindings below
        // need.
        var parent = DemoBookStage.Prepare(_started, Terms);
        _started.Game.GameManager.PlayerCustomizeState!.Name = TypedName;
        _started.Game.GameManager.PlayerAgencyName = TypedAgency;
        _helper = Container.Resolve<BookHelper>();
        DemoBookStage.Bind<SayLeftCmd>(Container, "SayLeft", 2, parent);
        DemoBookStage.Bind<SayRightCmd>(Container, "SayRight", 2, parent);
        DemoBookStage.Bind<SayMiddleCmd>(Container, "SayMiddle", 2, parent);
        DemoBookStage.Bind<SayNarratorCmd>(Container, "SayNarrator", 2, parent);
        DemoBookStage.Bind<SayMenuCmd>(Container, "SayMenu", 1, parent);
        DemoBookStage.Bind<SayMenuLeftCmd>(Container, "SayMenuLeft", 1, parent);
        DemoBookStage.Bind<SayMenu2Cmd>(Container, "SayMenu2", 1, parent);
        DemoBookStage.Bind<SayMenu3Cmd>(Container, "SayMenu3", 1, parent);
        DemoBookStage.Bind<SayMenuMiddleCmd>(Container, "SayMenuMiddle", 1, parent);
        DemoBookStage.Bind<SelectOptionCmd>(Container, "SelectOption", 1, parent);
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    [Theory]
    [InlineData("CMD_Say$Narrator$ph/line$null")]
    [InlineData("CMD_Say$Left$ph/line$inspector_hale$neutral")]
    [InlineData("CMD_Say$Right$ph/line$You$neutral")]
    [InlineData("CMD_Say$Middle$ph/line$You$neutral")]
    public void A_line_shows_the_names_filled_and_escaped(string line)
    {
        Books.LoadChapterScript("V1-V2\n" + line + "\nV2-V3\n" + line + "\nV3\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        // Covers the sentence from start to end, so both placeholders have to be filled in the
        // same label.
        var expected = "Evening " + Name + " of " + Agency + ".";
        Assert.True(_started.Host.RunUntil(() => Shown().Any(t => t.Contains(expected, StringComparison.Ordinal)), 10), "the line never showed \"" + expected + "\"; shown: " + string.Join(" | ", Shown()));
        AssertNoPlaceholder();
    }

    [Theory]
    [InlineData("English", "Evening ", "Detective")]
    [InlineData("Russian", "Вечер ", "Детектив")]
    public void A_player_who_kept_the_default_name_reads_it_in_the_current_language(string language, string before, string name)
    {
        // The closing space marks the end of the name, so a longer name that merely starts with
        // this word would not match.
        var expected = before + StringUtils.EscapeRichText(name) + " ";
        // Storing exactly the configured default stands for a player who never typed a name. The
        // language is switched before the script plays, so the line is built in that language.
        var defaultName = Container.Resolve<ConfigManager>().CharacterCustomizeData!.DefaultState!.Name;
        _started.Game.GameManager.PlayerCustomizeState!.Name = defaultName;
        Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>().CurrentLanguage = language;
        Books.LoadChapterScript("V1-V2\nCMD_Say$Narrator$ph/line$null\nV2\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        Assert.True(_started.Host.RunUntil(() => Shown().Any(t => t.Contains(expected, StringComparison.Ordinal)), 10), "the line never showed \"" + expected + "\"; shown: " + string.Join(" | ", Shown()));

        // A name the player typed is shown as typed in every language.
        _started.Game.GameManager.PlayerName = "Detective Marsh";
        // In the Russian case this name starts with the word expected for English and still comes
        // back unchanged, so a shared first word does not make it the default.
        Assert.Equal("Detective Marsh", _started.Game.GameManager.PlayerName);
    }

    /// <summary>
    /// The SayMenu3 line leaves gaps between its choices and puts one in the fifth slot, so labels
    /// are also checked where options do not follow one another.
    /// </summary>
    [Theory]
    [InlineData("CMD_SayMenu$ph/q$inspector_hale$neutral$ph/o0$ph/o1$null")]
    [InlineData("CMD_SayMenuLeft$ph/q$You$neutral$ph/o0$ph/o1$ph/o2")]
    [InlineData("CMD_SayMenu2$ph/q$null$inspector_hale$neutral$ph/o0$ph/o1$null")]
    [InlineData("CMD_SayMenu3$ph/q$null$neutral$ph/o0$null$ph/o2$null$ph/o1$5")]
    [InlineData("CMD_SayMenuMiddle$ph/q$inspector_hale$neutral$ph/o0$ph/o1$ph/o2$null$null")]
    [InlineData("CMD_SelectOption$ph/q$inspector_hale$neutral$ph/o0$ph/o1")]
    public void A_menu_shows_the_names_filled_and_escaped_in_its_question_and_its_choice_labels(string line)
    {
        // V1 gets six successors, V2 to V7, which is more than the five option slots of the widest
        // lines, so no choice lacks a vertex. Those six all lead on to V9.
        var script = "V1-V2-V3-V4-V5-V6-V7\n" + line + "\n";
        for (var v = 2; v <= 7; v++)
        {
            script += "V" + v + "-V9\nCMD_Say$Narrator$ph/line$null\n";
        }

        Books.LoadChapterScript(script + "V9\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        // The options are read only after the menu reports that it has finished showing.
        Assert.True(_started.Host.RunUntil(() => _helper.CurCmdHelper is IOptionButtons { IsShowDone: true }, 10), "the menu did not come up");
        var menu = (IOptionButtons)_helper.CurCmdHelper!;
        // Unused options have an empty text and are dropped. NotEmpty then keeps the check over
        // the labels from passing on an empty list.
        var labels = menu.Options.Where(o => o.Length > 0).ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.DoesNotContain("{{", l, StringComparison.Ordinal));
        // ph/o0 is a choice in all six lines, so its full label can be expected here; the other
        // labels are checked only for leftover braces.
        Assert.Contains("Ask " + Name, labels);
        Assert.True(_started.Host.RunUntil(() => Shown().Any(t => t.Contains(Name + ", who took the ledger?", StringComparison.Ordinal)), 10), "the question never showed the name; shown: " + string.Join(" | ", Shown()));
        AssertNoPlaceholder();
    }

    /// <summary>
    /// Searches the scene anew each time it is enumerated, which lets RunUntil poll it. Inactive
    /// labels are left out, since their text is not on screen.
    /// </summary>
    private IEnumerable<string> Shown() =>
        _started.Game.Scene.FindComponents<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text ?? string.Empty).Where(t => t.Length > 0);

    /// <summary>
    /// Looks for the opening braces alone, so a placeholder with an unknown name is caught too.
    /// Call it after waiting for the expected text, because an empty screen would pass.
    /// </summary>
    private void AssertNoPlaceholder()
    {
        var left = Shown().Where(t => t.Contains("{{", StringComparison.Ordinal)).ToList();
        Assert.True(left.Count == 0, "placeholders left on screen: " + string.Join(" | ", left));
    }
}

/// <summary>Check 2 in the phone chat: a partner's line and the player's replies to choose from, each with the names filled and escaped.</summary>
public sealed class PhoneChatPlaceholderCheckTests : IDisposable
{
    private readonly SceneCmdRig _rig = new();
    private readonly PhoneChatCmd _chat;

    public PhoneChatPlaceholderCheckTests()
    {
        // The command is registered before a script is played, and the instance is kept because
        // its Messages and Answers are what the test reads.
        _chat = _rig.Use<PhoneChatCmd>(Enums.CmdType.PhoneChat, "sayMenu");
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_chats_lines_and_the_players_replies_show_the_names_filled_and_escaped()
    {
        _rig.H.World.Game.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "<b>Mara</b> \"Eel\"", AgencyName = "Tide & Co" } };
        var name = StringUtils.EscapeRichText("<b>Mara</b> \"Eel\"");
        // These are plain string literals, so the double braces stay as written and $ is the
        // script's field separator. The $ between the last two placeholders therefore splits two
        // replies.
        _rig.Play("V1-V2\nCMD_PhoneChat$Start$Partner$chat/head$chat/btn$hale$hale$Evening {{PLAYER_NAME}}.$hale_name$Left$hale"
            + "\nV2-V3\nCMD_PhoneChat$Continue$YouSelect$You$chat/ask$null$Right$null$On my way, {{PLAYER_NAME}}${{AGENCY_NAME}} is closed"
            + "\nV3-V4\nCMD_Say$Narrator$n3$null\nV4\nCMD_ChapterEnd");
        Assert.Equal("Evening " + name + ".", Assert.Single(_chat.Messages).Text);
        // The replies come up some time after the partner's line. The loop waits in half-second
        // steps, 20 seconds at most, and if none appear the comparison below fails.
        for (var i = 0; i < 40 && _chat.Answers.Count == 0; i++)
        {
            _rig.Seconds(0.5f);
        }

        // Both replies are expected in script order, the second with the quotation marks that
        // surround an agency name.
        Assert.Equal(["On my way, " + name, "\"" + StringUtils.EscapeRichText("Tide & Co") + "\" is closed"], _chat.Answers.Select(a => a.Text));
        Assert.DoesNotContain(_chat.Messages.Select(m => m.Text).Concat(_chat.Answers.Select(a => a.Text)), t => t.Contains("{{", StringComparison.Ordinal));
    }
}
