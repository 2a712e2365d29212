namespace Casefile.Platform.Graphics;

/// <summary>
/// Names of the shader effects the backend knows and of their float parameters. A material names one effect;
/// a backend without shaders draws it plainly.
/// </summary>
public static class ShaderEffects
{
    /// <summary>Blends towards grey by <see cref="EffectAmount"/> (0 = colour, 1 = grey).</summary>
    public const string Greyscale = "greyscale";

    /// <summary>A flat dark shape that keeps the sprite's alpha, coloured by <see cref="ColorR"/>..<see cref="ColorA"/>.</summary>
    public const string Silhouette = "silhouette";

    /// <summary>A circular lens at (<see cref="CenterX"/>, <see cref="CenterY"/>) in texture space, radius <see cref="Radius"/> (of the height), zoom <see cref="Zoom"/>.</summary>
    public const string Magnifier = "magnifier";

    public const string EffectAmount = "_EffectAmount";
    public const string ColorR = "_ColorR";
    public const string ColorG = "_ColorG";
    public const string ColorB = "_ColorB";
    public const string ColorA = "_ColorA";
    public const string CenterX = "_CenterX";
    public const string CenterY = "_CenterY";
    public const string Radius = "_Radius";
    public const string Zoom = "_Zoom";

    /// <summary>Width over height of the drawn texture, so the lens stays round.</summary>
    public const string Aspect = "_Aspect";
}
