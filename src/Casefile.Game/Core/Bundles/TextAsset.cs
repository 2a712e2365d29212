namespace Casefile.Game.Core.Bundles;

/// <summary>A text asset of a bundle (plain text, JSON or CSV).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
