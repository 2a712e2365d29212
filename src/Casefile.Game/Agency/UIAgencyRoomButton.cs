using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// A room button of the agency window: an open room shows its own picture and name; a locked room,
/// and a placeholder that fills the menu, shows the locked picture of its menu position, and a locked
/// room also says which chapter opens it.
/// </summary>
public partial class UIAgencyRoomButton : Behaviour
{
    public const string LockedBackgroundPrefix = "bg_locked_";
    public const string LockedCharacterPrefix = "locked_char_";
    public const string BackgroundPrefix = "bg_";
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
    public GameObject? characterCard;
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

    [NotCloned]
    private Action<string>? _callback;

    [NotCloned]
    private readonly ZodiacProccesser _zodiacProccesser = new();

    public string RoomId { get; private set; } = string.Empty;

    public string CharacterId { get; private set; } = string.Empty;

    public string Number { get; private set; } = string.Empty;

    public bool Locked { get; private set; }

    public bool FakeLocked { get; private set; }

    public ChapterRequirement[]? Requirements { get; private set; }

    /// <summary>The sprite of the zodiac sign of the room's character.</summary>
    public string ZodiacSprite => _zodiacProccesser.GetZodiacSpriteByPartnerID(CharacterId);

    /// <summary>Sets the button up; <paramref name="number"/> (the menu position) picks the locked picture.</summary>
    public void SetData(string roomId, string number, bool locked, bool fakeLocked, string characterId, Action<string>? callback, ChapterRequirement[]? requirements)
    {
        (RoomId, Number, Locked, FakeLocked, CharacterId, _callback, Requirements) =
            (roomId ?? string.Empty, number ?? string.Empty, locked, fakeLocked, characterId ?? string.Empty, callback, requirements);
        if (button is not null)
        {
            button.OnClick.RemoveListener(OnClick);
            button.OnClick.AddListener(OnClick);
        }

        UpdateView();
    }

    /// <summary>A locked room whose chapter has since been read.</summary>
    public void Unlock()
    {
        Locked = false;
        Requirements = null;
        UpdateView();
    }

    /// <summary>Puts the texts again, in the current language.</summary>
    public void UpdateView()
    {
        lockedGrp?.SetActive(Locked);
        lockedCharacter?.GameObject.SetActive(Locked);
        SetSprite(location, Locked ? LockedBackgroundPrefix + Number : BackgroundPrefix + RoomId);
        if (Locked)
        {
            SetSprite(lockedCharacter, LockedCharacterPrefix + Number);
        }

        var partner = !Locked && CharacterId.Length > 0 && CharacterId != UIAgency.PlayerCharacter && !RoomId.Contains(AgencyLocationHelper.PetRoomMark, StringComparison.Ordinal);
        partnerZodiacImage?.GameObject.SetActive(partner);
        if (partner)
        {
            SetSprite(partnerZodiacImage, ZodiacSprite);
        }

        SetText(characterInfo, Locked ? string.Empty : CharacterText());
        characterCard?.SetActive(!Locked);
        var room = AgencyRoomIds.FindRoom(_configManager.AgencyData, RoomId);
        SetText(roomName, FakeLocked ? Translate(PlaceholderTerm) : room?.NameKey is { } key ? Translate(key) : string.Empty);
        var requirement = Locked && !FakeLocked ? RequirementText() : string.Empty;
        SetText(lockedTitle, requirement);
        lockedTitle?.GameObject.SetActive(requirement.Length > 0);
    }

    // Placeholders and locked rooms do nothing: the locked one already says what opens it.
    private void OnClick()
    {
        if (!Locked && !FakeLocked && RoomId.Length > 0)
        {
            _callback?.Invoke(RoomId);
        }
    }

    // The player's name and agency, a partner's card, or both pets of the pet room.
    private string CharacterText()
    {
        if (CharacterId == UIAgency.PlayerCharacter)
        {
            var agency = StringUtils.Replace(Translate(CharacterInfoPrefix + CharacterId + "/description"), new Dictionary<string, string?> { ["AGENCY_NAME"] = _gameManager.PlayerAgencyName });
            return (_gameManager.PlayerName ?? string.Empty) + "\n" + agency;
        }

        string Card(string id) => Translate(CharacterInfoPrefix + id + "/name") + ", " + Translate(CharacterInfoPrefix + id + "/age");
        if (RoomId.Contains(AgencyLocationHelper.PetRoomMark, StringComparison.Ordinal))
        {
            return AgencyLocationHelper.SecondPetId(CharacterId) is { } second ? Card(CharacterId) + "\n" + Card(second) : Card(CharacterId);
        }

        return CharacterId.Length == 0 ? string.Empty : Card(CharacterId) + "\n" + Translate(CharacterInfoPrefix + CharacterId + "/description");
    }

    private string RequirementText()
    {
        if (OneTimeOfferItem.Requirement(Requirements, _configManager.BookListConfigData) is not { } found)
        {
            _gameLogger.EngineLog.Error("AgencyRoomButton: book requirement of " + RoomId + " not found");
            return Translate(LockedTerm);
        }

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
