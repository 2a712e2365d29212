/*
 * Checks how ConfigStore turns JSON text into stored records, one configuration kind at a time.
 * The Records table gives each kind a sample text and a reader that finds a marker in the stored
 * record, so one theory body can cover every kind. Text fills in the template and Call fixes the
 * arguments that most tests do not vary. Each test makes its store through NewStore, whose log
 * lines land in _log next to the "done" message that Call hands over. The checks then look at
 * three effects together: the record, the log and the continuation.
 */
using Casefile.Game.Core;
using Newtonsoft.Json;
using Kind = Casefile.Game.Core.Enums.ConfigType;

namespace Casefile.Game.Tests.Core;

public class ConfigStoreTests
{
    /// <summary>Per kind: a record template whose "#" is replaced by a marker, and how to read the marker back.</summary>
    private static readonly Dictionary<Kind, (string Template, Func<ConfigStore, string?> Marker)> Records = new()
    {
        [Kind.MainConfig] = ("{\"OfferCloseDelay\":#}", s => s.MainConfigData?.OfferCloseDelay.ToString()),
        [Kind.BookConfig] = ("{\"Items\":[{\"Id\":\"#\"}]}", s => s.BookConfigData.GetValueOrDefault("book")?.Items![0].Id),
        [Kind.BookListConfig] = ("{\"DefaultBookId\":\"#\"}", s => s.BookListConfigData?.DefaultBookId),
        [Kind.AppSettings] = ("{\"Version\":\"#\"}", s => s.AppSettingsData?.Version),
        [Kind.RateUsSettings] = ("{\"ShowWindowDelay\":#}", s => s.RateUsManagerSettings?.ShowWindowDelay.ToString()),
        [Kind.ChapterNotificationSettings] = ("{\"defaultTime\":#}", s => s.ChapterNotificationSettings?.defaultTime.ToString()),
        [Kind.CharacterCustomize] = ("{\"Appearance\":{\"CharacterId\":\"#\"}}", s => s.CharacterCustomizeData?.Appearance?.CharacterId),
        [Kind.Agency] = ("{\"DefaultState\":{\"Rooms\":[{\"Id\":\"#\"}]}}", s => s.AgencyData?.DefaultState?.Rooms![0].Id),
        [Kind.SidekickConfig] = ("{\"Appearance\":{\"Faces\":[{\"Id\":\"#\"}]}}", s => s.SidekickConfigData.GetValueOrDefault("book")?.Appearance?.Faces![0].Id),
        [Kind.SidekickMainConfig] = ("{\"DefaultSidekickId\":\"#\"}", s => s.SidekickMainConfigData?.DefaultSidekickId),
        [Kind.Dialogues] = ("{\"Dialogues\":[{\"Id\":\"#\"}]}", s => s.DialoguesData?.Dialogues![0].Id),
        [Kind.GameSettings] = ("{\"HubAdCatchPhraseCount\":#}", s => s.GameSettings?.HubAdCatchPhraseCount.ToString()),
    };

    /// <summary>
    /// Takes the cases from the enum itself, so a kind added to ConfigType without an entry in
    /// Records makes these theories fail at the dictionary lookup.
    /// </summary>
    public static TheoryData<Kind> AllKinds() => new(Enum.GetValues<Kind>());

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the list starts empty. A test
    /// that makes several stores in a loop has to clear it on every round.
    /// </summary>
    private readonly List<string> _log = new();

    private ConfigStore NewStore() => new(_log.Add);

    /// <summary>
    /// The marker goes in exactly as given, so it must suit the template. Some templates place "#"
    /// where a number belongs, which is why tests over all kinds use digits: MainConfig with "1"
    /// becomes {"OfferCloseDelay":1}.
    /// </summary>
    private static string Text(Kind kind, string marker) => Records[kind].Template.Replace("#", marker);

