namespace Casefile.Game.Core;

public static partial class Enums
{
    /// <summary>
    /// The command types of the chapter scripts, by the name a script line carries after "CMD_".
    /// SayLeft, SayRight, SayMiddle and SayNarrator are played through a Say line only.
    /// </summary>
    public enum CmdType
    {
        Say = 0,
        SayLeft = 1,
        SayRight = 2,
        SayMiddle = 3,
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
        SayMenu2 = 23,
        SayMenu3 = 24,
        ScreenMessage = 25,
        ImageMenu = 26,
        ImageSay = 27,
        HOGLocation = 28,
        SayNarrator = 29,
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

    /// <summary>The modes of a SetLocation line (field 1).</summary>
    public enum SetLocationCmdType
    {
        Set = 0,
        Move = 1,
        Flash = 2,
        Look = 3,
    }
}

public static partial class Enums
{
    /// <summary>Where a dialogue line stands (field 1 of a Say line).</summary>
    public enum SayDialogAnchor
    {
        Left = 0,
        Right = 1,
        Middle = 2,
        Narrator = 3,
    }
}
