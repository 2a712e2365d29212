/*
 * Checks what the rooms menu tells the player in two languages, and one further way into the
 * agency. The two language tests only pass their expected texts to RoomsMenuMarks, which starts a
 * session in that language and makes the checks, so a new language needs just another call. The
 * last test reaches the own room through the reputation window, without touching a room button.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

// The rooms menu as the player reads it: the own room's agency level from the demo server, the partner's
// sign and birthday and affection level, and a play-style counter that explains itself when tapped.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_rooms_menu_shows_levels_signs_and_birthdays_and_a_tapped_play_style_explains_itself_until_a_tap_closes_it() =>
        RoomsMenuMarks("English", "Aries", "Born 14 April", "Affection 1: 0 / 10", "Empath");

    [WindowFact]
    public void In_Russian_the_rooms_menu_reads_the_sign_birthday_affection_and_play_style_in_Russian() =>
        RoomsMenuMarks("Russian", "Овен", "Родилась 14 апреля", "Симпатия 1: 0 / 10", "Эмпат");

    /// <summary>
    /// The expected texts describe a player who has earned nothing yet: affection level 1 with 0 of
    /// 10 points. The language also goes into the capture names, which keeps the pictures of the
    /// two runs apart.
    /// </summary>
    private void RoomsMenuMarks(string language, string sign, string birthday, string affection, string style)
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: language);
        var loop = run.Loop;
        var agency = OpenAgency(run);
        var (own, partner) = (agency.RoomButtons[0], agency.RoomButtons[1]);

        // The agency's first level is under way on the demo server; Iris's first battle-pass level too.
        Assert.True(loop.RunUntil(() => own.questGrp!.ActiveInHierarchy && own.reputationNum!.Text == "1" && partner.affectionProgressGrp!.ActiveInHierarchy, 20), "the levels did not show");
        Assert.Equal((sign, birthday), (partner.partnerZodiac!.Text, partner.partnerBirthDay!.Text));
        Assert.Equal(affection, partner.affectionProgressTxt!.Text);
        // The pictures only have to be there; which ones they are is not checked.
        Assert.NotNull(own.levelCover!.Sprite);
        Assert.NotNull(partner.affectionIcon!.Sprite);
        Capture(loop, run.Screen, "agency_menu_marks_" + language);

        TapStill(run, own.playstyles[0].button!);
        var popup = agency._playStylePopup!;
        // The pop-up fades in, and its closing button takes taps only once it is interactable, so
        // both are awaited before it is tapped.
        Assert.True(loop.RunUntil(() => popup.Alpha >= 1f && agency._playStylePopupBtn!.Interactable, 20), "the play style's pop-up did not open");
        Assert.Equal(style, agency._playStylePopupTitle!.Text);
        Assert.True(own.playstyles[0].selected!.ActiveSelf);
        // The counter belongs to the own room's entry, so tapping it must not count as tapping the
        // room.
        Assert.Null(agency.GetCurRoom());
        Capture(loop, run.Screen, "agency_play_style_" + language);

        // A tap anywhere closes it; the room underneath is not entered.
        TapStill(run, agency._playStylePopupBtn!);
        // Waits for the object to be switched off, not just faded out, so no invisible pop-up is
        // left to catch the next tap.
        Assert.True(loop.RunUntil(() => !popup.GameObject.ActiveSelf, 20), "the play style's pop-up did not close");
        Assert.False(own.playstyles[0].selected!.ActiveSelf);
        Assert.Null(agency.GetCurRoom());
        Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
        loop.Quit();
    }

    [WindowFact]
    public void The_reputation_windows_reward_button_opens_the_agency_at_the_own_room_and_the_window_goes()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var loop = run.Loop;
        ReachTheMenu(run);
        var ui = run.Game.Container.Resolve<UIManager>();
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        TapStill(run, bar.agencyReputationButton!.Button!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyReputationWindow), 20), "the reputation window did not open");
        var reputation = (AgencyReputationWindow)ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;

        TapStill(run, reputation.UI!.questRewardBtn!);
        // Fetched through LoadWindow because the agency need not be open yet right after the tap.
        // Value is read at once, so the load has to be complete by this point.
        var agency = ((AgencyWindow)ui.LoadWindow(Enums.UIBaseType.AgencyWindow).Value).UI!;
        AgencyLocationHelper? room = null;
        Assert.True(
            loop.RunUntil(() => (room ??= Current(agency)) is { GameObject.ActiveInHierarchy: true } && !ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 60),
            "the own room did not open in place of the reputation window");
        Assert.Equal("l_agency_main_room", room!.Id);
        // The flag has to be set on this route as well, although the way in was the reputation
        // window.
        Assert.True(agency.FromDaily);
        Capture(loop, run.Screen, "agency_from_reputation");
        Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
        loop.Quit();
    }
}
