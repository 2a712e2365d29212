namespace Casefile.Game.Core;

// Placeholders for types that the economy and story code owns. They exist so the
// event catalogue compiles before that code lands; delete each one when its real type arrives.

public static partial class Enums
{
    /// <summary>Bank currencies.</summary>
    public enum BankItemType
    {
        Crystal = 0,
        Badges = 1,
        Softcurrency = 2,
        Daily_affection_point = 3,
        Energy = 4,
    }

    /// <summary>Story command types (placeholder holding the members known so far).</summary>
    public enum CmdType
    {
        Say = 0,
        SayLeft = 1,
        SayMenu = 4,
        SelectItem = 5,
        SelectCharacterOption = 6,
        SelectOption = 7,
        SetLocation = 8,
        PlayerInput = 9,
        SetItem = 10,
        EnableDressingRoom = 11,
        RedirectVertexForItem = 12,
        SetSound = 13,
        ItemMenu = 14,
        MultipleItemMenu = 15,
        ShotCharacter = 16,
        LayerLocation = 17,
        SetMusic = 18,
        CharacterProperties = 19,
        SayMenuMiddle = 20,
        DressingRoomTutor = 21,
        MiniGame = 22,
        ScreenMessage = 25,
        ImageMenu = 26,
        ImageSay = 27,
        HOGLocation = 28,
        Epilogue = 30,
        Results = 31,
        SayMenuLeft = 32,
        ShowWindow = 33,
        RedirectVertexForExternalItem = 34,
        Hub = 35,
        Investigation = 36,
        Outcome = 37,
        PhoneChat = 38,
        Cutscene = 39,
        SayRightReward = 40,
        Customize = 41,
        ChapterEnd = 42,
        UnlockSidekick = 43,
        LocationAnimation = 44,
    }
}
