/*
 * Builds one bundle's archive by adding its assets to a BundleWriter in their listed order.
 * Compile runs the loop and puts the asset's path on failures, Add paints, synthesises or copies
 * the content, and Check inspects copied files before they are added. The code relies on
 * AssetDto.ToSource having settled that an asset has either a source file or a generator.
 */
using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>Turns one bundle's sources into archive bytes. Files are checked so broken content fails here, not in the game.</summary>
internal static class BundleCompiler
{
    public static (byte[] Archive, IReadOnlyList<BundleAsset> Assets) Compile(BundleSource source)
    {
        var writer = new BundleWriter(source.Name);
        foreach (var asset in source.Assets)
        {
            var where = $"{source.Name}/{asset.Name}";
            // ContentBuilder.Build handles ContentBuildException and IOException per bundle. Parse
            // and format errors are converted here, since a bare JsonException would escape it and
            // end the whole build before stamps are saved.
            try
            {
                Add(writer, source, asset, where);
            }
            catch (ContentBuildException) { throw; }
            catch (Exception e) when (e is ArgumentException or IOException or JsonException or CsvHelperException or InvalidOperationException
                                          or BundleFormatException)
            {
                throw new ContentBuildException($"{where}: {e.Message}", e);
            }
        }
        return (writer.ToArray(), source.Assets.Select(a => new BundleAsset(a.Name, a.Type)).ToList());
    }

    private static void Add(BundleWriter writer, BundleSource source, AssetSource asset, string where)
    {
        switch (asset.Type)
        {
            case BundleAssetType.Atlas:
                // A copy, so catalogue sprites can be appended after the listed ones without
                // changing the source's own list.
                var sprites = asset.Sprites.ToList();
                if (asset.Catalogue is { } catalogue)
                {
                    // BundleSource.InputFiles also yields this file, so editing the catalogue
                    // changes the input hash and rebuilds the bundle.
                    var config = JToken.Parse(File.ReadAllText(source.Resolve(catalogue.Source ?? throw new ContentBuildException($"{where}: a catalogue needs a source"))));
                    sprites.AddRange(catalogue.Kind switch
                    {
                        "characters" => CharacterSprites.Expand(config, catalogue, where),
                        "agency" => catalogue.Room is { } room ? AgencySprites.ExpandRoom(config, room, where) : AgencySprites.Expand(config, where),
                        _ => throw new ContentBuildException($"{where}: unknown catalogue kind '{catalogue.Kind}' (characters, agency)"),
                    });
                }
                // The tag cannot be null here, because ToSource refuses an atlas without one.
                writer.AddAtlas(AtlasCompiler.Build(asset.Name, asset.Tag!, sprites, asset.Padding, where, asset.Readable));
                break;
            // A picture copied from a file has no sprites, so it misses this case and reaches the
            // default.
            case BundleAssetType.Png when asset.Sprites is [var picture]:
                writer.AddBytes(asset.Name, BundleAssetType.Png, AtlasCompiler.PaintPng(picture, where));
                break;
            case BundleAssetType.Wav when asset.Sound is not null:
                writer.AddBytes(asset.Name, BundleAssetType.Wav, WavWriter.Write(SoundSynth.Render(asset.Sound, where), SoundSynth.SampleRate));
                break;
            default:
                // No generator matched, so ToSource guarantees a source; Resolve then requires it
                // to exist inside the content tree.
                var bytes = File.ReadAllBytes(source.Resolve(asset.Source!));
                Check(asset.Type, bytes, where);
                writer.AddBytes(asset.Name, asset.Type, bytes);
                break;
        }
    }

    /// <summary>
    /// Text formats are parsed in full, while binary ones are checked by their opening bytes alone.
    /// Types without a case pass unchecked.
    /// </summary>
    private static void Check(BundleAssetType type, byte[] bytes, string where)
    {
        switch (type)
        {
            case BundleAssetType.Json:
                JToken.Parse(Text(bytes));
                break;
            case BundleAssetType.Csv:
                CheckTable(Text(bytes), where);
                break;
            case BundleAssetType.Png when !bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]):
                throw new ContentBuildException($"{where}: not a PNG file");
            // Bytes 4 to 7 hold the RIFF size and are skipped. The length test comes first because
            // slicing a shorter array would throw.
            case BundleAssetType.Wav when !(bytes.Length > 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)):
                throw new ContentBuildException($"{where}: not a WAV file");
            case BundleAssetType.Ogg when !bytes.AsSpan().StartsWith("OggS"u8):
                throw new ContentBuildException($"{where}: not an Ogg file");
        }
    }

    /// <summary>
    /// Removes a byte order mark, which would otherwise stick to the first header and make "Key"
    /// fail to match.
    /// </summary>
    private static string Text(byte[] bytes) => new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true).ReadToEnd();

    /// <summary>A table needs a "Key" column first, the same number of fields on every row and no key twice.</summary>
    internal static void CheckTable(string csv, string where)
    {
        // With DetectColumnCountChanges the reader itself throws on a row of another width, and
        // Compile turns that into a build error.
        using var reader = new CsvReader(new StringReader(csv), new CsvConfiguration(CultureInfo.InvariantCulture) { DetectColumnCountChanges = true });
        // The order matters: Read must load the row before ReadHeader can take it. "Key,en"
        // passes, while "Key" alone or "key,en" fails.
        if (!reader.Read() || !reader.ReadHeader() || reader.HeaderRecord is not { Length: >= 2 } header || header[0] != "Key")
        {
            throw new ContentBuildException($"{where}: a table needs a header that starts with \"Key\" and names at least one language");
        }

        // Ordinal comparison keeps "Door" and "door" as two different keys.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            var key = reader.GetField(0) ?? "";
            if (key.Length == 0)
            {
                throw new ContentBuildException($"{where}: row {reader.Parser.Row} has an empty key");
            }

            if (!keys.Add(key))
            {
                throw new ContentBuildException($"{where}: the key '{key}' occurs twice");
            }
        }
    }
}
