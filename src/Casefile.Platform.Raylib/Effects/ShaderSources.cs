/*
 * Holds the shader text and parameter names that RaylibShaderLibrary asks for by effect name. For
 * gives the source to compile, ParametersOf the uniforms to look up, and Default the value for a
 * parameter the material omits. A new effect needs an entry in both For and ParametersOf, with
 * names matching the uniforms in its GLSL.
 */
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Raylib.Effects;

/// <summary>GLSL 330 fragment shaders for raylib's default vertex shader (fragTexCoord, fragColor, texture0, colDiffuse).</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The blank last line ends the header with a newline, so the first uniform appended starts on
    /// its own line.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    /// <summary>
    /// The weights add up to 1, so white stays white. Pure red has a grey of 0.299; at amount 0.5
    /// it becomes (0.6495, 0.1495, 0.1495).
    /// </summary>
    public const string Greyscale = Header + """
        uniform float _EffectAmount;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_EffectAmount, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>
    /// Only the alpha of the picture survives: a texel of alpha 0.5 with _ColorA 0.5 comes out at
    /// 0.25.
    /// </summary>
    public const string Silhouette = Header + """
        uniform float _ColorR;
        uniform float _ColorG;
        uniform float _ColorB;
        uniform float _ColorA;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(_ColorR, _ColorG, _ColorB, c.a * _ColorA);
        }
        """;

    /// <summary>
    /// Inside the circle, the offset from the centre is divided by the zoom: with centre 0.5 and
    /// zoom 2, a fragment at 0.7 samples 0.6. The aspect stretches x for the distance test only,
    /// and the lower bound on zoom prevents division by zero.
    /// </summary>
    public const string Magnifier = Header + """
        uniform float _CenterX;
        uniform float _CenterY;
        uniform float _Radius;
        uniform float _Zoom;
        uniform float _Aspect;
        void main()
        {
            vec2 center = vec2(_CenterX, _CenterY);
            vec2 d = fragTexCoord - center;
            vec2 round = vec2(d.x * max(_Aspect, 0.0001), d.y);
            vec2 uv = fragTexCoord;
            if (length(round) <= _Radius)
            {
                uv = center + d / max(_Zoom, 0.0001);
            }
            finalColor = texture(texture0, uv) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Parameters that start at something other than 0 when a material leaves them out.</summary>
    public static float Default(string parameter) => parameter switch
    {
        ShaderEffects.EffectAmount => 1f,
        ShaderEffects.ColorA => 1f,
        ShaderEffects.CenterX or ShaderEffects.CenterY => 0.5f,
        ShaderEffects.Radius => 0.25f,
        ShaderEffects.Zoom => 2f,
        ShaderEffects.Aspect => 1f,
        _ => 0f,
    };

    public static string? For(string effect) => effect switch
    {
        ShaderEffects.Greyscale => Greyscale,
        ShaderEffects.Silhouette => Silhouette,
        ShaderEffects.Magnifier => Magnifier,
        _ => null,
    };

    /// <summary>
    /// A uniform left out here is never set and stays at GLSL's initial 0, whatever Default says.
    /// </summary>
    public static IReadOnlyList<string> ParametersOf(string effect) => effect switch
    {
        ShaderEffects.Greyscale => [ShaderEffects.EffectAmount],
        ShaderEffects.Silhouette => [ShaderEffects.ColorR, ShaderEffects.ColorG, ShaderEffects.ColorB, ShaderEffects.ColorA],
        ShaderEffects.Magnifier => [ShaderEffects.CenterX, ShaderEffects.CenterY, ShaderEffects.Radius, ShaderEffects.Zoom, ShaderEffects.Aspect],
        _ => [],
    };
}
