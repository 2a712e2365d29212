namespace Casefile.Game.Core;

public static partial class Enums
{
    /// <summary>The kind of ad and its reward.</summary>
    public enum AdType
    {
        DailyAd = 0,
        BankCryAd = 1,
        BankKeyAd = 2,
        InterstitialAd = 3,
        ChapterEndAd = 4,
        MoneyboxAd = 5,
        BadgesAd = 6,
        HubAd = 7,
        WheelAd = 8,
    }
}
