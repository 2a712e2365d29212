using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// Key-value preferences kept in one JSON file. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file atomically. A damaged file is set aside and the store starts empty.
/// A typed get of a key holding another type returns the default (an int reads as a float).
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly LogSink _log;

    public PreferencesStore(string filePath, LogSink log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public const string DefaultFileName = "preferences.json";

    public string FilePath { get; }

    /// <summary>There are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(CheckKey(key));

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out var value) && value is int whole ? whole : Get(key, defaultValue);

    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        }

        Set(key, value);
    }

    public void SetBool(string key, bool value) => Set(key, value);

    public void Delete(string key)
    {
        if (_values.Remove(CheckKey(key)))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the file when there are changes. A failure is logged, the changes stay to be saved again.</summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        var document = new JObject();
        foreach (var (key, value) in _values)
        {
            document[key] = new JValue(value);
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, document.ToString(Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save the preferences to {FilePath}: {ex.Message}");
            return false;
        }

        IsDirty = false;
        return true;
    }

    private T Get<T>(string key, T defaultValue) =>
        _values.TryGetValue(CheckKey(key), out var value) && value is T typed ? typed : defaultValue;

    private void Set(string key, object value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var document = StoredJson.ParseObject(File.ReadAllText(FilePath));
            foreach (var (key, token) in document)
            {
                if (ToValue(token) is { } value)
                {
                    _values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = AtomicFile.SetAside(FilePath);
            _log.Warning($"The preferences file {FilePath} could not be read ({ex.Message}); starting empty"
                + (aside is null ? "." : $", the old file is kept as {aside}."));
        }
    }

    private static object? ToValue(JToken? token) => token?.Type switch
    {
        JTokenType.String => (string)token!,
        JTokenType.Boolean => (bool)token!,
        JTokenType.Integer when token is JValue { Value: long whole } && whole is >= int.MinValue and <= int.MaxValue => (int)whole,
        JTokenType.Float => (float)token!,
        _ => null,
    };
}
