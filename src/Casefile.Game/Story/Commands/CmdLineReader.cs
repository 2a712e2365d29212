using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

/// <summary>A script line that cannot become its command's record: a missing field or an unknown name.</summary>
public sealed class CmdLineException(string message) : FormatException(message);

/// <summary>What a record takes from outside its line.</summary>
public sealed class CmdLineContext
{
    /// <summary>The current vertex's name.</summary>
    public string CmdId = string.Empty;

    /// <summary>For a dialogue line: false when the previous line's instance is kept.</summary>
    public bool RestartAnimationOnShow = true;

    /// <summary>The chapter state a SetLocation line reads and writes (none: nothing is written).</summary>
    public ChapterState? Chapter;

    public SetLocationLayerHelper? LayerHelper;
    public HOGLocationHelper? HOGHelper;

    /// <summary>For a phone-chat line: whether a chat is open (its messages continue it).</summary>
    public bool ChatOpen;

    /// <summary>What the Results and ShowWindow records call when their window closes.</summary>
    public Action? OnClose;
}

/// <summary>
/// Turns the fields of a script line ("$"-separated, field 0 the type) into the data record of the
/// command that plays it. Fields are read by position and copied as they are.
/// </summary>
public static class CmdLineReader
{
    /// <summary>The record of a line of <paramref name="type"/>; throws <see cref="CmdLineException"/> for a line it cannot read.</summary>
    public static object Read(Enums.CmdType type, IReadOnlyList<string> f, CmdLineContext context)
    {
        ArgumentNullException.ThrowIfNull(f);
        ArgumentNullException.ThrowIfNull(context);
        var id = context.CmdId;
        return type switch
        {
            Enums.CmdType.Say => Say(f, context.RestartAnimationOnShow),
            Enums.CmdType.SayMenu => Menu(new SayMenuCmd.Data(), f, id, 3),
            Enums.CmdType.SayMenuLeft => Menu(new SayMenuLeftCmd.Data(), f, id, 3),
            Enums.CmdType.SayMenu2 => SayMenu2(f, id),
            Enums.CmdType.SayMenu3 => Menu(new SayMenu3Cmd.Data(), f, id, 5),
            Enums.CmdType.SayMenuMiddle => new SayMenuMiddleCmd.Data
            {
                CmdId = id, TextId = F(f, 1), TitleTxtId = F(f, 2), EmotionId = F(f, 3), OptionsIds = Fixed(f, 4, 5), AutoSelectTime = f.Count >= 10 ? Seconds(f, 9) : -1f,
            },
            Enums.CmdType.ImageMenu => new ImageMenuCmd.Data { CmdId = id, TextId = F(f, 1), ImageId = F(f, 2), OptionsIds = Fixed(f, 3, 3) },
            Enums.CmdType.SayRightReward => new SayRightRewardCmd.Data
            {
                Anchor = Enums.SayDialogAnchor.Right, TextId = F(f, 1), CharacterId = F(f, 2), EmotionId = F(f, 3), RestartAnimationOnShow = true,
            },
            Enums.CmdType.SelectItem => new SelectItemCmd.Data { CmdId = id, ItemType = Parse<Enums.SelectableItemType>(f, 1) },
            Enums.CmdType.SelectCharacterOption => new SelectCharacterOptionCmd.Data { CmdId = id },
            Enums.CmdType.SelectOption => new SelectOptionCmd.Data { CmdId = id, TextId = F(f, 1), CharacterId = F(f, 2), EmotionId = F(f, 3), OptionsIds = Fixed(f, 4, 2) },
            Enums.CmdType.SetLocation => SetLocation(f, context.Chapter),
            Enums.CmdType.PlayerInput => new PlayerInputCmd.Data { InputType = F(f, 1), CharacterId = F(f, 2), DescriptionKey = F(f, 3) },
            Enums.CmdType.ItemMenu => new ItemMenuCmd.Data
            {
                CmdId = id, LocalId = F(f, 1), ObjectType = F(f, 2), ObjectId = F(f, 3), EmotionId = F(f, 4), OptionsIds = Fixed(f, 5, 2),
            },
            Enums.CmdType.MultipleItemMenu => new MultipleItemMenuCmd.Data
            {
                CmdId = id, LocalId = F(f, 1), AutoSelectTime = f.Count >= 3 && f[2].Length > 0 ? Seconds(f, 2) : -1f,
            },
            Enums.CmdType.ShotCharacter => new ShotCharacterCmd.Data { CharacterId = F(f, 1), EmotionId = F(f, 2), LocationId = F(f, 3), Position = F(f, 4), ItemId = F(f, 5) },
            Enums.CmdType.LayerLocation => new LayerLocationCmd.Data { SetLocationLayerHelper = context.LayerHelper, LocationId = F(f, 1), ItemId = F(f, 2), Action = F(f, 3) },
            Enums.CmdType.MiniGame => new MiniGameCmd.Data { SetLocationLayerHelper = context.LayerHelper, Type = Parse<MiniGameCmd.Type>(f, 1), OptionId = f.Count >= 3 ? f[2] : "0" },
            Enums.CmdType.ScreenMessage => new ScreenMessageCmd.Data { TextureId = F(f, 1), TextId = F(f, 2) },
            Enums.CmdType.ImageSay => new ImageSayCmd.Data { ImageId = F(f, 1) },
            Enums.CmdType.HOGLocation => new HOGLocationCmd.Data { HOGHelper = context.HOGHelper, LocationId = F(f, 1) },
            Enums.CmdType.Epilogue => new EpilogueCmd.Data { TextId = F(f, 1), CharacterId = F(f, 2), EmotionId = F(f, 3) },
            Enums.CmdType.Results => new ResultsCmd.Data { OnCloseCallback = context.OnClose },
            Enums.CmdType.ShowWindow => new ShowWindowCmd.Data { WindowType = StoryWindow(f), Attribute = F(f, 2), OnCloseCallback = context.OnClose },
            Enums.CmdType.Hub => Hub(f, id),
            Enums.CmdType.Investigation => Investigation(f, id),
            Enums.CmdType.Outcome => Outcome(f),
            Enums.CmdType.PhoneChat => IsName<PhoneChatCmd.MessagePosition>(F(f, 1))
                ? (f[1] == nameof(PhoneChatCmd.MessagePosition.Start) && !context.ChatOpen ? CreateStartData(f) : CreateData(f))
                : CreatePrologueData(f),
            Enums.CmdType.Cutscene => new CutsceneCmd.Data { IconId = F(f, 1), AnimType = Parse<CutsceneCmd.AnimationType>(f, 2) },
            Enums.CmdType.Customize => new CustomizeCmd.Data { itemId = F(f, 1), titleKey = F(f, 2), descKey = F(f, 3), background = f.Count >= 5 ? f[4] : string.Empty },
            Enums.CmdType.UnlockSidekick => F(f, 1),
            _ => throw new CmdLineException("CMD_" + type + " has no record of its own"),
        };
    }

