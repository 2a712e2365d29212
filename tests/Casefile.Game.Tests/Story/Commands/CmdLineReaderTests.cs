/*
 * Checks how a command line, split at its $ signs, becomes the typed record its command works
 * with, and which lines are refused. The main test reads one line per case and compares chosen
 * fields through Describe, which finds them by name with reflection, so one test serves many
 * record classes. The others cover what the reader takes from its context: the chapter's location,
 * whether a chat is open and the close callback. Reading a location line also writes to the
 * chapter state, so those tests look at the state before and after.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Xunit;

namespace Casefile.Game.Tests.Story.Commands;

public class CmdLineReaderTests
{
    /// <summary>The named fields of a record as "Name=value", lists as "[a,b]".</summary>
    public static string Describe(object record, string name)
    {
        var value = record;
        // A dotted name walks into nested records: MessageInfo.Position first reads MessageInfo
        // and then Position on that value.
        foreach (var part in name.Split('.'))
        {
            // Looks for public instance fields, not properties. A misspelt name in a case throws
            // here with the class and field, so it cannot pass as a null value.
            var field = value!.GetType().GetField(part, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException(value.GetType().Name + " has no field " + part);
            value = field.GetValue(value);
        }

        // The string arm must stand before the list arm, as a string is itself a sequence and
        // would print as single characters. Floats use the invariant culture, so 2.5 does not
        // become 2,5 on some machines. A null reference and the text null both print as null, so a
        // case cannot tell them apart; an empty string prints as nothing.
        return value switch
        {
            string s => s,
            float x => x.ToString(CultureInfo.InvariantCulture),
            IEnumerable list => "[" + string.Join(",", list.Cast<object>()) + "]",
            null => "null",
            _ => value.ToString()!,
        };
    }

    // line, record class, expected fields ("Field=value", separated by ";").
    [Theory]
    [InlineData("CMD_Say$Left$t$hale$sad", "SayLeftCmd+Data", "Anchor=Left;TextId=t;CharacterId=hale;EmotionId=sad;RestartAnimationOnShow=True")]
    [InlineData("CMD_Say$Right$t$You$neutral", "SayRightCmd+Data", "Anchor=Right;CharacterId=You;EmotionId=neutral")]
    [InlineData("CMD_Say$Middle$t$oskar$angry", "SayMiddleCmd+Data", "Anchor=Middle;TextId=t")]
    [InlineData("CMD_Say$Narrator$t$null", "SayNarratorCmd+Data", "Anchor=Narrator;TextId=t;CharacterId=null;EmotionId=")]
    [InlineData("CMD_Say$3$t$null", "SayNarratorCmd+Data", "Anchor=Narrator")]
    [InlineData("CMD_SayMenu$q$hale$neutral$o0$o1$null", "SayMenuCmd+Data", "CmdId=S6;TextId=q;CharacterId=hale;EmotionId=neutral;OptionsIds=[o0,o1,null];AutoSelectTime=-1")]
    [InlineData("CMD_SayMenu$q$hale$neutral$o0$o1$null$5", "SayMenuCmd+Data", "AutoSelectTime=5")]
    [InlineData("CMD_SayMenuLeft$q$hale$neutral$o0$o1$o2$2.5", "SayMenuLeftCmd+Data", "OptionsIds=[o0,o1,o2];AutoSelectTime=2.5")]
    [InlineData("CMD_SayMenu2$q$hint$hale$sad$a$b$c", "SayMenu2Cmd+Data", "TextId=q;HintId=hint;CharacterId=hale;EmotionId=sad;OptionsIds=[a,b,c];AutoSelectTime=-1")]
    [InlineData("CMD_SayMenu2$q$hint$hale$sad$a$b$c$7", "SayMenu2Cmd+Data", "AutoSelectTime=7")]
    [InlineData("CMD_SayMenu3$q$hale$sad$a$b$c$d$e$3", "SayMenu3Cmd+Data", "OptionsIds=[a,b,c,d,e];AutoSelectTime=3")]
    [InlineData("CMD_SayMenuMiddle$q$title$sad$a$b$c$d$e", "SayMenuMiddleCmd+Data", "TextId=q;TitleTxtId=title;EmotionId=sad;OptionsIds=[a,b,c,d,e];AutoSelectTime=-1")]
    [InlineData("CMD_ImageMenu$q$img$a$b$c", "ImageMenuCmd+Data", "CmdId=S6;TextId=q;ImageId=img;OptionsIds=[a,b,c]")]
    [InlineData("CMD_SayRightReward$t$hale$smile", "SayRightRewardCmd+Data", "Anchor=Right;TextId=t;CharacterId=hale;EmotionId=smile;RestartAnimationOnShow=True")]
    [InlineData("CMD_SelectItem$Glasses", "SelectItemCmd+Data", "CmdId=S6;ItemType=Glasses")]
    [InlineData("CMD_SelectCharacterOption", "SelectCharacterOptionCmd+Data", "CmdId=S6")]
    [InlineData("CMD_SelectOption$q$hale$neutral$o0$o1", "SelectOptionCmd+Data", "TextId=q;CharacterId=hale;OptionsIds=[o0,o1]")]
    [InlineData("CMD_SetLocation$Move$left$right$far$title", "SetLocationCmd+Data", "Type=Move;MoveToAnchors=[left,right,far,title];TitleTerm=;PrevLocationId=harbour_office")]
    [InlineData("CMD_SetLocation$Look$x$y$title", "SetLocationCmd+Data", "Type=Look;TitleTerm=title;MoveToAnchors=[]")]
    [InlineData("CMD_SetLocation$Set$pier_7$center", "SetLocationCmd+Data", "Type=Set;TitleTerm=;PrevLocationId=harbour_office")]
    [InlineData("CMD_PlayerInput$Name$You$desc", "PlayerInputCmd+Data", "InputType=Name;CharacterId=You;DescriptionKey=desc")]
    [InlineData("CMD_ItemMenu$loc$shelf$box$sad$a$b", "ItemMenuCmd+Data", "LocalId=loc;ObjectType=shelf;ObjectId=box;EmotionId=sad;OptionsIds=[a,b]")]
    [InlineData("CMD_MultipleItemMenu$loc$", "MultipleItemMenuCmd+Data", "LocalId=loc;AutoSelectTime=-1")]
    [InlineData("CMD_MultipleItemMenu$loc", "MultipleItemMenuCmd+Data", "AutoSelectTime=-1")]
    [InlineData("CMD_MultipleItemMenu$loc$12", "MultipleItemMenuCmd+Data", "AutoSelectTime=12")]
    [InlineData("CMD_ShotCharacter$hale$sad$pier$left$hat", "ShotCharacterCmd+Data", "CharacterId=hale;EmotionId=sad;LocationId=pier;Position=left;ItemId=hat")]
    [InlineData("CMD_LayerLocation$pier$crate$Hide", "LayerLocationCmd+Data", "LocationId=pier;ItemId=crate;Action=Hide")]
    [InlineData("CMD_MiniGame$Wires", "MiniGameCmd+Data", "Type=Wires;OptionId=0")]
    [InlineData("CMD_MiniGame$Jigsaw$2", "MiniGameCmd+Data", "Type=Jigsaw;OptionId=2")]
    [InlineData("CMD_ScreenMessage$tex$t", "ScreenMessageCmd+Data", "TextureId=tex;TextId=t")]
    [InlineData("CMD_ImageSay$img", "ImageSayCmd+Data", "ImageId=img")]
    [InlineData("CMD_HOGLocation$attic", "HOGLocationCmd+Data", "LocationId=attic")]
    [InlineData("CMD_Epilogue$t$hale$sad", "EpilogueCmd+Data", "TextId=t;CharacterId=hale;EmotionId=sad")]
    [InlineData("CMD_ShowWindow$RateUsWindow$attr", "ShowWindowCmd+Data", "WindowType=RateUsWindow;Attribute=attr")]
    [InlineData("CMD_ShowWindow$BadgesWindow$badges", "ShowWindowCmd+Data", "WindowType=BadgesWindow;Attribute=badges")]
    [InlineData("CMD_Hub$t$a$tutorial$b$$c", "HubCmd+Data", "TextId=t;OptionsIds=[a,b];Tutorial=True")]
    [InlineData("CMD_Hub$t$a$b$c", "HubCmd+Data", "OptionsIds=[a,b,c];Tutorial=False")]
    [InlineData("CMD_Investigation$t$1$3$a$b$$c", "InvestigationCmd+Data", "TextId=t;RightAnswers=[1,3];OptionsIds=[a,b];Tutorial=False")]
    [InlineData("CMD_Outcome$way$x$y$tutorial", "OutcomeCmd+Data", "TitleWay=way;Ids=[x,y];Tutorial=True")]
    [InlineData("CMD_Cutscene$icon$MoveRightToLeft", "CutsceneCmd+Data", "IconId=icon;AnimType=MoveRightToLeft")]
    [InlineData("CMD_Customize$coat$title$desc", "CustomizeCmd+Data", "itemId=coat;titleKey=title;descKey=desc;background=")]
    [InlineData("CMD_Customize$coat$title$desc$bg", "CustomizeCmd+Data", "background=bg")]
    [InlineData("CMD_PhoneChat$Start$You$head$btn$ava$m1$text$name$Left$ava2", "PhoneChatCmd+Data",
        "HeaderTerm=head;ButtonTextTerm=btn;ChatAvatarId=ava;MessageInfo.Position=Start;MessageInfo.MessageType=You;MessageInfo.Id=m1;MessageInfo.MessageTextTerm=text;MessageInfo.NameTerm=name;MessageInfo.MessageSide=Left;MessageInfo.AvatarId=ava2;MessageInfo.ShowTextField=True")]
    [InlineData("CMD_PhoneChat$Continue$YouSelect$m2$text$name$Right$ava$a1$$a3", "PhoneChatCmd+Data",
        "HeaderTerm=;MessageInfo.Position=Continue;MessageInfo.MessageType=YouSelect;MessageInfo.Id=m2;MessageInfo.MessageSide=Right;MessageInfo.AvatarId=ava;MessageInfo.CharacterMsgTerms=[a1,,a3];MessageInfo.ShowTextField=True")]
    [InlineData("CMD_PhoneChat$End$Partner$m3$text$name$Left$ava$x", "PhoneChatCmd+Data", "MessageInfo.Position=End;MessageInfo.CharacterMsgTerms=[];MessageInfo.ShowTextField=False")]
    [InlineData("CMD_PhoneChat$head$btn$ava$m4$text$name$Left$ava2$Continue", "PhoneChatCmd+Data",
        "HeaderTerm=head;ButtonTextTerm=btn;ChatAvatarId=ava;MessageInfo.Id=m4;MessageInfo.MessageTextTerm=text;MessageInfo.NameTerm=name;MessageInfo.AvatarId=ava2;MessageInfo.Position=Continue;MessageInfo.MessageType=Partner;MessageInfo.ShowTextField=False")]
    [InlineData("CMD_UnlockSidekick$mira", "String", "")]
    public void Each_line_becomes_its_record(string line, string recordClass, string expected)
    {
        // Field 0 is the command name and the arguments start at field 1. Splitting keeps empty
        // fields, so $$ yields an empty argument and later ones hold their positions. In
        // CMD_Hub$t$a$tutorial$b$$c the word tutorial sets the flag and is left out of the
        // options, and the list ends at the empty field: the options are a and b, and c is not
        // read.
        var fields = line.Split('$');
        // Cuts the four characters of CMD_ before the type is looked up by name.
        var type = Enum.Parse<Enums.CmdType>(fields[0][4..]);
        // The location cases expect harbour_office as PrevLocationId, which the reader can get
        // just from this state.
        var chapter = new ChapterState { CurLocationId = "harbour_office" };
        // The type picks the layout, and some layouts depend on the fields too. SetLocation with
        // Move takes all the later fields as anchors, even one called title, while Look takes the
        // fourth field as its title. PhoneChat looks at field 1: Start, Continue or End names the
        // position, and another word, such as head, means the layout with the header first and the
        // position last. S6 comes back as the CmdId of records that have one.
        var record = CmdLineReader.Read(type, fields, new CmdLineContext { CmdId = "S6", Chapter = chapter });

        // The record classes are nested, so the full name ends in a form like SayLeftCmd+Data.
        // Cutting at the last dot keeps the outer class, without which the Data classes would look
        // alike.
        Assert.Equal(recordClass, record.GetType().FullName!.Split('.')[^1]);
        // Just the listed fields are compared, so a case can name the one it is about. Values left
        // out of a line have defaults: AutoSelectTime is -1 when the time is missing or empty,
        // OptionId is 0 and background is empty.
        foreach (var pair in expected.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign, so a value may be empty, as in TitleTerm=.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.True(value == Describe(record, name), line + ": " + name + " is '" + Describe(record, name) + "', not '" + value + "'");
        }

        // UnlockSidekick yields the bare id and not a record, so there are no fields to list and
        // its value is checked here.
        if (record is string sidekick)
        {
            Assert.Equal("mira", sidekick);
        }
    }

    [Fact]
    public void A_location_line_keeps_the_previous_place_and_writes_the_new_one_except_for_a_move()
    {
        var chapter = new ChapterState { CurLocationId = "harbour_office", CurLocationAnchor = "left" };

        var set = CmdLineReader.SetLocation("CMD_SetLocation$Flash$pier_7$center$title".Split('$'), chapter);
        // The old location is put into the record before the state is overwritten; in the other
        // order PrevLocationId would be pier_7.
        Assert.Equal(("harbour_office", "title"), (set.PrevLocationId, set.TitleTerm));
        Assert.Equal(("pier_7", "center"), (chapter.CurLocationId, chapter.CurLocationAnchor));

        // A move stays within the present place. Its previous location is pier_7, written by the
        // line above, and neither the location nor the anchor in the state changes.
        var move = CmdLineReader.SetLocation("CMD_SetLocation$Move$far".Split('$'), chapter);
        Assert.Equal("pier_7", move.PrevLocationId);
        Assert.Equal(("pier_7", "center"), (chapter.CurLocationId, chapter.CurLocationAnchor));
    }

    [Fact]
    public void A_chat_that_is_open_takes_a_start_line_as_a_further_message()
    {
        // The line has eight fields. With no chat open, a Start line carries header, button and
        // avatar before its message, and field 3 would be the header.
        var fields = "CMD_PhoneChat$Start$Partner$m5$text$name$Left$ava".Split('$');
        var record = (PhoneChatCmd.Data)CmdLineReader.Read(Enums.CmdType.PhoneChat, fields, new CmdLineContext { ChatOpen = true });

        // With the chat open, field 3 is read as the message id m5 and the header stays empty.
        Assert.Equal(("m5", "", true), (record.MessageInfo.Id, record.HeaderTerm, record.MessageInfo.ShowTextField));
    }

    [Fact]
    public void Close_callbacks_and_scene_helpers_come_from_the_context()
    {
        var closed = 0;
        // The context supplies the one callback. Both records below must hand it on, so calling
        // each raises the counter to 2.
        var context = new CmdLineContext { OnClose = () => closed++ };
        ((ResultsCmd.Data)CmdLineReader.Read(Enums.CmdType.Results, ["CMD_Results"], context)).OnCloseCallback!();
        ((ShowWindowCmd.Data)CmdLineReader.Read(Enums.CmdType.ShowWindow, ["CMD_ShowWindow", "RateUsWindow", ""], context)).OnCloseCallback!();
        Assert.Equal(2, closed);
    }

    // Lines that cannot be read: the reader says which, so the story can log it and go on.
    [Theory]
    [InlineData("CMD_Say$Left$t$hale", "needs field 4")]
    [InlineData("CMD_Say$Above$t$hale$sad", "'Above' is no SayDialogAnchor")]
    [InlineData("CMD_Say$left$t$hale$sad", "'left' is no SayDialogAnchor")]
    [InlineData("CMD_Say$7$t$hale$sad", "'7' is no SayDialogAnchor")]
    [InlineData("CMD_Say$Left,Right$t$hale$sad", "is no SayDialogAnchor")]
    [InlineData("CMD_SayMenu$q$hale$neutral$o0$o1", "needs field 6")]
    [InlineData("CMD_SayMenu$q$hale$neutral$o0$o1$null$soon", "'soon' is no number of seconds")]
    [InlineData("CMD_SetLocation$Set$pier_7", "needs field 3")]
    [InlineData("CMD_Investigation$t$one$3", "'one' is no integer")]
    [InlineData("CMD_MiniGame$Chess", "'Chess' is no Type")]
    [InlineData("CMD_PhoneChat$Start$You$head", "needs field 4")]
    public void A_line_it_cannot_read_is_refused_with_the_reason(string line, string reason)
    {
        // Field numbers in the reasons count from 0, with the command name as 0.
        // CMD_Say$Left$t$hale ends at field 3, so the missing emotion is field 4. For SayMenu the
        // third option must be present even if it is the word null, which is why a line ending at
        // o1 needs field 6.
        var fields = line.Split('$');
        var type = Enum.Parse<Enums.CmdType>(fields[0][4..]);
        // Enum fields need an exact name or a defined number: $3 reads as Narrator in the test
        // above, while 7, left and Left,Right are refused here. The chapter state is supplied so
        // that the location line fails for its missing field and not for lack of a state.
        var error = Assert.Throws<CmdLineException>(() => CmdLineReader.Read(type, fields, new CmdLineContext { Chapter = new ChapterState() }));
        // Matches a part of the message, so the wording around the reason may change without
        // breaking the cases.
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_refused_location_line_leaves_the_chapter_state_as_it_was()
    {
        var chapter = new ChapterState { CurLocationId = "harbour_office", CurLocationAnchor = "left" };
        // Set needs an anchor in field 3, and this line stops at field 2. The location pier_7 is
        // there and could be read, so the test shows that the state is written after the needed
        // fields have been checked.
        Assert.Throws<CmdLineException>(() => CmdLineReader.SetLocation("CMD_SetLocation$Set$pier_7".Split('$'), chapter));
        // Both values are compared because a half-done write would pair the new location with the
        // old anchor.
        Assert.Equal(("harbour_office", "left"), (chapter.CurLocationId, chapter.CurLocationAnchor));
    }
}
