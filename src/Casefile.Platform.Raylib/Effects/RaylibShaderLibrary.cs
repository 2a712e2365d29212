using Casefile.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Casefile.Platform.Raylib.Effects;

/// <summary>
/// Compiles each effect's shader on first use and sets its float parameters from the material. An effect
/// that is unknown or does not compile is drawn without a shader (logged once).
/// </summary>
public sealed class RaylibShaderLibrary(LogSink? log = null) : IDisposable
{
    private readonly Dictionary<string, Compiled?> _shaders = new(StringComparer.Ordinal);

    /// <summary>Begins shader mode for the effect with the given parameters; false when there is no shader for it.</summary>
    public bool Begin(string effect, IReadOnlyDictionary<string, float> parameters)
    {
        ArgumentNullException.ThrowIfNull(effect);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!_shaders.TryGetValue(effect, out var compiled))
        {
            compiled = Compile(effect);
            _shaders[effect] = compiled;
        }

        if (compiled is not { } c)
        {
            return false;
        }

        RL.BeginShaderMode(c.Shader);
        foreach (var (name, loc) in c.Locations)
        {
            RL.SetShaderValue(c.Shader, loc, parameters.TryGetValue(name, out var value) ? value : ShaderSources.Default(name), ShaderUniformDataType.Float);
        }

        return true;
    }

    public static void End() => RL.EndShaderMode();

    public void Dispose()
    {
        foreach (var c in _shaders.Values)
        {
            if (c is { } compiled)
            {
                RL.UnloadShader(compiled.Shader);
            }
        }

        _shaders.Clear();
    }

    private Compiled? Compile(string effect)
    {
        var source = ShaderSources.For(effect);
        if (source == null)
        {
            log?.Warning($"Unknown shader effect '{effect}': drawn without it.");
            return null;
        }

        var shader = RL.LoadShaderFromMemory(null, source);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log?.Warning($"Shader effect '{effect}' is unavailable: drawn without it.");
            return null;
        }

        var locations = new List<(string, int)>();
        foreach (var name in ShaderSources.ParametersOf(effect))
        {
            var loc = RL.GetShaderLocation(shader, name);
            if (loc >= 0)
            {
                locations.Add((name, loc));
            }
        }

        return new Compiled(shader, locations);
    }

    private sealed record Compiled(Shader Shader, List<(string Name, int Location)> Locations);
}
