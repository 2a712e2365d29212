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

/// <summary>Materials for the built-in effects.</summary>
public static class EffectMaterials
{
    /// <summary>Grey by <paramref name="amount"/> (0 = full colour, 1 = grey).</summary>
    public static Material Greyscale(float amount = 1f)
    {
        var m = new Material(ShaderEffects.Greyscale);
        m.SetFloat(ShaderEffects.EffectAmount, Math.Clamp(amount, 0f, 1f));
        return m;
    }

    /// <summary>The sprite's shape in one colour (black by default), keeping its alpha.</summary>
    public static Material Silhouette(Color? color = null)
    {
        var c = color ?? Color.Black;
        var m = new Material(ShaderEffects.Silhouette);
        m.SetFloat(ShaderEffects.ColorR, c.R);
        m.SetFloat(ShaderEffects.ColorG, c.G);
        m.SetFloat(ShaderEffects.ColorB, c.B);
        m.SetFloat(ShaderEffects.ColorA, c.A);
        return m;
    }

    /// <summary>A round lens at a texture point (0..1, v down) with a radius as a share of the height.</summary>
    public static Material Magnifier(float centerU, float centerV, float radius, float zoom, float aspect = 1f)
    {
        var m = new Material(ShaderEffects.Magnifier);
        m.SetFloat(ShaderEffects.CenterX, centerU);
        m.SetFloat(ShaderEffects.CenterY, centerV);
        m.SetFloat(ShaderEffects.Radius, Math.Max(0f, radius));
        m.SetFloat(ShaderEffects.Zoom, zoom > 0 ? zoom : 1f);
        m.SetFloat(ShaderEffects.Aspect, aspect > 0 ? aspect : 1f);
        return m;
    }
}