    /// <summary>
    /// The fixed item id "book" is the key under which the BookConfig and SidekickConfig readers in
    /// Records look. A test that needs another id has to call CreateConfigInstance directly.
    /// </summary>
    private static void Call(ConfigStore store, Kind kind, string? json, Action? next = null,
        AppSettingsData? appSettings = null, MainConfigData? mainConfig = null)
        => store.CreateConfigInstance(kind, json, "done", next, "book", appSettings, mainConfig);

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Text_is_parsed_once_and_the_first_record_stays(Kind kind)
    {
        var store = NewStore();
        var nextCalls = 0;

        Call(store, kind, Text(kind, "1"), () => nextCalls++);
        Call(store, kind, Text(kind, "2"), () => nextCalls++);

        // The marker is still "1", so the second text was not stored, yet the continuation and the
        // log message came for both calls. Callers can therefore rely on next even when the record
        // is already there.
        Assert.Equal("1", Records[kind].Marker(store));
        Assert.Equal(2, nextCalls);
        Assert.Equal(2, _log.Count(l => l == "done"));
    }

    /// <summary>
    /// What null or empty text does to a store without a record. Absent completes the call and
    /// stores nothing, NewEmptyRecord stores a record whose fields are null, and Fails throws
    /// before the message is logged or next is called.
    /// </summary>
    public enum EmptyOutcome { Absent, NewEmptyRecord, Fails }