    /// <summary>The record of a Say line, by the anchor in field 1.</summary>
    public static SayCmdData Say(IReadOnlyList<string> f, bool restartAnimationOnShow)
    {
        var anchor = Parse<Enums.SayDialogAnchor>(f, 1);
        SayCmdData data = anchor switch
        {
            Enums.SayDialogAnchor.Left => new SayLeftCmd.Data(),
            Enums.SayDialogAnchor.Right => new SayRightCmd.Data(),
            Enums.SayDialogAnchor.Middle => new SayMiddleCmd.Data(),
            _ => new SayNarratorCmd.Data(),
        };
        data.Anchor = anchor;
        data.TextId = F(f, 2);
        data.CharacterId = F(f, 3);
        data.EmotionId = anchor == Enums.SayDialogAnchor.Narrator ? string.Empty : F(f, 4);
        data.RestartAnimationOnShow = restartAnimationOnShow;
        return data;
    }

    /// <summary>
    /// The record of a SetLocation line. Set and Flash make f2 the chapter's location and f3 its
    /// anchor; the record keeps the location that was current before.
    /// </summary>
    public static SetLocationCmd.Data SetLocation(IReadOnlyList<string> f, ChapterState? chapter)
    {
        var type = Parse<Enums.SetLocationCmdType>(f, 1);
        var data = new SetLocationCmd.Data { Type = type, PrevLocationId = chapter?.CurLocationId ?? string.Empty };
        if (type == Enums.SetLocationCmdType.Move)
        {
            data.MoveToAnchors = f.Skip(2).ToList();
            return data;
        }

        if (type is Enums.SetLocationCmdType.Set or Enums.SetLocationCmdType.Flash)
        {
            var location = F(f, 2);
            var anchor = F(f, 3);
            if (chapter is not null)
            {
                chapter.CurLocationId = location;
                chapter.CurLocationAnchor = anchor;
            }
        }

        data.TitleTerm = f.Count >= 5 ? f[4] : string.Empty;
        return data;
    }

