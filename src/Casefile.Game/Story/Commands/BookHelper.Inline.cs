/*
 * Carries out the script lines that act without putting a command of their own on screen, and
 * answers the questions the runtime asks through IStoryFacts. PlayInline runs such a line through
 * RunInline or SetMusic, while PlayRedirect lets the story runtime pick an edge, with this object
 * supplying the facts. Both then hide what is on screen, clear the two helper fields, mark the
 * dispatcher idle and request the next line. A failure is logged and the story goes on, so a bad
 * line does not stop the chapter.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

// The lines the dispatcher carries out itself: outfits and properties, the dressing-room switch,
// sounds and music, location effects; the redirects' edges are the runtime's rule, judged on the
// records this dispatcher looks up for it (IStoryFacts).
public partial class BookHelper
{
    public const string PlayerCharacterId = "You";
    /// <summary>
    /// Stored as the chapter's CurMusicId when a line turns the music off. SetMusic reads it back
    /// as no previous clip, so it is not taken for the name of one.
    /// </summary>
    public const string MusicOff = "[off]";
    public const string FemaleBodyType = "Female";

    /// <summary>
    /// Seconds a music change may take to start before the story goes on without it. A missing clip calls
    /// back at once; this bound is for a load that never answers, and on a busy machine a sound load
    /// takes several seconds, so it is generous.
    /// </summary>
    public const float MusicStartTimeoutSeconds = 20f;

    private IEnumerator PlayInline(Enums.CmdType type, List<string> line)
    {
        // SetMusic waits over several frames and so has to stay outside the try, since C# allows
        // no yield return in a try block with a catch.
        if (type == Enums.CmdType.SetMusic)
        {
            yield return SetMusic(line);
        }
        else
        {
            try
            {
                RunInline(type, line);
            }
            catch (Exception e)
            {
                LogLine(line, e.Message);
            }
        }

        yield return Hide();
        _curCmdHelper = null;
        _prevCmdHelper = null;
        _isDone = true;
        NextCmd(-1, false);
    }

    private IEnumerator PlayRedirect(Enums.CmdType type, List<string> line)
    {
        int edge;
        try
        {
            // The runtime calls back into the IStoryFacts members below. A throw from one of them,
            // such as PartnerLevelReached with no quest in progress, lands in the catch and takes
            // the edge for a condition not met.
            edge = _bookManager.Story.RedirectEdge(type, line, this);
        }
        catch (Exception e)
        {
            // A condition that cannot be judged counts as not met.
            LogLine(line, e.Message);
            edge = StoryRuntime.EdgeAfterRedirect(false);
        }

        yield return Hide();
        _curCmdHelper = null;
        _prevCmdHelper = null;
        _isDone = true;
        NextCmd(edge, true);
    }

    private void LogLine(List<string> line, string reason) =>
        _gameLogger.NetLogMessage("vertex " + (_bookManager.Story.State.Vertex?.Name ?? "?") + ": " + reason + ". " + string.Join("$", line));

    private string Book => _bookManager.CurBookId ?? string.Empty;

    /// <summary>
    /// Gives null for a field the line does not have, which differs from a field that is there but
    /// empty. On a line of three entries, index 2 gives the last one and index 3 gives null. Only
    /// the upper bound is checked, so i must not be negative.
    /// </summary>
    private static string? At(List<string> line, int i) => i < line.Count ? line[i] : null;

    private void RunInline(Enums.CmdType type, List<string> line)
    {
        // SetMusic and ChapterEnd reach PlayInline too but have no case here: the first is run by
        // PlayInline itself, the second changes nothing before the story moves on.
        switch (type)
        {
            case Enums.CmdType.SetItem:
                SetItem(line);
                break;
            case Enums.CmdType.EnableDressingRoom:
                var text = CmdLineReader.F(line, 1);
                // Parsed before anything is recorded, so a bad value throws to PlayInline's log
                // and leaves both the ledger and the button as they were.
                var enabled = bool.TryParse(text, out var value) ? value : throw new CmdLineException("'" + text + "' is neither true nor false");
                _ledger.RecordDressingRoom(enabled);

                SetInteractableDressingRoomBtn(enabled);
                break;
            case Enums.CmdType.SetSound:
                var channel = CmdLineReader.F(line, 1);
                var sound = CmdLineReader.F(line, 2);
                // Any other channel name plays nothing and logs nothing.
                if (channel is "music" or "fx")
                {
                    _soundManager.PlayBookSound(sound, channel == "music" ? SoundManager.ChannelEnum.Music : SoundManager.ChannelEnum.SoundFX, () => TryUnloadBundleAudio(sound, string.Empty));
                }

                break;
            case Enums.CmdType.CharacterProperties:
                CharacterProperties(line);
                break;
            case Enums.CmdType.LocationAnimation:
                LocationAnimation(line);
                break;
        }
    }

    /// <summary>
    /// The shape of the line decides whose look changes, tested in this order: the player's whole
    /// outfit, one item of the player, a sidekick's whole outfit, one item of a sidekick, and last
    /// any other character. For example, "cloth", an item id and "You" in fields 1 to 3 changes the
    /// player's clothes alone. The last case takes whatever is left, so the earlier ones return
    /// even when they changed nothing.
    /// </summary>
    private void SetItem(List<string> line)
    {
        var f1 = CmdLineReader.F(line, 1);
        if (f1 == PlayerCharacterId)
        {
            // Null in place of a character id stands for the player, and missing trailing fields
            // are passed as null.
            _ledger.RecordOutfit(Book, null, At(line, 2), At(line, 3), At(line, 4), At(line, 5), At(line, 6));
            return;
        }

        if (line.Count >= 4 && line[3] == PlayerCharacterId)
        {
            var appearance = _configManager.CharacterCustomizeData?.Appearance;
            BaseAppearanceItem? item = f1 switch
            {
                "cloth" => appearance?.FindCloth(line[2]),
                "hair" => appearance?.FindHair(line[2]),
                _ => null,
            };
            // The item must be known, unlocked and owned; otherwise the player keeps what is worn.
            // A first field other than cloth or hair also ends here without a change.
            if (item?.Id is { } id && Inventory.HasUnlockedCustomizeItem(id) && Inventory.HasCustomizeItem(id))
            {
                Game.PlayerCustomizeState?.ChangeItem(item);
                _eventManager.HandlePlayerCustomizeChange();
            }

            return;
        }

        if (IsSidekickCharacter(f1))
        {
            _ledger.RecordOutfit(Book, f1, At(line, 2), At(line, 3), At(line, 4), At(line, 5), At(line, 6));
            return;
        }

        if (line.Count >= 4 && IsSidekickCharacter(line[3]))
        {
            var sidekick = line[3];
            // The indexer needs no check of its own, because IsSidekickCharacter has just found
            // this key.
            var appearance = _configManager.SidekickConfigData[sidekick].Appearance;
            BaseAppearanceItem? item = f1 switch
            {
                "cloth" => appearance?.FindCloth(line[2]),
                "hair" => appearance?.FindHair(line[2]),
                _ => null,
            };
            if (item?.Id is { } id && Inventory.HasUnlockedCustomizeItem(id) && Inventory.HasCustomizeItem(id))
            {
                // A sidekick without a state throws, and PlayInline logs the line.
                var state = Game.SidekicksState?.Sidekicks[sidekick] ?? throw new KeyNotFoundException("no state of the sidekick " + sidekick);
                state.ChangeItem(item);
            }

            return;
        }

        var valueId = CmdLineReader.F(line, 2);
        var characterId = CmdLineReader.F(line, 3);
        // A name is a term to translate; other properties are ids and are stored as they stand.
        _ledger.RecordCharacterLook(characterId, f1, f1 == "name" ? Translate(valueId) : valueId);
    }

    /// <summary>Whether the id names a sidekick (the sidekicks' configuration is kept by character id).</summary>
    private bool IsSidekickCharacter(string characterId) => _configManager.SidekickConfigData?.ContainsKey(characterId) == true;

    /// <summary>
    /// Without a localization package the term itself is returned.
    /// </summary>
    private string Translate(string term) => _localization is { } package ? LocalizationUtils.GetTranslation(package, term, "English") : term;

    private void CharacterProperties(List<string> line)
    {
        var sourceId = CmdLineReader.F(line, 1);
        var bookPrefix = CmdLineReader.F(line, 2);
        var targetId = CmdLineReader.F(line, 3);
        var body = CmdLineReader.F(line, 4);
        var face = CmdLineReader.F(line, 5);
        var hair = CmdLineReader.F(line, 6);
        var name = CmdLineReader.F(line, 7);
        // An empty name stays empty instead of being looked up as a term.
        _ledger.RecordCharacterTakenFrom(sourceId, bookPrefix, targetId, body, face, hair, name.Length > 0 ? Translate(name) : name);
    }

    private void LocationAnimation(List<string> line)
    {
        // Anything but "on", in whatever case, switches the animation off, and so does a missing
        // field.
        var on = string.Equals(At(line, 1), "on", StringComparison.OrdinalIgnoreCase);
        var id = At(line, 2);
        var location = _setLocationCmd as ILocationCmd;
        if (on)
        {
            if (!string.IsNullOrEmpty(id))
            {
                // The stored state is reset before the new id is put. The location on screen
                // follows at once; without one, only the inventory changes.
                Inventory.ResetLocationAnimationState(Book, null);
                Inventory.PutLocationAnimationState(Book, id);
                location?.SetVisionAnimation(id);
            }

            return;
        }

        Inventory.ResetLocationAnimationState(Book, null);
        location?.RemoveVisionAnimation(id);
    }

    private IEnumerator SetMusic(List<string> line)
    {
        if (line.Count < 3)
        {
            LogLine(line, "CMD_SetMusic needs field 2");
            yield break;
        }

        var music = line[1];
        var chapter = _bookManager.CurChapterState;
        // Read before CurMusicId is overwritten below, because the callbacks need the old clip to
        // unload it. A current id of "theme" gives "theme"; null and the off mark give an empty
        // string.
        var previous = chapter?.CurMusicId is { } cur && cur != MusicOff ? cur : string.Empty;
        _bookSoundHelper.Stop();
        var started = false;
        // "false" or "off" in field 2, in any case, stops the music; any other value plays the
        // clip named in field 1.
        if (line[2].ToLowerInvariant() is "false" or "off")
        {
            if (chapter is not null)
            {
                chapter.CurMusicId = MusicOff;
            }

            if (_soundManager is { } sound)
            {
                sound.StopBookMusic(() =>
                {
                    TryUnloadBundleAudio(previous, string.Empty);
                    started = true;
                });
            }
            else
            {
                started = true;
            }
        }
        else
        {
            if (chapter is not null)
            {
                chapter.CurMusicId = music;
            }

            // When the chapter already has this clip, the wait below is skipped, though the play
            // call is still made.
            started = music == previous;
            _soundManager.PlayBookMusic(music, () =>
            {
                TryUnloadBundleAudio(previous, music);
                started = true;
            });
        }

        // Music that never starts (no clip, no audio device) must not hold the story.
        var waited = 0f;
        // Counted in unscaled time, so slowing or pausing the game's time does not stretch the
        // wait. At half a second per frame it gives up after 40 frames.
        while (!started && waited < MusicStartTimeoutSeconds)
        {
            yield return null;
            waited += _asyncProcessor.Time.UnscaledDeltaTime;
        }

        // Only logged: the chapter keeps the new music id, and a callback that comes late still
        // unloads the old clip.
        if (!started)
        {
            LogLine(line, "the music did not start within " + MusicStartTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    /// <summary>
    /// Looks at the appearance stored for one body type and gives null when there is none. A kind
    /// other than "cloth" is answered with the hair.
    /// </summary>
    string? IStoryFacts.PlayerWears(string kind) =>
        Game.PlayerCustomizeState?.AppearancesByType?.GetValueOrDefault(FemaleBodyType) is { } appearance
            ? kind == "cloth" ? appearance.ClothId : appearance.HairId
            : null;

    bool IStoryFacts.HasAchievement(string? bookId, string id) => Inventory.HasAchievement(bookId ?? Book, id);

    bool IStoryFacts.HasEvidence(string id) => Inventory.HasEvidence(Book, id);

    /// <summary>
    /// A count of 1 or more in the inventory wins. Below that, a reputation tied to a character
    /// takes the value held in the story state, or its minimum when none is held: a count of 0 with
    /// 3 held gives 3, and with nothing held and a minimum of -5 gives -5. Without a related
    /// character the count itself is returned.
    /// </summary>
    int IStoryFacts.ReputationValue(string id)
    {
        var value = Inventory.Count(id);
        if (value < 1 && _bookManager.CurBookConfig.FindReputation(id) is { RelatedCharacterId.Length: > 0 } reputation)
        {
            value = _bookManager.Story.State.Reputations.TryGetValue(id, out var held) ? held : reputation.MinValue;
        }

        return value;
    }

    bool IStoryFacts.HasCustomizeItem(string id) => Inventory.HasCustomizeItem(id);

    /// <summary>
    /// A missing or non-numeric order counts as 0, so such a quest sorts ahead of those with a
    /// positive order.
    /// </summary>
    private static int Order(QuestListResponse.Quest quest) =>
        int.TryParse(quest.attributes?.GetValueOrDefault("order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Whether the partner's first quest in progress, by order, has at least the given order.</summary>
    bool IStoryFacts.PartnerLevelReached(string partnerId, int level)
    {
        // With orders 2 completed, 3 in progress and 4 in progress, the quest of order 3 is taken,
        // so level 3 is reached and level 4 is not. When no quest is in progress the throw makes
        // the redirect count as not met.
        var quest = (_questManager.Quests.Values ?? Enumerable.Empty<QuestListResponse.Quest>())
            .Where(q => q?.attributes?.GetValueOrDefault("partnerId") == partnerId)
            .OrderBy(Order)
            .FirstOrDefault(q => q.state == "inProgress")
            ?? throw new InvalidOperationException("no quest of " + partnerId + " is in progress");
        return Order(quest) >= level;
    }

    /// <summary>Whether the sidekick's room is open already: its chapter requirements are met.</summary>
    bool IStoryFacts.IsSidekickUnlocked(string characterId) =>
        _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == characterId) is { } room
        && Inventory.HasUnlockedChapters(room.ChapterRequirements);
}
