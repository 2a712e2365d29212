/*
 * Checks the bundle format from both ends: BundleWriter packs named assets into a zip with an
 * index.json, and BundleArchive opens those bytes and gives the assets back. Several tests start
 * from Sample, whose five assets have different types, and compare what comes out or look at the
 * zip entries themselves. The tests for bad input go round the writer: Zip packs raw entries,
 * WithStoredSize changes a size in the headers, and Broken feeds the results to one theory. The
 * static Png array is shared between tests, so none of them may write to it.
 */
using System.IO.Compression;
using System.Text;

namespace Casefile.Bundles.Tests;

public class BundleArchiveTests
{
    /// <summary>
    /// Only the start of a PNG signature is here and no picture follows, so the tests pass only
    /// while the writer and the archive carry these bytes without decoding them.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4];

    /// <summary>
    /// Built anew on each call, so comparing its sprites with those read back passes only if
    /// AtlasSprite compares by value. One sprite has a border and a centred pivot; the other has no
    /// border and a pivot of 1.25, which a clamp to 0..1 would spoil.
    /// </summary>
    private static AtlasDescriptor Atlas() => new("ui_rgba", "ui_rgba", 64, 32, Png,
    [
        new AtlasSprite("panel", 0, 0, 32, 32, new SpriteBorder(10, 8, 6, 4), 0.5f, 0.5f),
        new AtlasSprite("body_f", 32, 0, 20, 30, SpriteBorder.None, 0.5f, 1.25f),
    ]) { Readable = true };

    /// <summary>
    /// The order of these calls is the order the tests expect from AssetNames. The Cyrillic word
    /// makes a wrong text encoding show up.
    /// </summary>
    private static BundleWriter Sample() => new BundleWriter("book_store_data")
        .AddText("main_localization", BundleAssetType.Csv, "Key,English,Russian\nui/a,Yes,Да\n")
        .AddText("game_settings", BundleAssetType.Json, "{\"HubAdCatchPhraseCount\":3}")
        .AddText("notes", BundleAssetType.Text, "plain")
        .AddBytes("Open", BundleAssetType.Wav, [1, 2, 3])
        .AddAtlas(Atlas());

    /// <summary>
    /// Runs once from a byte array and once from a read-only stream, since Open takes either and
    /// both must give the same archive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Round_trip_keeps_every_asset_in_order(bool fromStream)
    {
        var bytes = Sample().ToArray();
        var archive = fromStream ? BundleArchive.Open(new MemoryStream(bytes, writable: false)) : BundleArchive.Open(bytes);

        Assert.Equal("book_store_data", archive.Name);
        Assert.Equal(["main_localization", "game_settings", "notes", "Open", "ui_rgba"], archive.AssetNames);
        Assert.Equal(BundleAssetType.Wav, archive.Find("Open")!.Type);
        Assert.Equal("Key,English,Russian\nui/a,Yes,Да\n", archive.ReadText("main_localization"));
        // Csv, Json and Text assets count as text; the Wav and the atlas are left out and the
        // others keep their order.
        Assert.Equal(["main_localization", "game_settings", "notes"], archive.TextAssets.Select(a => a.Name));
        Assert.Equal([1, 2, 3], archive.ReadBytes("Open"));
    }

    [Fact]
    public void Atlas_descriptors_keep_tag_rects_borders_pivots_and_whether_their_pixels_stay_readable()
    {
        var atlas = BundleArchive.Open(Sample().ToArray()).ReadAtlas("ui_rgba");

        Assert.Equal(("ui_rgba", 64, 32, true), (atlas.Tag, atlas.Width, atlas.Height, atlas.Readable));
        Assert.Equal(Png, atlas.Png);
        Assert.Equal(Atlas().Sprites, atlas.Sprites);
        Assert.Equal(new SpriteBorder(10, 8, 6, 4), atlas.FindSprite("panel")!.Border);
        Assert.Equal(1.25f, atlas.FindSprite("body_f")!.PivotY);
        // A name that no sprite has gives null here, not an exception.
        Assert.Null(atlas.FindSprite("missing"));
    }

