namespace Casefile.Game.Core;

// What kind of special offer is running; the hub's special-offer events carry it.
public enum ExclusiveType
{
    None = 0,
    ConvertingOffer = 1,
    PairOffer = 2,
}
