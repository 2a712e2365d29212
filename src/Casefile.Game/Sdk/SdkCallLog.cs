using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Sdk;

/// <summary>
/// The record of what one outside service was asked to do: one JSON object per line in
/// "sdk/&lt;service&gt;.jsonl" under the data folder, {"time", "call", "args"}. Writing never fails
/// the caller; a write error is reported once on the engine log.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
public sealed class SdkCallLog
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        NullValueHandling = NullValueHandling.Include,
        Converters = { new Newtonsoft.Json.Converters.StringEnumConverter() },
    });

    private readonly IWallClock _clock;
    private readonly LogSink _log;
    private bool _writeFailed;

    public SdkCallLog(string filePath, IWallClock clock, LogSink log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock;
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>Raised with each call as it is written (tools and tests follow the calls across services).</summary>
    public event Action<string, JObject>? Appended;

    /// <summary>The file for <paramref name="service"/> under <paramref name="dataFolder"/>.</summary>
    public static string PathFor(string dataFolder, string service) => Path.Combine(dataFolder, "sdk", service + ".jsonl");

    /// <summary>Appends one call; <paramref name="args"/> is any object or map Newtonsoft can write.</summary>
    /// <param name="dropped">The service was asked but, with collection switched off, would send nothing.</param>
    public void Append(string call, object? args = null, bool dropped = false)
    {
        var line = new JObject
        {
            ["time"] = DateTimeOffset.FromUnixTimeMilliseconds(_clock.UnixMilliseconds).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["call"] = call,
            ["args"] = args is null ? new JObject() : JToken.FromObject(args, Serializer),
        };
        if (dropped)
        {
            line["dropped"] = true;
        }

        Appended?.Invoke(call, line);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line.ToString(Formatting.None) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                _writeFailed = true;
                _log.Warning($"Could not write {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>The calls written so far, oldest first (for tests and tools).</summary>
    public IReadOnlyList<JObject> ReadAll()
    {
        if (!File.Exists(FilePath))
        {
            return Array.Empty<JObject>();
        }

        return File.ReadAllLines(FilePath).Where(l => l.Length > 0).Select(JObject.Parse).ToList();
    }
}
