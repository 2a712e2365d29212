/*
 * Checks ProgressJson against Json.NET on the same BookProgress objects. Both theories deserialize
 * a text from Records first, so they compare two writings of one object and not the stored text
 * itself. Write must match the serializer exactly, and Reheaded, given an old text, the record it
 * came from and the changed record, must match a full Write or give null.
 */
using Casefile.Server.Store;
using Newtonsoft.Json;

namespace Casefile.Server.Tests;

/// <summary>The progress record's own writer gives, character for character, what the serializer gives.</summary>
public sealed class ProgressJsonTests
{
    /// <summary>
    /// The cases run from an empty object through null maps to a full record with quotes, slashes,
    /// a control character, a non-ASCII letter, both int extremes and fractional multipliers, where
    /// escaping and number format could differ.
    /// </summary>
    public static TheoryData<string> Records => new()
    {
        "{}",
        """{"Id":"b","Chapters":null,"familiarChars":null,"evidences":null}""",
        """{"Id":"b","Chapters":{"c":null,"d":{"Id":"d","StartItems":null,"PaidOptions":null,"SelectedOptions":{"say":null}}},"evidences":{"e":null}}""",
        """
        {"Id":"case \"one\"","CurrentLocationID":"loc/ü","CurrentLocationAnchor":"</script>","CurrentMusicID":"m\n1","CurrentVertex":"V3",
         "CurrentChapter":"ch_2","Started":true,
         "Chapters":{"ch_1":{"Id":"ch_1","Started":true,"Completed":true,"Rewarded":false,"StartItems":{"trust":-3,"crystal":2147483647},
           "PaidOptions":{"sayMenu":{"V3":4}},"SelectedOptions":{"say":{"V1":2,"V2":-2147483648},"sayMenu":{"V3":4}},
           "PriceMultiplier":1.5,"PriceUUID":"p-1"},
           "ch_2":{"Id":"ch_2","Started":true,"PriceMultiplier":0.1}},
         "familiarChars":{"hale":true,"morrow":false},"evidences":{"ch_1":{"knife":true,"\u0001":false}}}
        """,
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_written_as_the_serializer_writes_it(string stored)
    {
        var progress = JsonConvert.DeserializeObject<BookProgress>(stored)!;

        Assert.Equal(JsonConvert.SerializeObject(progress), ProgressJson.Write(progress));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_whose_reader_moved_keeps_the_rest_of_its_text(string stored)
    {
        var before = JsonConvert.DeserializeObject<BookProgress>(stored)!;
        var now = JsonConvert.DeserializeObject<BookProgress>(stored)!;
        // Only these four fields differ from before. The quote needs escaping and the empty string
        // shortens the text, so the old head cannot be patched in place.
        now.CurrentVertex = "V\"9";
        now.CurrentChapter = "ch_3";
        now.CurrentLocationID = "";
        now.CurrentMusicID = "m/2";

        Assert.Equal(ProgressJson.Write(now), ProgressJson.Reheaded(ProgressJson.Write(before), before, now));
    }

    [Fact]
    public void A_text_that_does_not_begin_as_the_writer_writes_it_is_written_anew()
    {
        var before = new BookProgress { Id = "b", CurrentVertex = "V1" };
        var now = new BookProgress { Id = "b", CurrentVertex = "V2" };

        // Null tells the caller to write in full: here Chapters directly follows Id, and below the
        // text belongs to another Id.
        Assert.Null(ProgressJson.Reheaded("{\"Id\":\"b\",\"Chapters\":{}}", before, now));
        Assert.Null(ProgressJson.Reheaded(ProgressJson.Write(new BookProgress { Id = "other" }), before, now));
    }
}
