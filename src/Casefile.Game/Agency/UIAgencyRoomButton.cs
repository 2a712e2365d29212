/*
 * Presents one room of the agency menu and passes a tap on an open room to its callback. SetData
 * stores the room's state, attaches the click handler and calls UpdateView, which derives every
 * picture, text and visibility from that state and can be called again at will, for instance after
 * a language change. Unlock turns a locked room into an open one in place and also redraws the
 * loyalty and affection marks, which were hidden until then. Sprite names and text terms are built
 * from fixed prefixes plus the room id, character id or menu position.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// A room button of the agency window: an open room shows its own picture, name and character card; a
/// locked room, and a placeholder that fills the menu, shows the locked picture of its menu position,
/// and a locked room also says which chapter opens it.
/// </summary>
public partial class UIAgencyRoomButton : Behaviour
{
    /// <summary>
    /// Locked pictures go by menu position and open ones by room id: position "3" gives
    /// "bg_locked_3", while an open room gives "bg_" and its id.
    /// </summary>
    public const string LockedBackgroundPrefix = "bg_locked_";
    public const string LockedCharacterPrefix = "locked_char_";
    public const string BackgroundPrefix = "bg_";
    public const string LevelCoverPrefix = "cover_level_";
    public const string ProgressPrefix = "new_progress_";
    public const string PetPicturePrefix = "unlocked_char_";
    public const string HeartPrefix = "heart_";
    public const string LockedTerm = "ui/windows/customize_character/item/locked";
    public const string RequirementTerm = "ui/windows/customize_character/item/locked_message";
    public const string PlaceholderTerm = "ui/windows/agency/room/coming_soon";

#pragma warning disable SA1401 // the template's fields
    public Button? button;
    public Image? location;
    public Image? lockedCharacter;
    public GameObject? lockedGrp;
    public Label? roomName;
    public Label? lockedTitle;
    public Image? partnerZodiacImage;
    public Label? characterInfo;
    public Label? partnerZodiac;
    public Label? partnerBirthDay;
    public GameObject? characterCard;

    /// <summary>Where the locked silhouette stands (anchor, size), and where the same image shows the pets of the pet room.</summary>
    public (Vector2 Anchor, Vector2 Size) lockedCharacterPlace;
    /// <summary>
    /// Used whenever the room is not locked; lockedCharacterPlace is used while it is.
    /// </summary>
    public (Vector2 Anchor, Vector2 Size) petPicturePlace;
#pragma warning restore SA1401

    public const string CharacterInfoPrefix = "ui/windows/agency/character_info/";

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private GameManager _gameManager = null!;

    /// <summary>
    /// Told the room id on a tap; it is kept through Unlock, so a room that opens later answers
    /// taps without another SetData.
    /// </summary>
    [NotCloned]
    private Action<string>? _callback;

    /// <summary>
    /// Needed only for the play-style pop-up; when it is null, a tap on a style just marks it.
    /// </summary>
    [NotCloned]
    private UIAgency? _ui;

    [NotCloned]
    private readonly ZodiacProccesser _zodiacProccesser = new();

    public string RoomId { get; private set; } = string.Empty;

    public string CharacterId { get; private set; } = string.Empty;

    /// <summary>
    /// Only joined to sprite prefixes and never parsed, so it must match the ending of the locked
    /// pictures' names.
    /// </summary>
    public string Number { get; private set; } = string.Empty;

    /// <summary>
    /// Chooses the locked look. A placeholder needs this flag as well as FakeLocked, because
    /// FakeLocked alone does not select the locked pictures.
    /// </summary>
    public bool Locked { get; private set; }

    public bool FakeLocked { get; private set; }

    /// <summary>
    /// Read only while a real locked room is drawn; Unlock clears it.
    /// </summary>
    public ChapterRequirement[]? Requirements { get; private set; }

    /// <summary>
    /// Decided by an ordinal search for the mark inside the room id, so the pet room needs no flag
    /// of its own.
    /// </summary>
    public bool PetRoom => RoomId.Contains(AgencyLocationHelper.PetRoomMark, StringComparison.Ordinal);

    /// <summary>The sprite of the zodiac sign of the room's character.</summary>
    public string ZodiacSprite => _zodiacProccesser.GetZodiacSpriteByPartnerID(CharacterId);

    /// <summary>
    /// Leaves out the player, the pets and rooms without a character, none of which have a zodiac
    /// or birthday to show.
    /// </summary>
    private bool Partner => CharacterId.Length > 0 && CharacterId != UIAgency.PlayerCharacter && !PetRoom;

    /// <summary>Sets the button up; <paramref name="number"/> (the menu position) picks the locked picture.</summary>
    public void SetData(UIAgency? ui, string roomId, string number, bool locked, bool fakeLocked, string characterId, Action<string>? callback, ChapterRequirement[]? requirements)
    {
        // All state is stored before anything is drawn, and null strings become empty, so the code
        // below can join and measure them freely.
        _ui = ui;
        (RoomId, Number, Locked, FakeLocked, CharacterId, _callback, Requirements) =
            (roomId ?? string.Empty, number ?? string.Empty, locked, fakeLocked, characterId ?? string.Empty, callback, requirements);
        if (button is not null)
        {
            // Removing first keeps a single listener when SetData is called again on the same
            // button.
            button.OnClick.RemoveListener(OnClick);
            button.OnClick.AddListener(OnClick);
        }

        ListenToPlayStyles();
        UpdateView();
    }

    /// <summary>A locked room whose chapter has since been read.</summary>
    public void Unlock()
    {
        // A placeholder stands for no real room, so it cannot be opened.
        if (FakeLocked)
        {
            return;
        }

        // Must change before the redraws below, since each of them tests Locked.
        Locked = false;
        Requirements = null;
        UpdateView();
        UpdateQuestActive();
        UpdateAffectionProgress();
    }

    /// <summary>Puts the pictures and texts again, in the current language.</summary>
    public void UpdateView()
    {
        lockedGrp?.SetActive(Locked);
        // One image serves two purposes: the silhouette of a locked room and the picture of the
        // pets in an open pet room.
        lockedCharacter?.GameObject.SetActive(Locked || (PetRoom && !FakeLocked));
        if (lockedCharacter?.Transform is RectTransform silhouette)
        {
            // The place is set on each redraw because Unlock can turn the silhouette into the pet
            // picture on the same image.
            var (anchor, size) = Locked ? lockedCharacterPlace : petPicturePlace;
            // Both anchors sit on one point, so SizeDelta is the full size of the image and not a
            // difference from its parent's.
            silhouette.SetAnchors(anchor, anchor);
            silhouette.SizeDelta = size;
        }

        SetSprite(location, Locked ? LockedBackgroundPrefix + Number : BackgroundPrefix + RoomId);
        if (Locked)
        {
            SetSprite(lockedCharacter, LockedCharacterPrefix + Number);
        }
        else
        {
            // Needed only by an open room, as the loyalty and affection groups are hidden while it
            // is locked.
            SetSprite(levelCover, LevelCoverPrefix + RoomId);
            SetSprite(progressBar, ProgressPrefix + RoomId);
            if (PetRoom)
            {
                // The pet room fills the shared image here and gets no heart icon.
                SetSprite(lockedCharacter, PetPicturePrefix + RoomId);
            }
            else
            {
                SetSprite(affectionIcon, HeartPrefix + RoomId);
            }
        }

        // The zodiac sprite and both card texts are looked up only for an open partner's room;
        // otherwise they are hidden and their texts blanked.
        var partner = !Locked && Partner;
        partnerZodiacImage?.GameObject.SetActive(partner);
        if (partner)
        {
            SetSprite(partnerZodiacImage, ZodiacSprite);
        }

        SetText(characterInfo, Locked ? string.Empty : CharacterText());
        SetText(partnerZodiac, partner ? Translate(CharacterInfoPrefix + CharacterId + "/zodiac") : string.Empty);
        SetText(partnerBirthDay, partner ? Translate(CharacterInfoPrefix + CharacterId + "/birthday") : string.Empty);
        partnerZodiac?.GameObject.SetActive(partner);
        partnerBirthDay?.GameObject.SetActive(partner);
        characterCard?.SetActive(!Locked);
        playStylesGrp?.SetActive(!Locked && CharacterId == UIAgency.PlayerCharacter);
        var room = AgencyRoomIds.FindRoom(_configManager.AgencyData, RoomId);
        // A placeholder takes the coming-soon text first; otherwise the room's name key is
        // translated, and an unknown room or one without a key gets an empty name.
        SetText(roomName, FakeLocked ? Translate(PlaceholderTerm) : room?.NameKey is { } key ? Translate(key) : string.Empty);
        // Placeholders are left out because they have no chapter to name, and RequirementText
        // would log an error for them.
        var requirement = Locked && !FakeLocked ? RequirementText() : string.Empty;
        SetText(lockedTitle, requirement);
        lockedTitle?.GameObject.SetActive(requirement.Length > 0);
        // Refreshes the counters too, which matters when a button is given new data while already
        // enabled.
        UpdatePlayStyles();
    }

    // Placeholders and locked rooms do nothing: the locked one already says what opens it.
    private void OnClick()
    {
        // The handler stays attached in every state, so the state is tested at the moment of the
        // tap; the tutorial can block an open room as well.
        if (!Locked && !FakeLocked && RoomId.Length > 0 && !_tutorialManager.IsClickDisabled(button))
        {
            _callback?.Invoke(RoomId);
        }
    }

    // The player's name and agency, a partner's card, or both pets of the pet room.
    private string CharacterText()
    {
        // Tested first because the player's name comes from the saved game state and not from a
        // translated term, unlike the other characters'.
        if (CharacterId == UIAgency.PlayerCharacter)
        {
            var agency = StringUtils.Replace(Translate(CharacterInfoPrefix + CharacterId + "/description"), new Dictionary<string, string?> { ["AGENCY_NAME"] = _gameManager.PlayerAgencyName });
            return (_gameManager.PlayerName ?? string.Empty) + "\n" + agency;
        }

        // Gives "name, age" for one character, both parts translated.
        string Card(string id) => Translate(CharacterInfoPrefix + id + "/name") + ", " + Translate(CharacterInfoPrefix + id + "/age");
        if (PetRoom)
        {
            // Two cards, one per line, when the first pet has a companion; otherwise just the one.
            return AgencyLocationHelper.SecondPetId(CharacterId) is { } second ? Card(CharacterId) + "\n" + Card(second) : Card(CharacterId);
        }

        // Without a character there is no term to build, so the text stays empty.
        return CharacterId.Length == 0 ? string.Empty : Card(CharacterId) + "\n" + Translate(CharacterInfoPrefix + CharacterId + "/description");
    }

    private string RequirementText()
    {
        // When no requirement can be resolved, the room still says that it is locked, only without
        // a book and chapter, and the log names the room.
        if (OneTimeOfferItem.Requirement(Requirements, _configManager.BookListConfigData) is not { } found)
        {
            _gameLogger.EngineLog.Error("AgencyRoomButton: book requirement of " + RoomId + " not found");
            return Translate(LockedTerm);
        }

        // The book is itself a term and is translated before it goes into the message; the chapter
        // goes in as a plain number.
        return StringUtils.Replace(Translate(RequirementTerm), new Dictionary<string, string?>
        {
            ["BOOK"] = Translate(found.Book),
            ["CHAPTER"] = found.Chapter.ToString(CultureInfo.InvariantCulture),
        });
    }

    private void SetSprite(Image? image, string name)
    {
        if (image is not null)
        {
            image.Sprite = _assetManager.GetMainUiSprite(name);
            // Without a sprite the image is switched off, so no blank rectangle is drawn; a later
            // call that finds one switches it on again.
            image.Enabled = image.Sprite is not null;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyRoomButton>
    {
    }
}
