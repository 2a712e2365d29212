using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Casefile.Game.Core.Json;

/// <summary>
/// The game's three JSON dialects, one shared settings object each. Nobody builds ad-hoc
/// serializer settings: configuration records, the saved player state and server messages
/// are always read and written through these.
/// </summary>
/// <remarks>
/// No text dialect honours type names: a "$type" member in downloaded or stored text is treated as
/// an unknown key and ignored, so content can never choose which class gets created.
/// </remarks>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
public static class JsonDialects
{
    /// <summary>
    /// Configuration records: keys are field names matched case-insensitively, missing keys keep
    /// the constructor's values, enums read as member names or numbers (written as names).
    /// </summary>
    public static readonly JsonSerializerSettings Config = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        ContractResolver = new FieldContractResolver(),
        Converters = { new StringEnumConverter { AllowIntegerValues = true } },
        CheckAdditionalContent = true,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>
    /// The saved player state: fields in declaration order, enums as numbers, nulls written,
    /// compact; read case-insensitively, filling the parts the constructors create.
    /// </summary>
    public static readonly JsonSerializerSettings State = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        ContractResolver = new FieldContractResolver(),
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        FloatFormatHandling = FloatFormatHandling.String,
        DateParseHandling = DateParseHandling.None,
        CheckAdditionalContent = true,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>
    /// Server messages: compact, members in insertion order, nulls written; read
    /// case-insensitively with unknown members ignored.
    /// </summary>
    public static readonly JsonSerializerSettings Server = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        DateParseHandling = DateParseHandling.None,
        CheckAdditionalContent = true,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>
    /// The game's local encrypted files (BSON): "$type" is written only where a value's type differs
    /// from its member's declared type, and read only for the types <paramref name="binder"/> allows.
    /// Otherwise defaults: enums as numbers, nulls written.
    /// </summary>
    public static JsonSerializer LocalFile(ISerializationBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        return JsonSerializer.Create(new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.Auto,
            SerializationBinder = binder,
            DateParseHandling = DateParseHandling.None,
            MissingMemberHandling = MissingMemberHandling.Ignore,
        });
    }

    /// <summary>Parses configuration text; null for empty text or the JSON null.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public static T? ReadConfig<T>(string? json) where T : class
        => string.IsNullOrWhiteSpace(json) ? null : JsonConvert.DeserializeObject<T>(json, Config);

    /// <summary>Writes a saved-state object (the whole <see cref="GameState"/> or one of its parts).</summary>
    public static string WriteState(object? value) => JsonConvert.SerializeObject(value, State);

    /// <summary>Reads saved-state text; null for empty text or the JSON null.</summary>
    /// <exception cref="JsonException">The text is not valid saved-state JSON.</exception>
    public static T? ReadState<T>(string? json) where T : class
        => string.IsNullOrWhiteSpace(json) ? null : JsonConvert.DeserializeObject<T>(json, State);

    public static string WriteServer(object? value) => JsonConvert.SerializeObject(value, Server);

    public static T? ReadServer<T>(string? json) where T : class
        => string.IsNullOrWhiteSpace(json) ? null : JsonConvert.DeserializeObject<T>(json, Server);

    /// <summary>
    /// Records and states keep their data in fields; properties are derived values (icons,
    /// caches, lookups) and must never appear in, or be set from, JSON.
    /// </summary>
    private sealed class FieldContractResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
            => base.GetSerializableMembers(objectType).Where(m => m is FieldInfo).ToList();

        // Each record is read a few times a run: plain reflection costs less than compiling a setter per field.
        protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);
    }
}