    [Fact]
    public void An_atlas_of_several_pages_keeps_each_page_and_which_page_each_sprite_is_on()
    {
        byte[] second = [0x89, 0x50, 0x4E, 0x47, 9, 9];
        // The room sprite reaches 2 + 196 = 198 across and 2 + 116 = 118 down. That fits the 200
        // by 120 second page but not the 64 by 32 first one, so bounds have to be checked against
        // the sprite's own page.
        var written = new AtlasDescriptor("agency", "agency", [new AtlasPage(64, 32, Png), new AtlasPage(200, 120, second)],
        [
            new AtlasSprite("icon", 0, 0, 32, 32, SpriteBorder.None, 0.5f, 0.5f),
            new AtlasSprite("room", 2, 2, 196, 116, new SpriteBorder(4, 4, 4, 4), 0.5f, 0f) { Page = 1 },
        ]);
        var bytes = new BundleWriter("sprite_storage_agency").AddAtlas(written).ToArray();
        var atlas = BundleArchive.Open(bytes).ReadAtlas("agency");

        Assert.Equal([(64, 32), (200, 120)], atlas.Pages.Select(p => (p.Width, p.Height)));
        Assert.Equal(Png, atlas.Pages[0].Png);
        Assert.Equal(second, atlas.Pages[1].Png);
        Assert.Equal(written.Sprites, atlas.Sprites);
        Assert.Equal(1, atlas.FindSprite("room")!.Page);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        // Pins the layout inside the zip: index, descriptor, then pages. The first page is named
        // after the asset, the second by its number in a folder with the asset's name.
        Assert.Equal(["index.json", "assets/agency.atlas.json", "assets/agency.png", "assets/agency/1.png"], zip.Entries.Select(e => e.FullName));
    }

    /// <summary>
    /// An asset of another type is treated like a missing name: the Try methods give null for both,
    /// and the plain Read methods throw KeyNotFoundException for both.
    /// </summary>
    [Fact]
    public void Reads_of_missing_or_other_typed_assets_give_nothing_or_throw()
    {
        var archive = BundleArchive.Open(Sample().ToArray());

        Assert.Null(archive.TryReadText("Open"));
        Assert.Null(archive.TryReadText("missing"));
        Assert.Null(archive.TryReadAtlas("notes"));
        Assert.Null(archive.TryReadBytes("ui_rgba"));
        Assert.Throws<KeyNotFoundException>(() => archive.ReadText("missing"));
        Assert.Throws<KeyNotFoundException>(() => archive.ReadAtlas("notes"));
    }

    /// <summary>
    /// Raw bytes, text and an atlas are each taken through their own method, so each has to let go
    /// of its data by itself.
    /// </summary>
    [Fact]
    public void Taking_an_asset_hands_its_data_over_once_and_keeps_it_listed()
    {
        var archive = BundleArchive.Open(Sample().ToArray());

        Assert.Equal([1, 2, 3], archive.TakeBytes("Open"));
        Assert.Equal("plain", archive.TakeText("notes"));
        var atlas = archive.TakeAtlas("ui_rgba");
        Assert.Equal(Png, atlas.Png);
        Assert.Equal(Atlas().Sprites, atlas.Sprites);

        // What was taken is gone from the archive; what was not stays readable; every asset stays listed.
        Assert.Throws<KeyNotFoundException>(() => archive.TakeBytes("Open"));
        Assert.Throws<KeyNotFoundException>(() => archive.TakeAtlas("ui_rgba"));
        Assert.Null(archive.TryReadBytes("Open"));
        Assert.Null(archive.TryReadText("notes"));
        Assert.Null(archive.TryReadAtlas("ui_rgba"));
        Assert.Equal("{\"HubAdCatchPhraseCount\":3}", archive.ReadText("game_settings"));
        Assert.Equal(BundleAssetType.Wav, archive.Find("Open")!.Type);
        Assert.Equal(["main_localization", "game_settings", "notes", "Open", "ui_rgba"], archive.AssetNames);
    }

    /// <summary>
    /// Writes a 9 into the returned arrays and reads again. The atlas is taken only at the end,
    /// because a take leaves nothing for a later read.
    /// </summary>
    [Fact]
    public void A_read_gives_a_copy_so_changing_it_changes_nothing_in_the_archive()
    {
        var archive = BundleArchive.Open(Sample().ToArray());

        archive.ReadBytes("Open")[0] = 9;
        archive.ReadAtlas("ui_rgba").Png[0] = 9;

        Assert.Equal([1, 2, 3], archive.ReadBytes("Open"));
        Assert.Equal(Png, archive.TakeAtlas("ui_rgba").Png);
    }

