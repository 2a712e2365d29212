using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Serialization;

namespace Casefile.Game.Core.Files;

/// <summary>
/// An encrypted BSON document on disk: one document, DES-encrypted, nothing else. Writes go to a
/// temporary file that is renamed into place, so a crash mid-write leaves the old file readable.
/// </summary>
public static class BsonFile
{
    /// <summary>The object as one BSON document.</summary>
    public static byte[] ToBson(JsonSerializer serializer, object value)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
        {
            serializer.Serialize(writer, value);
        }

        return stream.ToArray();
    }

    /// <summary>Reads the first BSON document of <paramref name="bytes"/>; what follows it (padding) is ignored.</summary>
    /// <exception cref="JsonException">The bytes are not a document of <typeparamref name="T"/>.</exception>
    public static T? FromBson<T>(JsonSerializer serializer, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BsonDataReader(stream);
        return serializer.Deserialize<T>(reader);
    }

    /// <summary>Encrypts the document and writes it to a temporary file beside <paramref name="path"/>.</summary>
    /// <returns>The temporary file's path, ready to be moved into place.</returns>
    public static string WriteTemp(string path, FileCipher cipher, JsonSerializer serializer, object value)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        var bytes = cipher.Encrypt(ToBson(serializer, value));
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        return temp;
    }

    /// <summary>Replaces <paramref name="path"/> with the document in one rename.</summary>
    public static void Write(string path, FileCipher cipher, JsonSerializer serializer, object value) =>
        File.Move(WriteTemp(path, cipher, serializer, value), path, overwrite: true);

    /// <exception cref="FileNotFoundException">No such file.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">Not a whole number of cipher blocks.</exception>
    /// <exception cref="JsonException">Not a readable document.</exception>
    public static T? Read<T>(string path, FileCipher cipher, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        return FromBson<T>(serializer, cipher.Decrypt(File.ReadAllBytes(path)));
    }

    /// <summary>What reading a damaged, tampered or unreadable file can throw.</summary>
    public static bool IsReadFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or JsonException
        or System.Security.Cryptography.CryptographicException or InvalidCastException or FormatException
        or ArgumentException or OverflowException or InvalidOperationException;
}

/// <summary>
/// Type tags of a local file: only the listed types may be named by "$type", each under a short
/// tag of its own, so a tampered file cannot make the reader create any other type.
/// </summary>
public sealed class AllowedTypesBinder : ISerializationBinder
{
    private readonly Dictionary<string, Type> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    public AllowedTypesBinder(IEnumerable<KeyValuePair<string, Type>> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        foreach (var (tag, type) in tags)
        {
            _byTag.Add(tag, type);
            _byType.Add(type, tag);
        }
    }

    /// <summary>No type may be named.</summary>
    public static AllowedTypesBinder None { get; } = new([]);

    public Type BindToType(string? assemblyName, string typeName) =>
        assemblyName is null && _byTag.TryGetValue(typeName, out var type)
            ? type
            : throw new JsonSerializationException("Type tag '" + typeName + "' is not allowed here.");

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = null;
        typeName = _byType.TryGetValue(serializedType, out var tag)
            ? tag
            : throw new JsonSerializationException("Type '" + serializedType.Name + "' may not be stored here.");
    }
}
