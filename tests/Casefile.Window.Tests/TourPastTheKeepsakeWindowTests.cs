/*
 * Sends the Night, Dawn, Hub, Case and Close stages through the inherited Walk, once in English
 * and once in Russian. Each test passes a language tag, one stage and the list of screens that
 * stage must leave pictures of. Walk runs the tour into a folder of its own and fails on a bad
 * exit code, a missing picture, a layout fault or a dead button. The classes add no state; the
 * base class owns the folder and its cleanup.
 */
using Casefile.App;

namespace Casefile.Window.Tests;

// The tour past the first keepsake offer: each stretch of the first chapter in each language is a class of its
// own, so that the stretches run side by side; each starts by the developer's go-to on a game of its own.

public sealed class TourNightInEnglishWindowTests : TourWalk
{
    /// <summary>
    /// Minutes is an estimate used for ordering, not a time limit; the limit is RunBound in
    /// WindowTestProcess.
    /// </summary>
    [WindowFact(Minutes = 2)]
    public void The_night_from_the_net_loft_to_the_dawn_in_English() => Walk("en", [TourStage.Night], TourScreens.Night);
}

public sealed class TourNightInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_night_from_the_net_loft_to_the_dawn_in_Russian() => Walk("ru", [TourStage.Night], TourScreens.Night);
}

public sealed class TourDawnInEnglishWindowTests : TourWalk
{
    /// <summary>
    /// Walk wants each listed screen at both sizes, so reading_Cutscene also needs
    /// reading_Cutscene_1920x1080.
    /// </summary>
    [WindowFact(Minutes = 1)]
    public void The_dawn_the_phone_chat_and_the_partners_in_English() => Walk("en", [TourStage.Dawn], TourScreens.Dawn);
}

public sealed class TourDawnInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 1)]
    public void The_dawn_the_phone_chat_and_the_partners_in_Russian() => Walk("ru", [TourStage.Dawn], TourScreens.Dawn);
}

public sealed class TourHubInEnglishWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_hub_and_its_three_leads_in_English() => Walk("en", [TourStage.Hub], TourScreens.Hub);
}

public sealed class TourHubInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_hub_and_its_three_leads_in_Russian() => Walk("ru", [TourStage.Hub], TourScreens.Hub);
}

public sealed class TourCaseInEnglishWindowTests : TourWalk
{
    [WindowFact(Minutes = 3)]
    public void The_investigation_the_outcome_the_name_and_the_quiz_up_to_the_results_in_English() => Walk("en", [TourStage.Case], TourScreens.Case);
}

public sealed class TourCaseInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 3)]
    public void The_investigation_the_outcome_the_name_and_the_quiz_up_to_the_results_in_Russian() => Walk("ru", [TourStage.Case], TourScreens.Case);
}

public sealed class TourCloseInEnglishWindowTests : TourWalk
{
    /// <summary>
    /// The ten names in TourScreens.Close make twenty required pictures.
    /// </summary>
    [WindowFact(Minutes = 2)]
    public void The_epilogue_and_the_last_menus_to_the_chapters_end_in_English() => Walk("en", [TourStage.Close], TourScreens.Close);
}

public sealed class TourCloseInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_epilogue_and_the_last_menus_to_the_chapters_end_in_Russian() => Walk("ru", [TourStage.Close], TourScreens.Close);
}
