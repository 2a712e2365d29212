using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;

namespace Casefile.Content;

/// <summary>
/// The stamp file of an output folder: per bundle, a hash of everything it was built from. A bundle whose
/// inputs hash the same, and whose outputs are still there, is not built again.
/// </summary>
internal sealed class BuildStamps
{
    public const string FileName = ".build-stamps.json";

    /// <summary>Raise when a generator paints or sounds differently, so stale outputs rebuild.</summary>
    public const int GeneratorVersion = 3;

    [JsonProperty("generator")] public int Generator { get; set; } = GeneratorVersion;
    [JsonProperty("bundles")] public SortedDictionary<string, string> Bundles { get; set; } = new(StringComparer.Ordinal);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static BuildStamps Load(string outputDir)
    {
        var path = Path.Combine(outputDir, FileName);
        try
        {
            var stamps = File.Exists(path) ? JsonConvert.DeserializeObject<BuildStamps>(File.ReadAllText(path)) : null;
            return stamps is { Generator: GeneratorVersion } ? stamps : new BuildStamps();
        }
        catch (JsonException)
        {
            return new BuildStamps(); // a damaged stamp file only costs a full build
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void Save(string outputDir) =>
        AtomicFile.Write(Path.Combine(outputDir, FileName), Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(this, Formatting.Indented)));

    public static string InputHash(BundleSource source)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(Encoding.UTF8.GetBytes($"generator {GeneratorVersion}\n"));
        foreach (var file in source.InputFiles())
        {
            var bytes = File.ReadAllBytes(file);
            md5.AppendData(Encoding.UTF8.GetBytes($"{Path.GetRelativePath(source.ContentRoot, file).Replace('\\', '/')} {bytes.Length}\n"));
            md5.AppendData(bytes);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}

internal static class AtomicFile
{
    /// <summary>Writes beside the target and renames, so a reader never sees half a file.</summary>
    public static void Write(string path, byte[] data)
    {
        var temp = path + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
