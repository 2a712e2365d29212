/*
 * Holds user properties in memory, backed by the preferences and reported through an optional
 * callback. Reads return the field and never go back to the store. An assignment updates the
 * field, then the store, then calls the callback, even if the value is unchanged. The key
 * addresses the store, while Name is what the callback receives.
 */
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>An integer user property mirrored in the preferences; each assignment stores it and pushes it to the targets.</summary>
public sealed class AnalyticPropertyInt
{
    private readonly PreferencesStore _prefs;
    private readonly string _key;
    private readonly Action<string, int>? _setter;
    private int _value;

    public AnalyticPropertyInt(PreferencesStore prefs, string name, string key, Action<string, int>? setter, int defaultValue)
    {
        _prefs = prefs;
        Name = name;
        _key = key;
        _setter = setter;
        // Goes through the setter, so the loaded or default value is written back and pushed at
        // once. It must stay last, since the setter uses the fields assigned above.
        Value = prefs.GetInt(key, defaultValue);
    }

    public string Name { get; }

    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            _prefs.SetInt(_key, value);
            _setter?.Invoke(Name, value);
        }
    }
}

/// <summary>A boolean user property, stored as 1 or 0.</summary>
public sealed class AnalyticPropertyBool
{
    private readonly PreferencesStore _prefs;
    private readonly string _key;
    private readonly Action<string, bool>? _setter;
    private bool _value;

    public AnalyticPropertyBool(PreferencesStore prefs, string name, string key, Action<string, bool>? setter, bool defaultValue)
    {
        _prefs = prefs;
        Name = name;
        _key = key;
        _setter = setter;
        // Only a stored 1 reads as true; a stored 2 would load as false and be rewritten as 0.
        Value = prefs.GetInt(key, defaultValue ? 1 : 0) == 1;
    }

    public string Name { get; }

    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            _prefs.SetInt(_key, value ? 1 : 0);
            _setter?.Invoke(Name, value);
        }
    }
}

/// <summary>A text user property; unlike the others its stored value is not pushed on creation.</summary>
public sealed class AnalyticPropertyString
{
    private readonly PreferencesStore _prefs;
    private readonly string _key;
    private readonly Action<string, string>? _setter;
    private string _value;

    public AnalyticPropertyString(PreferencesStore prefs, string name, string key, Action<string, string>? setter, string defaultValue)
    {
        _prefs = prefs;
        Name = name;
        _key = key;
        _setter = setter;
        // Assigns the field, not the property, so nothing is stored or pushed until the first
        // assignment.
        _value = prefs.GetString(key, defaultValue);
    }

    public string Name { get; }

    public string Value
    {
        get => _value;
        set
        {
            _value = value;
            _prefs.SetString(_key, value);
            _setter?.Invoke(Name, value);
        }
    }
}