    [Theory]
    [InlineData(Kind.MainConfig, EmptyOutcome.Fails)]
    [InlineData(Kind.BookConfig, EmptyOutcome.Fails)]
    [InlineData(Kind.BookListConfig, EmptyOutcome.NewEmptyRecord)]
    [InlineData(Kind.AppSettings, EmptyOutcome.Absent)]
    [InlineData(Kind.RateUsSettings, EmptyOutcome.Absent)]
    [InlineData(Kind.ChapterNotificationSettings, EmptyOutcome.Absent)]
    [InlineData(Kind.CharacterCustomize, EmptyOutcome.Absent)]
    [InlineData(Kind.Agency, EmptyOutcome.Absent)]
    [InlineData(Kind.SidekickConfig, EmptyOutcome.Fails)]
    [InlineData(Kind.SidekickMainConfig, EmptyOutcome.NewEmptyRecord)]
    [InlineData(Kind.Dialogues, EmptyOutcome.Absent)]
    [InlineData(Kind.GameSettings, EmptyOutcome.Absent)]
    public void Empty_text_on_an_empty_store(Kind kind, EmptyOutcome expected)
    {
        // Null and empty text must lead to the same outcome, so both run against the same
        // expectation, each with a new store and a cleared log.
        foreach (var json in new[] { null, string.Empty })
        {
            var store = NewStore();
            _log.Clear();
            var nextCalled = false;

            if (expected == EmptyOutcome.Fails)
            {
                Assert.Throws<InvalidOperationException>(() => Call(store, kind, json, () => nextCalled = true));
                Assert.DoesNotContain("done", _log);
                Assert.False(nextCalled);
                // The readers use GetValueOrDefault and null-conditional access, so a missing
                // record reads as null here instead of throwing.
                Assert.Null(Records[kind].Marker(store));
                continue;
            }

            Call(store, kind, json, () => nextCalled = true);
            Assert.True(nextCalled);
            Assert.Contains("done", _log);
            if (expected == EmptyOutcome.NewEmptyRecord)
            {
                // The marker cannot tell an empty record from a missing one, since both read as
                // null. The property pattern can, because it does not match a null record. Only
                // two kinds have this outcome, so the conditional covers them both.
                Assert.True(kind == Kind.BookListConfig
                    ? store.BookListConfigData is { Books: null, DefaultBookId: null }
                    : store.SidekickMainConfigData is { Sidekicks: null, DefaultSidekickId: null });
            }
            else
            {
                Assert.Null(Records[kind].Marker(store));
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Empty_text_replaces_only_the_book_list_and_the_sidekick_list(Kind kind)
    {
        // Starts from a store that already holds a record. MainConfig, BookConfig and
        // SidekickConfig, which throw for empty text on an empty store, must return normally here
        // and keep what they have.
        var store = NewStore();
        Call(store, kind, Text(kind, "1"));

        Call(store, kind, string.Empty);

        var replaced = kind is Kind.BookListConfig or Kind.SidekickMainConfig;
        // For the two list kinds the marker is the default id, which is null in the empty record
        // that took the place of the first one. The other kinds still read "1".
        Assert.Equal(replaced ? null : "1", Records[kind].Marker(store));
    }

    [Fact]
    public void Server_records_given_as_arguments_are_stored_and_main_config_is_cached()
    {
        var store = NewStore();
        var main = new MainConfigData { Items = [new ItemData { Id = "energy" }] };
        var settings = new AppSettingsData { Version = "1.0.0" };

        // With null text and no record argument this kind throws, as the empty-text theory shows.
        // The record passed as mainConfig is what lets the call succeed.
        Call(store, Kind.MainConfig, null, mainConfig: main);
        Call(store, Kind.AppSettings, null, appSettings: settings);
        // The first record stays for argument records too: this one is dropped, and
        // AppSettingsData remains the very object passed before it.
        Call(store, Kind.AppSettings, null, appSettings: new AppSettingsData { Version = "9.9.9" });

        Assert.Same(main, store.MainConfigData);
        // The item id is "energy" and the lookup asks for "Energy", so the lookup ignores case and
        // works for a record that was never parsed from text.
        Assert.True(main.IsItem("Energy"));
        Assert.Same(settings, store.AppSettingsData);
    }

    [Fact]
    public void Book_and_sidekick_records_accumulate_under_their_ids()
    {
        var store = NewStore();
        store.CreateConfigInstance(Kind.BookConfig, Text(Kind.BookConfig, "a"), "", null, "book_a", null, null);
        store.CreateConfigInstance(Kind.BookConfig, Text(Kind.BookConfig, "b"), "", null, "Book_B", null, null);

        // Ids are kept as given, case included. "Book_B" is a key while "book_b" is not, unlike
        // the ids inside a record, which are looked up without regard to case.
        Assert.Equal(["book_a", "Book_B"], store.BookConfigData.Keys);
        Assert.False(store.BookConfigData.ContainsKey("book_b"));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Invalid_json_stores_nothing_logs_nothing_and_skips_next(Kind kind)
    {
        // Three ways to be invalid: text cut off midway, text that is no JSON at all, and a
        // complete record with something after it. The last would load if reading stopped at the
        // closing brace, so it proves that the rest of the text is checked.
        foreach (var json in new[] { "{\"Id\": ", "not json", Text(kind, "1") + " trailing" })
        {
            var store = NewStore();
            _log.Clear();
            var nextCalled = false;

            // ThrowsAny accepts subclasses of JsonException, such as JsonReaderException. Throws
            // would demand the exact type.
            Assert.ThrowsAny<JsonException>(() => Call(store, kind, json, () => nextCalled = true));

            Assert.Null(Records[kind].Marker(store));
            Assert.DoesNotContain("done", _log);
            Assert.False(nextCalled);
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Text_parsed_ahead_is_stored_by_the_call_as_it_would_be_and_other_text_is_parsed_there(Kind kind)
    {
        var ahead = NewStore();
        ahead.ParseAhead(kind, Text(kind, "7"), "book");
        // Parsing ahead must stay silent. The trace lines that some kinds write appear only with
        // the call that stores the record.
        Assert.Empty(_log);
        var nextCalled = false;
        Call(ahead, kind, Text(kind, "7"), () => nextCalled = true);
        Assert.Equal("7", Records[kind].Marker(ahead));
        Assert.True(nextCalled);
        Assert.Contains("done", _log);

        // A text other than the one parsed ahead is what gets stored.
        var other = NewStore();
        other.ParseAhead(kind, Text(kind, "7"), "book");
        Call(other, kind, Text(kind, "8"));
        Assert.Equal("8", Records[kind].Marker(other));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Invalid_json_parsed_ahead_fails_at_the_call_storing_and_logging_nothing(Kind kind)
    {
        var store = NewStore();
        // This line is outside the assertion below, so an exception here would fail the test:
        // ParseAhead has to hold the error back until the matching call.
        store.ParseAhead(kind, "not json", "book");
        var nextCalled = false;

        Assert.ThrowsAny<JsonException>(() => Call(store, kind, "not json", () => nextCalled = true));

        Assert.Null(Records[kind].Marker(store));
        Assert.DoesNotContain("done", _log);
        Assert.False(nextCalled);
    }

    /// <summary>
    /// The text null is valid JSON that yields no object, so it raises no JsonException.
    /// BookListConfig shows the difference from empty text: empty text gives it an empty record,
    /// while null makes it throw. Kinds marked false finish normally and log, with nothing to read
    /// back.
    /// </summary>
    [Theory]
    [InlineData(Kind.MainConfig, true)]
    [InlineData(Kind.BookConfig, true)]
    [InlineData(Kind.BookListConfig, true)]
    [InlineData(Kind.SidekickConfig, true)]
    [InlineData(Kind.AppSettings, false)]
    [InlineData(Kind.Agency, false)]
    [InlineData(Kind.SidekickMainConfig, false)]
    public void The_json_null_fails_only_the_cached_kinds(Kind kind, bool fails)
    {
        var store = NewStore();
        if (fails)
        {
            Assert.Throws<InvalidOperationException>(() => Call(store, kind, "null"));
        }
        else
        {
            Call(store, kind, "null");
            Assert.Contains("done", _log);
        }

        Assert.Null(Records[kind].Marker(store));
    }

    /// <summary>
    /// C# does not check a cast from int to an enum, so an undeclared value can reach the store.
    /// The error must carry the parameter name and the value, and come before any logging or
    /// continuation.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_kind_out_of_range_fails_naming_configType(int value)
    {
        var store = NewStore();
        var nextCalled = false;

        var error = Assert.Throws<ArgumentOutOfRangeException>(
            () => Call(store, (Kind)value, "{}", () => nextCalled = true));

        Assert.Equal("configType", error.ParamName);
        Assert.Equal((Kind)value, error.ActualValue);
        Assert.Empty(_log);
        Assert.False(nextCalled);
    }

    /// <summary>
    /// The trace name is not always the name of the kind: Agency is traced as AgencyData and
    /// Dialogues as DialoguesData, so the names are listed as data.
    /// </summary>
    [Theory]
    [InlineData(Kind.RateUsSettings, "RateUsSettings")]
    [InlineData(Kind.ChapterNotificationSettings, "ChapterNotificationSettings")]
    [InlineData(Kind.CharacterCustomize, "CharacterCustomizeData")]
    [InlineData(Kind.Agency, "AgencyData")]
    [InlineData(Kind.Dialogues, "DialoguesData")]
    [InlineData(Kind.GameSettings, "GameSettings")]
    public void Bundle_settings_trace_their_text_only_when_first_stored(Kind kind, string traceName)
    {
        var store = NewStore();
        var json = Text(kind, "1");

        Call(store, kind, json);
        Call(store, kind, json);

        // Compares the whole log in order: the trace precedes the first "done", and the second
        // call adds only its own "done".
        Assert.Equal(["[TEST] " + traceName + " json is: " + json, "done", "done"], _log);
    }

    [Fact]
    public void Type_names_in_configuration_are_ignored()
    {
        // Puts a type name both at the root and on a nested reward, because each would be resolved
        // separately if type names were honoured.
        const string json = """
            {
              "$type": "System.IO.FileInfo, System.IO.FileSystem",
              "Cmds": [{ "ChapterId": "ch_1", "SayCmdData": [{
                "CmdId": "S1",
                "Reward": { "$type": "Casefile.Game.Core.Config.BankRewardData, Casefile.Game", "Id": "crystal", "Count": 3, "Placement": "p" }
              }]}]
            }
            """;
        var store = NewStore();

        Call(store, Kind.BookConfig, json);

        var reward = store.BookConfigData["book"].FindCmdForChapter("ch_1")!.SayCmdData![0].Reward!;
        // Compares the exact runtime type, so a reward of a derived type would fail even though it
        // fits the field.
        Assert.Equal(typeof(RewardData), reward.GetType());
        Assert.Equal(("crystal", 3), (reward.Id, reward.Count));
    }

    [Fact]
    public void Keys_match_field_names_whatever_their_case()
    {
        var store = NewStore();

        Call(store, Kind.BookConfig, """{"characters":[{"ID":"Hale","bodyid":"b1"}],"EVIDENCE":[]}""");

        var book = store.BookConfigData["book"];
        Assert.Equal("b1", book.FindCharacter("hale")!.BodyId);
        // The JSON array is empty, so a non-null Evidence is enough to show that the key
        // "EVIDENCE" reached the field.
        Assert.NotNull(book.Evidence);
    }

    /// <summary>
    /// Each text holds two ids that differ only in case, such as "Hale" and "hale". Lower-cased
    /// they give the same key, and the ArgumentException must leave the book out of BookConfigData.
    /// </summary>
    [Theory]
    [InlineData("""{"Characters":[{"Id":"Hale"},{"Id":"hale"}]}""")]
    [InlineData("""{"Evidence":[{"Id":"print"},{"Id":"PRINT"}]}""")]
    [InlineData("""{"Cmds":[{"ChapterId":"ch_1"},{"ChapterId":"CH_1"}]}""")]
    public void A_book_with_ids_equal_after_lower_casing_is_not_added(string json)
    {
        var store = NewStore();

        Assert.Throws<ArgumentException>(() => Call(store, Kind.BookConfig, json));
        Assert.Empty(store.BookConfigData);

        // The failure does not poison the id: corrected content loads.
        Call(store, Kind.BookConfig, """{"Characters":[{"Id":"hale"}]}""");
        Assert.True(store.BookConfigData["book"].CheckCharacterExists("HALE"));
    }

    [Fact]
    public void A_sidekick_with_clashing_item_ids_is_not_added()
    {
        var store = NewStore();

        Assert.Throws<ArgumentException>(() => Call(store, Kind.SidekickConfig,
            """{"Appearance":{"Clothes":[{"Id":"Coat"},{"Id":"coat"}]}}"""));

        Assert.Empty(store.SidekickConfigData);
    }

    /// <summary>
    /// Differs from books and sidekicks: the call throws for the clash between "energy" and
    /// "Energy", but MainConfigData is set. Code that catches the exception will still find a
    /// record there.
    /// </summary>
    [Fact]
    public void A_main_config_with_clashing_item_ids_is_stored_anyway()
    {
        var store = NewStore();

        Assert.Throws<ArgumentException>(() => Call(store, Kind.MainConfig,
            """{"Items":[{"Id":"energy"},{"Id":"Energy"}]}"""));

        Assert.NotNull(store.MainConfigData);
    }

    [Fact]
    public void Entries_without_id_are_skipped_by_the_caches()
    {
        var store = NewStore();

        // Covers both gaps, an entry without an Id and a null array element. Neither may throw or
        // keep the entries after it from being found.
        Call(store, Kind.BookConfig, """{"Characters":[{"NameKey":"x"},{"Id":"hale"}],"Hairs":[null,{"Id":"bun"}]}""");

        var book = store.BookConfigData["book"];
        Assert.NotNull(book.FindCharacter("hale"));
        Assert.NotNull(book.FindHair("BUN"));
    }
}
