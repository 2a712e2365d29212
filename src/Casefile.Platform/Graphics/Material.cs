namespace Casefile.Platform.Graphics;

/// <summary>
/// A named shader effect with float parameters (for example a grey-scale amount). The backend maps
/// <see cref="Shader"/> to a real shader; headless the parameters are only stored.
/// </summary>
public sealed class Material(string shader)
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public string Shader { get; } = shader;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.GetValueOrDefault(name, fallback);

    public IReadOnlyDictionary<string, float> Floats => _floats;
}