    /// <summary>
    /// The two arrays come from separate writers, so anything taken from the clock or from chance
    /// could make them differ. The fixed entry time checked in the next test is part of what makes
    /// this hold.
    /// </summary>
    [Fact]
    public void Equal_inputs_give_equal_bytes() => Assert.Equal(Sample().ToArray(), Sample().ToArray());

    [Fact]
    public void Entries_carry_a_fixed_time_and_no_extra_fields()
    {
        var bytes = Sample().ToArray();
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.Equal("index.json", zip.Entries[0].FullName);
        // 1 January 1980 is the earliest date a zip entry can hold. DateTime drops the offset, so
        // the machine's time zone does not matter.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        // Local headers: signature PK\3\4, extra-field length at offset 28 must be zero.
        for (var i = 0; i + 30 < bytes.Length; i++)
        {
            // The signature is looked for at each byte offset instead of walking from header to
            // header. The loop's bound keeps a whole 30-byte header inside the array, so the read
            // at offset 28 cannot run past the end.
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 3 && bytes[i + 3] == 4)
            {
                Assert.Equal(0, BitConverter.ToUInt16(bytes, i + 28));
            }
        }
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // The preamble is the three bytes EF BB BF. They go in through AddBytes so that they are
        // stored as they are, and the Json type lets ReadText accept the asset.
        var bom = Encoding.UTF8.GetPreamble().Concat("{\"a\":1}"u8.ToArray()).ToArray();
        var archive = BundleArchive.Open(new BundleWriter("b").AddBytes("cfg", BundleAssetType.Json, bom).ToArray());
        Assert.Equal("{\"a\":1}", archive.ReadText("cfg"));
    }

    /// <summary>
    /// Asset names become part of zip entry names, as in assets/agency.png, so a path such as
    /// ../evil must be refused. A repeated name is refused even when the second asset has another
    /// type.
    /// </summary>
    [Fact]
    public void The_writer_refuses_bad_or_repeated_asset_names()
    {
        var writer = new BundleWriter("b").AddText("a", BundleAssetType.Text, "x");
        Assert.Throws<ArgumentException>(() => writer.AddText("a", BundleAssetType.Json, "{}"));
        Assert.Throws<ArgumentException>(() => writer.AddText("../evil", BundleAssetType.Text, "x"));
        Assert.Throws<ArgumentException>(() => writer.AddText("a b", BundleAssetType.Text, "x"));
        Assert.Throws<ArgumentException>(() => new BundleWriter("Bad-Name"));
    }

    /// <summary>
    /// Each row pairs a label with an archive that has one fault. In the wrapping rows 2147483647 +
    /// 2 overflows an int to -2147483647, which a plain "sum &lt;= 4" check would let through; the
    /// ordinary rows exceed the limit openly, as 2 + 4 = 6 or 3 + 3 = 6 against 4. The second-page
    /// row uses an 8 by 8 sprite that fits the first page but not its own 4 by 4 one. The short
    /// entry holds 9 bytes while its headers claim 400.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "not a zip", "hello world"u8.ToArray() },
        { "empty", [] },
        { "truncated", Sample().ToArray()[..200] },
        { "no index", Zip(("other.json", "{}")) },
        { "index not json", Zip(("index.json", "{{{")) },
        { "wrong format", Zip(("index.json", "{\"format\":9,\"bundle\":\"b\",\"assets\":[]}")) },
        { "bad bundle name", Zip(("index.json", "{\"format\":1,\"bundle\":\"../b\",\"assets\":[]}")) },
        { "asset entry missing", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"entry\":\"assets/a.txt\"}]}")) },
        { "unknown type", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"script\",\"entry\":\"a\"}]}"), ("a", "x")) },
        { "asset twice", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"entry\":\"a\"},{\"name\":\"a\",\"type\":\"text\",\"entry\":\"a\"}]}"), ("a", "x")) },
        { "sprite outside its page", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"sprites\":[{\"name\":\"s\",\"x\":2,\"y\":0,\"w\":4,\"h\":4}]}"), ("p", "png")) },
        { "sprite past the page by wrapping", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"sprites\":[{\"name\":\"s\",\"x\":2147483647,\"y\":0,\"w\":2,\"h\":4}]}"), ("p", "png")) },
        { "border past the sprite by wrapping", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":4,\"h\":4,\"border\":[2147483647,0,2,0]}]}"), ("p", "png")) },
        { "atlas without tag", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"width\":4,\"height\":4}"), ("p", "png")) },
        { "sprite on a page the atlas lacks", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":4,\"h\":4,\"page\":1}]}"), ("p", "png")) },
        { "sprite outside its second page", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\",\"pages\":[\"q\"]}]}"), ("a", "{\"tag\":\"t\",\"width\":8,\"height\":8,\"pages\":[[4,4]],\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":8,\"h\":8,\"page\":1}]}"), ("p", "png"), ("q", "png")) },
        { "a page without its size", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\",\"pages\":[\"q\"]}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4}"), ("p", "png"), ("q", "png")) },
        { "a page entry missing", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\",\"pages\":[\"q\"]}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"pages\":[[4,4]]}"), ("p", "png")) },
        { "an entry shorter than its header says", WithStoredSize(Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"entry\":\"a\"}]}"), ("a", "some text")), "a", 400) },
        { "border wider than sprite", Zip(("index.json", "{\"format\":1,\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"atlas\",\"entry\":\"a\",\"image\":\"p\"}]}"), ("a", "{\"tag\":\"t\",\"width\":4,\"height\":4,\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":4,\"h\":4,\"border\":[3,0,3,0]}]}"), ("p", "png")) },
    };

    /// <summary>
    /// Both ways of opening must agree: TryOpen reports failure with a null archive and a message,
    /// and Open throws BundleFormatException, not whatever the zip or JSON reader threw. The label
    /// is only shown when the first assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Damaged_or_foreign_archives_are_not_readable_bundles(string what, byte[] bytes)
    {
        Assert.False(BundleArchive.TryOpen(bytes, out var archive, out var error), what);
        Assert.Null(archive);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<BundleFormatException>(() => BundleArchive.Open(bytes));
    }

    // The archive with the uncompressed size that the headers give for one entry changed, as a damaged or
    // forged download may have it: in the entry's local header (offset 22) and its central record (offset 24).
    private static byte[] WithStoredSize(byte[] zip, string entryName, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        // Stopping 46 bytes before the end keeps the header reads in range, since 46 is the fixed
        // length of the longer header.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            // Bytes 2 and 3 tell the headers apart: 3, 4 marks a local header, whose name starts
            // at 30, and 1, 2 a central record, whose name starts at 46. The leading P and K are
            // checked below.
            var (signature, nameAt, sizeAt) = zip[i + 2] switch
            {
                3 when zip[i + 3] == 4 => (true, 30, 22),
                1 when zip[i + 3] == 2 => (true, 46, 24),
                _ => (false, 0, 0),
            };
            // The name's length is at offset 26 of a local header (30 - 4) and at 28 of a central
            // record (46 - 18). Requiring equal lengths keeps out entries whose names merely begin
            // with entryName.
            var nameLength = signature ? BitConverter.ToUInt16(zip, i + nameAt - (nameAt == 30 ? 4 : 18)) : 0;
            if (signature && zip[i] == 0x50 && zip[i + 1] == 0x4B && nameLength == name.Length && zip.AsSpan(i + nameAt, name.Length).SequenceEqual(name))
            {
                // Both headers get the same value, so they still agree with each other and only
                // the data contradicts them. The array passed in is changed in place.
                BitConverter.TryWriteBytes(zip.AsSpan(i + sizeAt, 4), size);
            }
        }

        return zip;
    }

    /// <summary>
    /// Packs the entries in the order given, with none of the checks BundleWriter makes on names.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // A zip in Create mode allows one open entry at a time, so this stream must close
                // before the next entry is made.
                using (var s = zip.CreateEntry(name).Open())
                {
                    s.Write(Encoding.UTF8.GetBytes(text));
                }
            }
        }

        // The central directory is written when the ZipArchive is disposed, so the bytes are
        // complete only after the block above.
        return ms.ToArray();
    }
}
