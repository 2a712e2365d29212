/*
 * Describes the object pools behind the story commands, so that the code that binds them need not
 * name the command classes. An entry pairs a template name and a class name with a first size and
 * two delegates: one binds the command's factory to its pool, the other unbinds that factory.
 * Building the table binds nothing; that happens when a holder of the table runs a delegate.
 */
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>The 34 pools of story-command objects: template name, class, first size.</summary>
public sealed class CmdPoolTable : ICmdPoolTable
{
    public IReadOnlyList<CmdPoolEntry> Entries { get; } =
    [
        Entry<CustomizeCmd>("customize_cmd", 1),
        Entry<CutsceneCmd>("cutscene_cmd", 1),
        Entry<EpilogueCmd>("epilogue_cmd", 1),
        Entry<HOGLocationCmd>("hoglocation_cmd", 1),
        Entry<HubCmd>("hub_cmd", 1),
        Entry<ImageMenuCmd>("imagemenu_cmd", 1),
        Entry<ImageSayCmd>("imagesay_cmd", 1),
        Entry<InvestigationCmd>("investigation_cmd", 1),
        Entry<ItemMenuCmd>("itemmenu_cmd", 1),
        Entry<LayerLocationCmd>("layerlocation_cmd", 1),
        Entry<MiniGameCmd>("minigame_cmd", 1),
        Entry<MultipleItemMenuCmd>("multypleitemmenu_cmd", 1),
        Entry<OutcomeCmd>("outcome_cmd", 1),
        Entry<PhoneChatCmd>("phonechat_cmd", 1),
        Entry<PlayerInputCmd>("playerinput_cmd", 1),
        Entry<ResultsCmd>("results_cmd", 1),
        Entry<SayLeftCmd>("sayleft_cmd", 2),
        Entry<SayMenu2Cmd>("saymenu2_cmd", 1),
        Entry<SayMenu3Cmd>("saymenu3_cmd", 1),
        Entry<SayMenuCmd>("saymenu_cmd", 1),
        Entry<SayMenuLeftCmd>("saymenuleft_cmd", 1),
        Entry<SayMenuMiddleCmd>("saymenumiddle_cmd", 1),
        Entry<SayMiddleCmd>("saymiddle_cmd", 2),
        Entry<SayNarratorCmd>("saynarrator_cmd", 1),
        Entry<SayRightCmd>("sayright_cmd", 2),
        Entry<SayRightRewardCmd>("sayrightreward_cmd", 1),
        Entry<ScreenMessageCmd>("screenmessage_cmd", 1),
        Entry<SelectCharacterOptionCmd>("selectcharacteroption_cmd", 1),
        Entry<SelectItemCmd>("selectitem_cmd", 1),
        Entry<SelectOptionCmd>("selectoption_cmd", 1),
        Entry<SetLocationCmd>("setlocation_cmd", 1),
        Entry<ShotCharacterCmd>("shotcharacter_cmd", 1),
        Entry<ShowWindowCmd>("showwindow_cmd", 1),
        Entry<UnlockSidekickCmd>("unlocksidekick_cmd", 1),
    ];

    /// <summary>
    /// T ties an entry together: factory, pool and built template come from the same command class.
    /// BookCmdBase&lt;T&gt;.Factory is a different type for a different T, so the entries do not
    /// bind over one another, and the second delegate must name the same factory type as the first.
    /// The template name is text the compiler cannot check, while the class name follows a rename
    /// of T.
    /// </summary>
    private static CmdPoolEntry Entry<T>(string templateName, int size)
        where T : BookCmdBase<T>, new() =>
        new(templateName, typeof(T).Name, size,
            (bindings, template, parent) => bindings.BindFactory<BookCmdBase<T>.Factory>()
                .FromPool<BookCmdBase<T>.Pool>(size, CmdTemplate.Build<T>(template), parent),
            bindings => bindings.Unbind<BookCmdBase<T>.Factory>());
}