    /// <summary>The first message of a chat that opens with this line.</summary>
    public static PhoneChatCmd.Data CreateStartData(IReadOnlyList<string> f) => new()
    {
        HeaderTerm = F(f, 3),
        ButtonTextTerm = F(f, 4),
        ChatAvatarId = F(f, 5),
        MessageInfo = new PhoneChatCmd.Data.MessageData
        {
            Position = Parse<PhoneChatCmd.MessagePosition>(f, 1),
            MessageType = Parse<PhoneChatCmd.MessageType>(f, 2),
            Id = F(f, 6),
            MessageTextTerm = F(f, 7),
            NameTerm = F(f, 8),
            MessageSide = Parse<PhoneChatCmd.MessageSide>(f, 9),
            AvatarId = F(f, 10),
            CharacterMsgTerms = new List<string>(),
            ShowTextField = true,
        },
    };

    /// <summary>A further message of the open chat.</summary>
    public static PhoneChatCmd.Data CreateData(IReadOnlyList<string> f)
    {
        var position = Parse<PhoneChatCmd.MessagePosition>(f, 1);
        var type = Parse<PhoneChatCmd.MessageType>(f, 2);
        return new PhoneChatCmd.Data
        {
            MessageInfo = new PhoneChatCmd.Data.MessageData
            {
                Position = position,
                MessageType = type,
                Id = F(f, 3),
                MessageTextTerm = F(f, 4),
                NameTerm = F(f, 5),
                MessageSide = Parse<PhoneChatCmd.MessageSide>(f, 6),
                AvatarId = F(f, 7),
                ShowTextField = position != PhoneChatCmd.MessagePosition.End,
                CharacterMsgTerms = type == PhoneChatCmd.MessageType.YouSelect ? f.Skip(8).ToList() : new List<string>(),
            },
        };
    }

    /// <summary>A message whose line names no position: a partner's message with the chat's header first.</summary>
    public static PhoneChatCmd.Data CreatePrologueData(IReadOnlyList<string> f) => new()
    {
        HeaderTerm = F(f, 1),
        ButtonTextTerm = F(f, 2),
        ChatAvatarId = F(f, 3),
        MessageInfo = new PhoneChatCmd.Data.MessageData
        {
            Id = F(f, 4),
            MessageTextTerm = F(f, 5),
            NameTerm = F(f, 6),
            MessageSide = Parse<PhoneChatCmd.MessageSide>(f, 7),
            AvatarId = F(f, 8),
            Position = Parse<PhoneChatCmd.MessagePosition>(f, 9),
            MessageType = PhoneChatCmd.MessageType.Partner,
            CharacterMsgTerms = new List<string>(),
            ShowTextField = false,
        },
    };

    /// <summary>Field <paramref name="i"/>; a line without it cannot be played.</summary>
    public static string F(IReadOnlyList<string> f, int i) =>
        i < f.Count ? f[i] : throw new CmdLineException(f.FirstOrDefault() + " needs field " + i + " (the line has " + f.Count + ")");

    /// <summary>An enumeration field by exact value name or decimal value of a defined member.</summary>
    public static T Parse<T>(IReadOnlyList<string> f, int i)
        where T : struct, Enum
    {
        var text = F(f, i);
        return Enum.TryParse<T>(text, false, out var value) && Enum.IsDefined(value) && !text.Contains(',')
            ? value
            : throw new CmdLineException(f[0] + ": '" + text + "' is no " + typeof(T).Name);
    }

