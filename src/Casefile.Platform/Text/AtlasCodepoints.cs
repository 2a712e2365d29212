namespace Casefile.Platform.Text;

/// <summary>
/// The codepoints glyph atlases are made with: <see cref="GlyphSet.Common"/> at first, and each other codepoint
/// of <see cref="GlyphSet.Codepoints"/> once it is drawn. Each addition is a new version, so an atlas made
/// earlier can tell whether it holds a codepoint. Codepoints outside the glyph set draw as '?', which every
/// version holds.
/// </summary>
public sealed class AtlasCodepoints
{
    private const int NotJoined = -1;
    private readonly int[] _joinedAt;
    private readonly List<int> _codepoints = [.. GlyphSet.Common];
    private int[]? _current;

    public AtlasCodepoints()
    {
        _joinedAt = new int[GlyphSet.Codepoints.Max() + 1];
        foreach (var cp in GlyphSet.Codepoints)
        {
            _joinedAt[cp] = NotJoined;
        }

        foreach (var cp in GlyphSet.Common)
        {
            _joinedAt[cp] = 0;
        }
    }

    /// <summary>Rises by one with each codepoint that joins.</summary>
    public int Version { get; private set; }

    /// <summary>The codepoints of the current version.</summary>
    public int[] Current => _current ??= _codepoints.ToArray();

    /// <summary>Adds a codepoint of the glyph set that is not in yet; whether it joined now.</summary>
    public bool Admit(int codepoint)
    {
        if ((uint)codepoint >= (uint)_joinedAt.Length || _joinedAt[codepoint] != NotJoined)
        {
            return false;
        }

        Version++;
        _joinedAt[codepoint] = Version;
        _codepoints.Add(codepoint);
        _current = null;
        return true;
    }

    /// <summary>
    /// The version a codepoint joined at: 0 for the common ones and those outside the glyph set, none
    /// (<see cref="int.MaxValue"/>) for one of the set not drawn yet.
    /// </summary>
    public int JoinedAt(int codepoint) =>
        (uint)codepoint >= (uint)_joinedAt.Length ? 0 : _joinedAt[codepoint] == NotJoined ? int.MaxValue : _joinedAt[codepoint];
}
