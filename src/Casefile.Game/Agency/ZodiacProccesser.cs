namespace Casefile.Game.Agency;

/// <summary>The zodiac signs, in the order their sprites are numbered.</summary>
public enum ZodiacSigns
{
    Aries = 0,
    Taurus = 1,
    Gemini = 2,
    Cancer = 3,
    Leo = 4,
    Virgo = 5,
    Libra = 6,
    Capricorn = 7,
    Aquarius = 8,
    Pisces = 9,
    Scorpio = 10,
    Sagittarius = 11,
}

/// <summary>Which zodiac sign each partner was born under; the sign's sprite is its name in lower case.</summary>
public sealed class ZodiacProccesser
{
    private readonly Dictionary<string, ZodiacSigns> _signs = new(StringComparer.Ordinal)
    {
        ["sidekick_1"] = ZodiacSigns.Aries,
        ["sidekick_2"] = ZodiacSigns.Aquarius,
        ["sidekick_3"] = ZodiacSigns.Gemini,
        ["sidekick_4"] = ZodiacSigns.Libra,
        [UIAgency.PlayerCharacter] = ZodiacSigns.Aquarius,
    };

    /// <summary>The sprite of the partner's sign; a partner not in the table is an Aries.</summary>
    public string GetZodiacSpriteByPartnerID(string? id) =>
        (id is not null && _signs.TryGetValue(id, out var sign) ? sign : ZodiacSigns.Aries).ToString().ToLowerInvariant();
}
