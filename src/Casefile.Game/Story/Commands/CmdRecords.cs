/*
 * Carries the arguments of a script line to the command that plays it, as plain field holders
 * without behaviour. A command's record is a nested type named Data, so a command can recognise
 * its own by type, as CustomizeCmd does with a cast of the record it was given. In the record
 * classes, strings, arrays and lists start non-null, so a reader meets no null in such a field
 * that the line left out. Helpers and callbacks are nullable and need a test before use.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

// The data records the dispatcher builds from script lines, one per command class. A record is the
// command's own once given; the dispatcher keeps no reference to it.

/// <summary>The record of a dialogue line.</summary>
public class SayCmdData
{
    /// <summary>
    /// Has no initializer, so a record that does not set it carries the enum's zero value.
    /// </summary>
    public Enums.SayDialogAnchor Anchor;
    public string TextId = string.Empty;
    public string CharacterId = string.Empty;
    public string EmotionId = string.Empty;

    /// <summary>False when the previous line's instance plays this line too.</summary>
    public bool RestartAnimationOnShow = true;
}

/// <summary>The record of a dialogue menu with a countdown.</summary>
public class SayMenuCmdData
{
    public string CmdId = string.Empty;
    public string TextId = string.Empty;
    public string CharacterId = string.Empty;
    public string EmotionId = string.Empty;
    /// <summary>
    /// Starts as an empty array, which cannot grow: options are given by assigning a whole array.
    /// </summary>
    public string[] OptionsIds = [];

    /// <summary>Seconds until an option is chosen for the player; −1: no countdown.</summary>
    public float AutoSelectTime = -1f;
}

public sealed partial class SayLeftCmd
{
    /// <summary>
    /// Adds no fields to the shared record. The separate type is what makes a cast to
    /// SayLeftCmd.Data fail for a record built for another command, such as SayRightCmd.Data,
    /// although both hold the same fields.
    /// </summary>
    public sealed class Data : SayCmdData;
}

public sealed partial class SayRightCmd
{
    public sealed class Data : SayCmdData;
}

public sealed partial class SayMiddleCmd
{
    public sealed class Data : SayCmdData;
}

public sealed partial class SayNarratorCmd
{
    /// <summary>A narrator line carries no emotion.</summary>
    public sealed class Data : SayCmdData;
}

public sealed partial class SayRightRewardCmd
{
    public sealed class Data : SayCmdData;
}

public sealed partial class SayMenuCmd
{
    /// <summary>
    /// Inherits the countdown fields, so code written against SayMenuCmdData can fill or read this
    /// record and those of SayMenuLeftCmd, SayMenu2Cmd and SayMenu3Cmd alike.
    /// </summary>
    public sealed class Data : SayMenuCmdData;
}

public sealed partial class SayMenuLeftCmd
{
    public sealed class Data : SayMenuCmdData;
}

public sealed partial class SayMenu2Cmd
{
    public sealed class Data : SayMenuCmdData
    {
        /// <summary>
        /// Lives on the derived record, so code that holds a SayMenuCmdData must cast to
        /// SayMenu2Cmd.Data to reach it.
        /// </summary>
        public string HintId = string.Empty;
    }
}

public sealed partial class SayMenu3Cmd
{
    public sealed class Data : SayMenuCmdData;
}

public sealed partial class SayMenuMiddleCmd
{
    /// <summary>
    /// Stands apart from SayMenuCmdData: it has a title id and no character id. Code that takes the
    /// shared menu record does not accept this one and has to handle it by its own type.
    /// </summary>
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string TextId = string.Empty;
        public string TitleTxtId = string.Empty;
        public string EmotionId = string.Empty;
        public string[] OptionsIds = [];
        /// <summary>
        /// Repeats the −1 default of SayMenuCmdData, because nothing is inherited here; a change to
        /// one default does not reach the other.
        /// </summary>
        public float AutoSelectTime = -1f;
    }
}

public sealed partial class ImageMenuCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string TextId = string.Empty;
        public string ImageId = string.Empty;
        public string[] OptionsIds = [];
    }
}

public sealed partial class SelectItemCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public Enums.SelectableItemType ItemType;
    }
}

public sealed partial class SelectCharacterOptionCmd
{
    /// <summary>The choices come from the configuration of the vertex.</summary>
    public sealed class Data
    {
        public string CmdId = string.Empty;
    }
}

public sealed partial class SelectOptionCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string TextId = string.Empty;
        public string CharacterId = string.Empty;
        public string EmotionId = string.Empty;
        public string[] OptionsIds = [];
    }
}

public sealed partial class SetLocationCmd
{
    public sealed class Data
    {
        public Enums.SetLocationCmdType Type;
        /// <summary>
        /// A new list for a new record, so it can be added to in place without touching another
        /// record, unlike the empty arrays, which are replaced whole.
        /// </summary>
        public List<string> MoveToAnchors = new();

        /// <summary>The chapter's location before this line.</summary>
        public string PrevLocationId = string.Empty;
        public string TitleTerm = string.Empty;
    }
}

public sealed partial class PlayerInputCmd
{
    public sealed class Data
    {
        public string InputType = string.Empty;
        public string CharacterId = string.Empty;
        public string DescriptionKey = string.Empty;
    }
}

public sealed partial class ItemMenuCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string LocalId = string.Empty;
        public string ObjectType = string.Empty;
        public string ObjectId = string.Empty;
        public string EmotionId = string.Empty;
        public string[] OptionsIds = [];
    }
}

public sealed partial class MultipleItemMenuCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string LocalId = string.Empty;
        /// <summary>
        /// Starts below zero, as in the dialogue menus, so that a time left out is not taken for a
        /// wait of zero seconds.
        /// </summary>
        public float AutoSelectTime = -1f;
    }
}

public sealed partial class ShotCharacterCmd
{
    public sealed class Data
    {
        public string CharacterId = string.Empty;
        public string EmotionId = string.Empty;
        public string LocationId = string.Empty;
        public string Position = string.Empty;
        public string ItemId = string.Empty;
    }
}

public sealed partial class LayerLocationCmd
{
    public sealed class Data
    {
        public SetLocationLayerHelper? SetLocationLayerHelper;
        public string LocationId = string.Empty;
        public string ItemId = string.Empty;

        /// <summary>"Show" or "Hide".</summary>
        public string Action = string.Empty;
    }
}

public sealed partial class MiniGameCmd
{
    /// <summary>
    /// The numbers are written out, so a member can be added or moved in the list without shifting
    /// the others. LockPicking is 0 and is therefore what a record says when its Type was not set.
    /// </summary>
    public enum Type
    {
        LockPicking = 0,
        ClearItem = 1,
        MagnifyingGlass = 2,
        Wires = 3,
        Puzzle = 4,
        Identikit = 5,
        Suspect = 6,
        GraphicKey = 7,
        Circles = 8,
        Jigsaw = 9,
        Bubbles = 10,
        WheelOfFortune = 11,
        PsychoPortrait = 12,
        Mirrors = 13,
        HamsterWheel = 14,
        FollowCat = 15,
    }

    public sealed class Data
    {
        public SetLocationLayerHelper? SetLocationLayerHelper;
        public MiniGameCmd.Type Type;
        /// <summary>
        /// Starts as "0", unlike the empty ids of the other records, so a test for an empty string
        /// does not tell that the line gave no option.
        /// </summary>
        public string OptionId = "0";
    }
}

public sealed partial class ScreenMessageCmd
{
    public sealed class Data
    {
        public string TextureId = string.Empty;
        public string TextId = string.Empty;
    }
}

public sealed partial class ImageSayCmd
{
    public sealed class Data
    {
        public string ImageId = string.Empty;
    }
}

public sealed partial class HOGLocationCmd
{
    public sealed class Data
    {
        public HOGLocationHelper? HOGHelper;
        public string LocationId = string.Empty;
    }
}

public sealed partial class EpilogueCmd
{
    public sealed class Data
    {
        public string TextId = string.Empty;
        public string CharacterId = string.Empty;
        public string EmotionId = string.Empty;
    }
}

public sealed partial class ResultsCmd
{
    public sealed class Data
    {
        /// <summary>
        /// Stays null when nobody asked to hear of the close, so it has to be invoked with a null
        /// test.
        /// </summary>
        public Action? OnCloseCallback;
    }
}

public sealed partial class ShowWindowCmd
{
    public sealed class Data
    {
        public Enums.UIBaseType WindowType;
        public string Attribute = string.Empty;
        public Action? OnCloseCallback;
    }
}

public sealed partial class HubCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string TextId = string.Empty;
        public string[] OptionsIds = [];
        public bool Tutorial;
    }
}

public sealed partial class InvestigationCmd
{
    public sealed class Data
    {
        public string CmdId = string.Empty;
        public string TextId = string.Empty;
        public int[] RightAnswers = [];
        public string[] OptionsIds = [];
        public bool Tutorial;
    }
}

public sealed partial class OutcomeCmd
{
    public sealed class Data
    {
        public string TitleWay = string.Empty;
        public List<string> Ids = new();
        public bool Tutorial;
    }
}

public sealed partial class PhoneChatCmd
{
    public enum MessageSide
    {
        Right = 0,
        Left = 1,
    }

    public enum MessagePosition
    {
        Start = 0,
        Continue = 1,
        End = 2,
    }

    public enum MessageType
    {
        You = 0,
        YouSelect = 1,
        Partner = 2,
    }

    public sealed class Data
    {
        public string HeaderTerm = string.Empty;
        public string ButtonTextTerm = string.Empty;
        public string ChatAvatarId = string.Empty;
        public MessageData MessageInfo;

        /// <summary>
        /// A struct inside the record: a copy taken from MessageInfo changes apart from the record,
        /// so edit the field in place or assign the whole value back. It has no initializers, so in
        /// a default value the strings and the list are null, unlike in the classes here. An unset
        /// MessageInfo reads as Right, Start and You, with no text field, because those enum
        /// members are 0.
        /// </summary>
        public struct MessageData
        {
            public string Id;
            public string MessageTextTerm;
            public PhoneChatCmd.MessageSide MessageSide;
            public string AvatarId;
            public PhoneChatCmd.MessagePosition Position;
            public string NameTerm;
            public PhoneChatCmd.MessageType MessageType;

            /// <summary>The player's answers of a choosing message.</summary>
            public List<string> CharacterMsgTerms;
            public bool ShowTextField;
        }
    }
}

public sealed partial class CutsceneCmd
{
    /// <summary>
    /// ZoomIn is 0, so a record whose AnimType was not set asks for a zoom in.
    /// </summary>
    public enum AnimationType
    {
        ZoomIn = 0,
        ZoomOut = 1,
        MoveLeftToRight = 2,
        MoveRightToLeft = 3,
    }

    public sealed class Data
    {
        public string IconId = string.Empty;
        public CutsceneCmd.AnimationType AnimType;
    }
}

public sealed partial class CustomizeCmd
{
    public sealed class Data
    {
        /// <summary>
        /// CustomizeCmd looks this up in the player's catalogue. An empty or unknown id finds
        /// nothing, and the command then passes the line over.
        /// </summary>
        public string itemId = string.Empty;
        /// <summary>
        /// Fills two labels, the title of the offer's card and that of the celebration.
        /// </summary>
        public string titleKey = string.Empty;
        public string descKey = string.Empty;
        /// <summary>
        /// A sprite name in the book's atlas; an empty string and the word "null" both hide the
        /// background.
        /// </summary>
        public string background = string.Empty;
    }
}
