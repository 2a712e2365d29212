namespace Casefile.Platform.Rig;

/// <summary>A set of slot → sprite names. Combined skins take later parts over earlier ones.</summary>
public sealed class RigSkin
{
    private readonly Dictionary<string, string> _attachments;

    public RigSkin(string name, IReadOnlyDictionary<string, string>? attachments = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _attachments = attachments == null
            ? new Dictionary<string, string>(StringComparer.Ordinal)
            : new Dictionary<string, string>(attachments, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Attachments => _attachments;

    public string? AttachmentFor(string slot) => _attachments.GetValueOrDefault(slot);

    /// <summary>Adds every attachment of <paramref name="other"/>, replacing those of the same slot.</summary>
    public void AddSkin(RigSkin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (slot, sprite) in other._attachments)
        {
            _attachments[slot] = sprite;
        }
    }
}
