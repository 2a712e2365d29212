namespace Casefile.Game.Core;

/// <summary>A time-limited group of special offers, as the offer lists send it; the hub's special-offer events carry it.</summary>
public class ExclusiveInfo
{
    public int id;
    public long sinceStartedMillis;
    public long durationMillis;
    public List<OfferExtendedInfo>? offers;
    public Dictionary<string, string>? attributes;
    public Dictionary<string, string>? localizedStrings;
}

public class OfferExtendedInfo
{
    public int id;
    public int useCount;
    public int totalCount;
    public Dictionary<string, string>? attributes;
    public Dictionary<string, string>? localizedStrings;
}
