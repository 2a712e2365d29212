namespace Casefile.Game.Core.Config;

/// <summary>The agency's rooms and a new player's agency.</summary>
public class AgencyData
{
    public AgencyState? DefaultState;
    public RoomsData? RoomsData;
}

public class RoomsData
{
    public Room[]? Rooms;

    private bool _initialized;

    public bool IsInitialized => _initialized;

    public void Initialize() => _initialized = true;
}

/// <summary>A room of the agency; its id is the one a <see cref="RoomState"/> carries.</summary>
public class Room : BaseData
{
    public string? CharacterId;
    public bool Locked;

    /// <summary>Any one met unlocks the room; absent means no condition, empty is never met.</summary>
    public ChapterRequirement[]? ChapterRequirements;

    /// <summary>Decor places in place order (the index is the place number).</summary>
    public Place[]? Places;
}

public class Place : BaseData
{
    public RoomItem[]? Items;
}

public class RoomItem : BaseData
{
    public CostData? Cost;
    public TriggerData? Trigger;
    public ChapterRequirement? ChapterRequirement;
}

/// <summary>The agency's dialogue pop-ups.</summary>
public class DialoguesData
{
    public Dialogue[]? Dialogues;

    private bool _initialized;

    public bool IsInitialized => _initialized;

    public void Initialize() => _initialized = true;
}

public class Dialogue : BaseData
{
    /// <summary>Trigger names that start the dialogue besides its own id.</summary>
    public string[]? Triggers;
    public ChapterRequirement? ChapterRequirement;

    /// <summary>Sprite behind the dialogue; empty shows a plain fader, "none" shows neither.</summary>
    public string? Background;
    public string[]? Cmd;
}

public class GameSettingsData
{
    /// <summary>Hub ads pick a catch phrase from 1 to this count.</summary>
    public int HubAdCatchPhraseCount;
}

/// <summary>Delays of the chapter reminders, in seconds.</summary>
public class ChapterNotificationSettings
{
    public int defaultTime;
    public int debugTime;

    /// <summary>Book id, then chapter id without "_", to a delay that overrides <see cref="defaultTime"/>.</summary>
    public Dictionary<string, Dictionary<string, int>>? chaptersTime;
}

/// <summary>When the game asks the player to rate it.</summary>
public class RateUsManagerSettings
{
    public bool ShowOnChapterComplete;
    public float ShowWindowDelay;
    public Trigger[]? Triggers;

    public class Trigger
    {
        public string? Id;

        /// <summary>"any_chapter" or "book_chapter"; others never fire.</summary>
        public string? Type;
        public int Chapters;
        public string? BookId;
    }
}
