using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// Key-value preferences kept in one JSON file. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file and then its second copy, each atomically. A damaged file is set aside
/// and the second copy read; only when neither can be read does the store start empty.
/// A typed get of a key holding another type returns the default (an int reads as a float).
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private readonly MirroredJson _file;

    public PreferencesStore(string filePath, LogSink log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _file = new MirroredJson(FilePath, "preferences", log, null, _ => null);
        Load();
    }

    public const string DefaultFileName = "preferences.json";

    public string FilePath { get; }

    /// <summary>The second copy, written after the file with every save.</summary>
    public string CopyPath => _file.CopyPath;

    /// <summary>The ".damaged" files set aside in this run.</summary>
    public IReadOnlyList<string> SetAsideFiles => _file.SetAsideFiles;

    /// <summary>There was a stored file, but no copy could be read: the store started empty.</summary>
    public bool Unreadable => _file.Unreadable;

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

    /// <summary>
    /// Checks a key whose stored value must be a <typeparamref name="T"/>. Another type means the
    /// file was damaged: it is set aside and the value the second copy held is used and saved.
    /// False when no copy held a <typeparamref name="T"/>: the key is then removed.
    /// </summary>
    public bool Require<T>(string key)
        where T : notnull
    {
        if (!_values.TryGetValue(CheckKey(key), out var value) || value is T)
        {
            return true;
        }

        var problem = $"\"{key}\" is not a {typeof(T).Name}";
        if (ToValue(_file.LoadedCopy?[key]) is T good)
        {
            _file.SetAsideInUse(problem, $"the value of the second copy {CopyPath} is used");
            _values[key] = good;
        }
        else
        {
            _file.SetAsideInUse(problem, "no copy holds one, so the value is dropped");
            _values.Remove(key);
        }

        IsDirty = true;
        Save();
        return _values.ContainsKey(key);
    }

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
            _file.Write(document.ToString(Formatting.Indented));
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
        foreach (var (key, token) in _file.Load() ?? new JObject())
        {
            if (ToValue(token) is { } value)
            {
                _values[key] = value;
            }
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
