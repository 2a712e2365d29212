using Casefile.Platform.Graphics;

namespace Casefile.Game.Core.Config;

/// <summary>A drawable part of a character (book part or appearance item): its sprite and sprite name.</summary>
public interface ICharacterPart
{
    /// <summary>The part's sprite; faces take an emotion as the first parameter.</summary>
    Sprite? GetIcon(params object[] parameters);

    /// <summary>Sprite name of the part; faces take an emotion as the first parameter.</summary>
    string? GetIconName(params object[] parameters);
}

/// <summary>A part drawn with a second layer (hair with its back layer).</summary>
public interface IMultiCharacterPart : ICharacterPart
{
    Sprite? GetAdditionalIcon(params object[] parameters);

    string? GetAdditionalIconName(params object[] parameters);
}

public interface IFacePart : ICharacterPart
{
    /// <summary>The sprite of the body this face fits.</summary>
    Sprite? GetMatchBodyIcon();

    /// <summary>Sprite name of the body this face fits.</summary>
    string? MatchBodyIconName { get; }
}

public interface IHairPart : IMultiCharacterPart
{
}

public interface IBodyPart : ICharacterPart
{
}

public interface IClothPart : ICharacterPart
{
}

public interface INecklacePart : ICharacterPart
{
}

public interface IGlassesPart : ICharacterPart
{
}

/// <summary>An appearance catalogue (the player's or a sidekick's) as the appearance repairs see it.</summary>
public interface IAppearanceCatalogue
{
    FaceAppearanceItem? FindFace(string? id);

    HairAppearanceItem? FindHair(string? id);

    NecklaceAppearanceItem? FindNecklace(string? id);

    GlassesAppearanceItem? FindGlasses(string? id);

    ClothAppearanceItem? FindCloth(string? id);
}

internal static class CharacterPartNames
{
    /// <summary>A face sprite is named by the face id and the emotion ("face_1_angry").</summary>
    public static string? FaceIconName(string? id, object[] parameters)
        => parameters.Length > 0 ? id + "_" + parameters[0] : id;

    /// <summary>The face's sprite for the emotion, else its neutral one.</summary>
    public static Sprite? FaceIcon(string? id, object[] parameters, Func<string?, Sprite?> lookup)
        => lookup(FaceIconName(id, parameters)) ?? lookup(id + "_neutral");
}