    /// <summary>
    /// A ShowWindow line's window: by exact name only (a number could reach any kind) and only a kind
    /// a story may open.
    /// </summary>
    public static Enums.UIBaseType StoryWindow(IReadOnlyList<string> f)
    {
        var text = F(f, 1);
        if (!IsName<Enums.UIBaseType>(text))
        {
            throw new CmdLineException(f[0] + ": '" + text + "' names no window");
        }

        var type = Enum.Parse<Enums.UIBaseType>(text);
        return ShowWindowCmd.IsStoryWindow(type) ? type : throw new CmdLineException(f[0] + ": a story may not open the window " + text);
    }

    /// <summary>Whether <paramref name="text"/> is a member name of <typeparamref name="T"/> (exact case).</summary>
    public static bool IsName<T>(string text)
        where T : struct, Enum => Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);

    /// <summary>
    /// Fields from <paramref name="from"/> up to the first empty one or the line's end; "tutorial"
    /// is no entry but marks the line.
    /// </summary>
    public static List<string> UntilEmpty(IReadOnlyList<string> f, int from, out bool tutorial)
    {
        tutorial = false;
        var list = new List<string>();
        for (var i = from; i < f.Count && f[i].Length > 0; i++)
        {
            if (f[i] == "tutorial")
            {
                tutorial = true;
            }
            else
            {
                list.Add(f[i]);
            }
        }

        return list;
    }

    private static float Seconds(IReadOnlyList<string> f, int i) =>
        float.TryParse(F(f, i), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s)
            ? s
            : throw new CmdLineException(f[0] + ": '" + f[i] + "' is no number of seconds");

    private static int Integer(IReadOnlyList<string> f, int i) =>
        int.TryParse(F(f, i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new CmdLineException(f[0] + ": '" + f[i] + "' is no integer");

    private static string[] Fixed(IReadOnlyList<string> f, int from, int count)
    {
        var ids = new string[count];
        for (var k = 0; k < count; k++)
        {
            ids[k] = F(f, from + k);
        }

        return ids;
    }

    private static T Menu<T>(T data, IReadOnlyList<string> f, string id, int options)
        where T : SayMenuCmdData
    {
        data.CmdId = id;
        data.TextId = F(f, 1);
        data.CharacterId = F(f, 2);
        data.EmotionId = F(f, 3);
        data.OptionsIds = Fixed(f, 4, options);
        var timeField = 4 + options;
        data.AutoSelectTime = f.Count > timeField ? Seconds(f, timeField) : -1f;
        return data;
    }

    private static SayMenu2Cmd.Data SayMenu2(IReadOnlyList<string> f, string id) => new()
    {
        CmdId = id,
        TextId = F(f, 1),
        HintId = F(f, 2),
        CharacterId = F(f, 3),
        EmotionId = F(f, 4),
        OptionsIds = Fixed(f, 5, 3),
        AutoSelectTime = f.Count >= 9 ? Seconds(f, 8) : -1f,
    };

    private static HubCmd.Data Hub(IReadOnlyList<string> f, string id)
    {
        var text = F(f, 1);
        var options = UntilEmpty(f, 2, out var tutorial);
        return new HubCmd.Data { CmdId = id, TextId = text, OptionsIds = options.ToArray(), Tutorial = tutorial };
    }

    private static InvestigationCmd.Data Investigation(IReadOnlyList<string> f, string id)
    {
        var text = F(f, 1);
        var answers = new[] { Integer(f, 2), Integer(f, 3) };
        var options = UntilEmpty(f, 4, out var tutorial);
        return new InvestigationCmd.Data { CmdId = id, TextId = text, RightAnswers = answers, OptionsIds = options.ToArray(), Tutorial = tutorial };
    }

    private static OutcomeCmd.Data Outcome(IReadOnlyList<string> f)
    {
        var title = F(f, 1);
        var ids = UntilEmpty(f, 2, out var tutorial);
        return new OutcomeCmd.Data { TitleWay = title, Ids = ids, Tutorial = tutorial };
    }
}
