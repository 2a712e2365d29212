/*
 * Gives the sprite names of the shell's icons as constants, so that callers such as
 * TapToContinueHelper, which hands TapHand to BundleIcon.Attach, need not repeat the strings. The
 * values are lookup keys: changing one means the picture must carry the same new name. The list at
 * the end is written by hand, so a constant added or removed here must be added or removed there
 * too.
 */
namespace Casefile.Game.UI.Widgets;

/// <summary>The interface atlas's icons of the bottom bar, the reading screen's side buttons, the library's marks and the clue covers.</summary>
public static class ShellIcons
{
    public const string Home = "bar_home";
    public const string Agency = "bar_agency";
    public const string DailyBonus = "bar_daily_bonus";
    public const string Wheel = "bar_wheel";
    public const string Gift = "bar_gift";
    public const string Reputation = "bar_reputation";
    public const string Settings = "bar_settings";
    public const string CaseFile = "bar_case_file";
    public const string Player = "bar_player";
    public const string SpecialOffer = "bar_special_offer";
    public const string Offer = "bar_offer";
    public const string DressingRoom = "side_dressing_room";
    public const string Characters = "side_characters";
    /// <summary>
    /// Shares its last word with Offer but is a separate picture: "side_offer" here, "bar_offer"
    /// there.
    /// </summary>
    public const string BookOffer = "side_offer";
    public const string BookReward = "side_reward";
    public const string Reset = "icon_reset";
    public const string Lock = "icon_lock";
    public const string Check = "icon_check";
    public const string Clock = "icon_clock";
    public const string Language = "icon_language";
    public const string Location = "icon_location";
    /// <summary>
    /// The value does not follow the constant's name, so a search for the picture must use
    /// "icon_file".
    /// </summary>
    public const string Clue = "icon_file";
    public const string ClueCover = "clue_cover";
    public const string ClueCoverLocked = "clue_cover_locked";
    public const string ClueCoverSelected = "clue_cover_selected";
    public const string TapHand = "tap_hand";
    public const string Magnifier = "icon_magnifier";

    /// <summary>Every name above, for the checks that each is painted.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Home, Agency, DailyBonus, Wheel, Gift, Reputation, Settings, CaseFile, Player, SpecialOffer, Offer,
        DressingRoom, Characters, BookOffer, BookReward, Reset, Lock, Check, Clock, Language, Location, Clue, ClueCover, ClueCoverLocked, ClueCoverSelected, TapHand, Magnifier,
    ];
}
