/*
 * Works out how many stars an achievement row shows and plays them one after another.
 * UpdateStarState reads the star counts from the first task's attributes, corrects them by the
 * member's place in its ladder, hides the surplus widgets and calls SetRate. SetRate starts a
 * routine on AsyncProcessor and holds _blocked until that routine has gone through the stars, so
 * calls in between start nothing.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Rewards;

/// <summary>The stars of an achievement ladder's row: earned stars shown, the rest hidden, one animation run at a time.</summary>
public sealed class QuestItemStarController : Behaviour
{
#pragma warning disable SA1401 // the template's fields
    /// <summary>
    /// In order from the first star; the array's length also caps the counts read from the
    /// attributes.
    /// </summary>
    public RateUsStarWidget[] starWidgets = [];
    /// <summary>
    /// Seconds between stars when above zero; otherwise each star waits a single frame.
    /// </summary>
    public float overrideDuration;
#pragma warning restore SA1401

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [NotCloned]
    private bool _blocked;

    public bool Blocked => _blocked;

    /// <summary>The stars a ladder member shows, from its own and its predecessor's "star" attributes.</summary>
    public void UpdateStarState(QuestListResponse.Quest? q)
    {
        // Quests that are not achievements, or that lack either star attribute, leave the row's
        // stars as they are, including their active state.
        var attributes = q?.tasks is { Count: > 0 } tasks ? tasks[0].attributes : null;
        if (q is null || !q.achievement || attributes is null
            || !attributes.TryGetValue("star", out var starText) || !attributes.TryGetValue("totalStars", out var totalText))
        {
            return;
        }

        GameObject.SetActive(true);
        var stars = Math.Min(ParseInt(starText), starWidgets.Length);
        var total = Math.Min(ParseInt(totalText), starWidgets.Length);
        // Open means the member's own stars are not yet earned; a completed member is not open.
        var open = q.state is QuestManager.StateInProgress or QuestManager.StateReady or QuestManager.StateIdle;
        if (attributes.TryGetValue("group", out var group) && _questManager.GroupedAchievements.TryGetValue(group, out var ladder))
        {
            // Compared by reference, so q has to be the very record held in the ladder, not an
            // equal copy.
            var e = ladder.FindIndex(member => ReferenceEquals(member, q));
            var prev = ladder.Count > 0 ? ladder[Math.Max(e - 1, 0)] : null;
            // An inner member shows its predecessor's stars. For a ladder of 1, 2 and 3 stars, the
            // second shows 1; the first shows 0 while open; the last shows 2 while open and its
            // own 3 once completed.
            if (e > 0 && e < ladder.Count - 1)
            {
                stars = Math.Min(StarOf(prev), starWidgets.Length);
            }
            else if (e == 0)
            {
                stars = open ? 0 : stars;
            }
            else if (open)
            {
                stars = Math.Min(StarOf(prev), starWidgets.Length);
            }
        }

        // Widgets beyond the ladder's total are switched off; the lower bound keeps a negative
        // total from giving a negative index.
        for (var i = Math.Max(total, 0); i < starWidgets.Length; i++)
        {
            starWidgets[i].GameObject.SetActive(false);
        }

        SetRate(stars, total);
    }

    /// <summary>Plays the stars from the last down to the first; a call while they animate is dropped.</summary>
    public void SetRate(int rate, int totalStars)
    {
        if (_blocked)
        {
            return;
        }

        _blocked = true;
        _asyncProcessor.StartRoutine(SetRateRoutine(rate, Math.Min(totalStars, starWidgets.Length)));
    }

    /// <summary>
    /// A missing quest, task or attribute counts as 0 stars, as does text that is not a whole
    /// number.
    /// </summary>
    private static int StarOf(QuestListResponse.Quest? quest) =>
        quest?.tasks is { Count: > 0 } tasks && tasks[0].attributes?.GetValueOrDefault("star") is { } text ? ParseInt(text) : 0;

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private IEnumerator SetRateRoutine(int rate, int totalStars)
    {
        for (var i = totalStars - 1; i >= 0; i--)
        {
            var star = starWidgets[i];
            star.GameObject.SetActive(true);
            // Indexes below the rate are earned: a rate of 2 shows stars 0 and 1 and hides star 2.
            var played = i < rate ? star.Show() : star.Hide();
            // With an override of 0.08, rate 2 and three stars, star 2 waits the length its own
            // animation returned, then stars 1 and 0 wait 0.08 each.
            var wait = overrideDuration > 0 ? (i == rate ? played : overrideDuration) : overrideDuration;
            yield return wait > 0 ? new WaitForSeconds(wait) : null;
        }

        // Cleared after the last star's wait, which lets the next SetRate through.
        _blocked = false;
    }
}
