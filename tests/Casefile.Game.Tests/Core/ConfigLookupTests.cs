/*
 * Pins how ids are matched when configuration records are looked up, because some lookups
 * lower-case the id asked for and others compare it exactly. The tests build small records in code
 * or read them from inline JSON, call CacheData on most of them before asking, and then ask with
 * ids in varied case. Unknown ids and absent lists are expected to give null, false or an empty
 * result, not an exception. Other tests cover which bank list is current, how evidence differs
 * from clues, and the icon names derived for appearance parts.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

/// <summary>The lookups of the configuration records: which ones lower-case, which ones are exact.</summary>
public class ConfigLookupTests
{
    private static BookListConfigData BookList(params string[] ids)
    {
        var list = new BookListConfigData { Books = ids.Select(id => new BookData { Id = id }).ToArray() };
        list.CacheData();
        return list;
    }

    /// <summary>
    /// The plain id is matched in lower case, so "CASE" finds "case", but a version suffix is added
    /// to the id as written, so "CASE" does not reach "case_v2". Version 0 is among those tried and
    /// version 4 is not.
    /// </summary>
    [Theory]
    [InlineData("case", "case_v2", "case_v2")]
    [InlineData("CASE", "case_v2", null)] // versions are tried as written
    [InlineData("CASE", "case", "case")]
    [InlineData("case", "case_v4", null)]
    [InlineData("case", "case_v0", "case_v0")]
    public void FindBookAnyVersion_tries_the_versioned_ids_as_given(string asked, string cached, string? found)
        => Assert.Equal(found, BookList(cached).FindBookAnyVersion(asked)?.Id);

    /// <summary>
    /// The preferred id is placed last in each list, so the result cannot come from list order.
    /// </summary>
    [Fact]
    public void FindBookAnyVersion_prefers_the_plain_id_and_then_the_lowest_version()
    {
        Assert.Equal("case", BookList("case_v1", "case").FindBookAnyVersion("case")!.Id);
        Assert.Equal("case_v1", BookList("case_v3", "case_v1").FindBookAnyVersion("case")!.Id);
    }

    /// <summary>
    /// BookExist and ContainsBook answer differently for "DEMO_CASE" on the same list, so one
    /// cannot stand in for the other.
    /// </summary>
    [Fact]
    public void BookExist_is_exact_while_the_other_book_lookups_lower_case()
    {
        var list = BookList("demo_case");

        Assert.False(list.BookExist("DEMO_CASE"));
        Assert.True(list.BookExist("demo_case"));
        Assert.True(list.ContainsBook("DEMO_CASE"));
        Assert.Equal("demo_case", list.FindBook("Demo_Case")!.Id);
        Assert.Null(list.FindBook(null));
    }

    [Fact]
    public void Main_config_items_are_found_whatever_the_case_and_absent_items_mean_none()
    {
        var main = new MainConfigData { Items = [new ItemData { Id = "energy", MaxAmount = 5 }] };
        main.CacheData();
        var bare = new MainConfigData();
        // Items is left unset here: caching must cope with that, and the lookups then report no
        // item.
        bare.CacheData();

        Assert.Equal(5, main.FindItem("Energy")!.MaxAmount);
        Assert.False(bare.IsItem("energy"));
        Assert.Null(bare.FindItem("energy"));
    }

    /// <summary>
    /// Being given is what counts, not having entries: an empty Bank_0_4_7 still wins over the
    /// filled lists, while a null one is passed over. NewBank comes before Bank.
    /// </summary>
    [Theory]
    [InlineData("""{"Bank_0_4_7":[],"NewBank":[{"Id":"a"}],"Bank":[{"Id":"b"}]}""", null)]
    [InlineData("""{"NewBank":[{"Id":"a"}],"Bank":[{"Id":"b"}]}""", "a")]
    [InlineData("""{"Bank_0_4_7":null,"Bank":[{"Id":"b"}]}""", "b")]
    public void CurrentBank_takes_the_newest_list_given(string json, string? firstId)
    {
        var bank = JsonDialects.ReadConfig<AdsData>(json)!.CurrentBank!;

        Assert.Equal(firstId, bank.FirstOrDefault()?.Id);
        // A null id could also come from a first item without an Id, so the list itself is checked
        // to be empty.
        if (firstId == null)
        {
            Assert.Empty(bank);
        }
    }

    /// <summary>
    /// Only a1 matches "ch_1", since a2 differs in case. The empty ChapterId of a3 is not matched
    /// by asking for an empty chapter. Commands are found by chapter id in any case, never by a
    /// command's own id such as "S1".
    /// </summary>
    [Fact]
    public void Book_lookups_lower_case_but_choice_achievements_match_the_chapter_exactly()
    {
        var book = JsonDialects.ReadConfig<BookConfigData>("""
            {
              "Characters": [{ "Id": "hale" }],
              "Achievements": [{ "Id": "a1", "ChapterId": "ch_1" }, { "Id": "a2", "ChapterId": "CH_1" }, { "Id": "a3", "ChapterId": "" }],
              "Cmds": [{ "ChapterId": "ch_1", "SayCmdData": [{ "CmdId": "S1" }] }]
            }
            """)!;
        book.CacheData();

        Assert.NotNull(book.FindCharacter("HALE"));
        Assert.Equal(["a1"], book.FindChoiceAchievements("ch_1").Select(a => a.Id));
        Assert.Empty(book.FindChoiceAchievements(""));
        Assert.Equal("S1", book.FindCmdForChapter("CH_1")!.SayCmdData![0].CmdId);
        Assert.Null(book.FindCmdForChapter("S1"));
    }

    /// <summary>
    /// An entry with an icon name is evidence; one whose icon name is empty or absent is a clue.
    /// With no list at all, both answers are false.
    /// </summary>
    [Theory]
    [InlineData("""{"Evidence":[{"Id":"e","IconName":"pic"}]}""", true, false)]
    [InlineData("""{"Evidence":[{"Id":"e","IconName":""},{"Id":"f"}]}""", false, true)]
    [InlineData("{}", false, false)]
    public void Evidence_and_clues_are_told_apart_by_their_picture(string json, bool evidence, bool clue)
    {
        var book = JsonDialects.ReadConfig<BookConfigData>(json)!;
        book.CacheData();

        Assert.Equal((evidence, clue), (book.HasAnyEvidence(), book.HasAnyClue()));
    }

    [Fact]
    public void The_player_catalogue_is_exact_while_sidekick_catalogues_lower_case()
    {
        // "face_1" is both a face and a hair, to show that the untyped lookup returns the face.
        // "Face_2" has a capital, to show that the sidekick lookup ignores the case of stored ids
        // too and returns them as written.
        const string items = """{"Faces":[{"Id":"face_1","BodyType":"Female"},{"Id":"Face_2","BodyType":"Male"}],"Hairs":[{"Id":"face_1"}]}""";
        var player = JsonDialects.ReadConfig<AppearanceData>(items)!;
        var sidekick = JsonDialects.ReadConfig<SidekickAppearance>(items)!;
        sidekick.CacheData();

        Assert.Null(player.FindFace("FACE_1"));
        Assert.NotNull(player.FindFace("face_1"));
        Assert.Equal("face_1", sidekick.FindFace("FACE_1")!.Id);
        Assert.Equal("Face_2", sidekick.FindFace("face_2")!.Id);
        Assert.IsType<FaceAppearanceItem>(player.FindAppearanceItem("face_1"));
        Assert.Equal(["face_1"], player.GetAppearanceItems<FaceAppearanceItem>(BodyTypes.Female).Select(f => f.Id));
        // BodyTypes.None does not filter, so both the female and the male face come back.
        Assert.Equal(2, player.GetAppearanceItems<FaceAppearanceItem>(BodyTypes.None).Length);
        Assert.Empty(player.GetAppearanceItems<GlassesAppearanceItem>(BodyTypes.None));
        Assert.Null(player.FindAppearanceItem<GlassesAppearanceItem>("face_1"));
    }

    [Fact]
    public void Part_names_follow_the_emotion_and_the_back_layer()
    {
        var face = new FaceAppearanceItem { Id = "face_1", BodyId = "body_f" };
        var hair = new HairData { Id = "bun" };

        // The icon name is the id, an underscore and the emotion, while the matching body's icon
        // is the face's BodyId unchanged. A hair given only an Id has no additional icon, which is
        // reported as null and not as an empty name.
        Assert.Equal("face_1_angry", face.GetIconName("angry"));
        Assert.Equal("body_f", face.MatchBodyIconName);
        Assert.Null(hair.GetAdditionalIconName());
        Assert.Equal(CustomizeCategories.Face, face.Category);
    }
}
