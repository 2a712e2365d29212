using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>One dot of the one-time pager: on for the page shown.</summary>
public sealed class OneTimeDot : Behaviour
{
#pragma warning disable SA1401 // template fields
    public GameObject? on;
    public GameObject? off;
#pragma warning restore SA1401

    public bool IsOn => on?.ActiveSelf == true;

    public void SetOn(bool value)
    {
        on?.SetActive(value);
        off?.SetActive(!value);
    }
}

/// <summary>
/// One page of the bank's one-time pager: a starter pack to buy or a free gift to take, with the
/// character it belongs to dressed in its outfit, its currencies and price. A partner's pack whose
/// agency room is still closed says which chapter opens it.
/// </summary>
public sealed class OneTimeOfferItem : Behaviour
{
    public const string OutfitTerm = "ui/windows/bank_item_window/outfit";
    public const string LockedTerm = "ui/windows/bank_item_window/onetime_locked";
    public const string LockedMessageTerm = "ui/windows/customize_character/item/locked_message";
    public const string LockedNoRequirementTerm = "ui/windows/customize_character/item/locked";
    public const string FreeTerm = "ui/windows/bank_item_window/onetime_free";
    public const string Player = "You";
    public const string RequirementNotFound = "AgencyRoomButton: Sidekick book requirement not found";

    /// <summary>Drop and reward ids counted as currencies; every other id is an outfit item.</summary>
    public static readonly IReadOnlySet<string> CurrencyIds = new HashSet<string>(StringComparer.Ordinal) { "crystal", "softcurrency", "badges", "daily_affection_point" };

#pragma warning disable SA1401 // template fields
    public Behaviour? playerAvatar;
    public Image? avatarCover;
    public Image? lockedAvatar;
    public GameObject? openGrp;
    public GameObject? closeGrp;
    public GameObject? crystalGrp;
    public GameObject? softGrp;
    public GameObject? badgesGrp;
    public Label? crystalTxt;
    public Label? softTxt;
    public Label? badgesTxt;
    public Image? crystalIcon;
    public Image? softIcon;
    public Image? badgesIcon;
    public Button? buyBtn;
    public GameObject? discountGrp;
    public Label? discountTxt;
    public Label? lockedTxt;
    public Label? outfitTxt;
    public Label? priceTxt;
#pragma warning restore SA1401

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _characterId = Player;

    [NotCloned]
    private bool _locked;

    [NotCloned]
    private bool _lockedRequirement;

    [NotCloned]
    private BankManager.OfferData? _product;

    [NotCloned]
    private QuestListResponse.Quest? _quest;

    [NotCloned]
    private Action? _callback;

    [NotCloned]
    private ChapterRequirement[]? _chapterRequirements;

    [NotCloned]
    private bool _bound;

    public bool Locked => _locked;

    public bool LockedByRoom => _lockedRequirement;

    public string CharacterId => _characterId;

    public BankManager.OfferData? Product => _product;

    public QuestListResponse.Quest? Quest => _quest;

    /// <summary>A paid page: the pack of a partner or of the player.</summary>
    public void SetContent(BankManager.OfferData product, bool locked, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        Bind();
        (_locked, _product, _quest, _callback, _lockedRequirement) = (locked, product, null, callback, false);
        _characterId = string.IsNullOrEmpty(product.characterId) ? Player : product.characterId;
        var option = _bankManager.PaymentList?.GetValueOrDefault(product.Sku);
        var room = _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == _characterId);
        _chapterRequirements = room?.ChapterRequirements;
        if (_chapterRequirements is not null && !_inventoryManager.HasUnlockedChapters(_chapterRequirements))
        {
            _locked = true;
            _lockedRequirement = true;
        }

        SetOpen();
        if (_locked)
        {
            SetLockedRequirement();
        }

        var lockedPicture = _locked && _characterId != Player;
        if (lockedPicture)
        {
            SetSprite(lockedAvatar, "bank_starterpack_locked_" + _characterId.ToLowerInvariant());
        }
        else
        {
            SetCharacterData();
        }

        playerAvatar?.GameObject.SetActive(!lockedPicture);
        lockedAvatar?.GameObject.SetActive(lockedPicture);
        SetSprite(avatarCover, "bank_starterpack_back_" + _characterId.ToLowerInvariant());
        SetText(outfitTxt, Translate(OutfitTerm));
        SetText(priceTxt, product.Price + " " + product.Currency);
        SetDiscount(DiscountText(option, Translate));
        SetCurrencies(product.Drop);
    }

    /// <summary>A free page: a gift of the server's "onetime" quests, always the player's.</summary>
    public void SetContent(QuestListResponse.Quest quest, bool locked, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(quest);
        Bind();
        (_locked, _product, _quest, _callback, _lockedRequirement, _chapterRequirements) = (locked, null, quest, callback, false, null);
        _characterId = Player;
        SetOpen();
        if (locked)
        {
            SetText(lockedTxt, Translate(LockedTerm));
        }

        SetCharacterData();
        playerAvatar?.GameObject.SetActive(true);
        lockedAvatar?.GameObject.SetActive(false);
        SetSprite(avatarCover, "bank_starterpack_back_you");
        SetText(outfitTxt, Translate(OutfitTerm));
        SetText(priceTxt, Translate(FreeTerm));

        // The title is the server's text: shown as written, never as markup.
        var title = quest.localizedStrings?.GetValueOrDefault("title");
        SetDiscount(string.IsNullOrEmpty(title) ? null : StringUtils.EscapeRichText(title));
        SetCurrencies(quest.reward);
    }

    public void OnBuyBtn() => _callback?.Invoke();

    /// <summary>"{translated discount_desc} {discount}" when the payment option has both attributes, else null.</summary>
    public static string? DiscountText(PaymentOption? option, Func<string, string> translate)
    {
        ArgumentNullException.ThrowIfNull(translate);
        var attributes = option?.Attributes;
        var discount = attributes?.GetValueOrDefault("discount")?.ToString();
        var description = attributes?.GetValueOrDefault("discount_desc")?.ToString();
        return !string.IsNullOrEmpty(discount) && !string.IsNullOrEmpty(description)
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", translate(description!), discount)
            : null;
    }

    /// <summary>Shows each currency group with its count when the items hold that currency, and hides it otherwise.</summary>
    public static void SetCurrencyGroups(IReadOnlyDictionary<string, int>? items, params (GameObject? Group, Label? Label, string Id)[] groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        foreach (var (group, label, id) in groups)
        {
            var has = items is not null && items.ContainsKey(id);
            group?.SetActive(has);
            if (has)
            {
                SetText(label, items![id].ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// The closed room's message: the first requirement naming a listed book gives the book's name and
    /// the chapter's place in it (-1 when the book has no such chapter); none gives null.
    /// </summary>
    public static (string Book, int Chapter)? Requirement(IEnumerable<ChapterRequirement?>? requirements, BookListConfigData? books)
    {
        foreach (var requirement in requirements ?? [])
        {
            if (requirement?.BookIds?.FirstOrDefault(id => books?.ContainsBook(id) == true) is not { } bookId || books!.FindBook(bookId) is not { } book)
            {
                continue;
            }

            var index = Array.FindIndex(book.Chapters ?? [], c => c?.Id == requirement.ChapterId);
            return (book.NameKey ?? bookId, index < 0 ? -1 : index + 1);
        }

        return null;
    }

    private void SetLockedRequirement()
    {
        if (!_lockedRequirement)
        {
            SetText(lockedTxt, Translate(LockedTerm));
            return;
        }

        if (RoomLockedMessage(_chapterRequirements, _configManager.BookListConfigData, Translate) is not { } message)
        {
            _gameLogger.EngineLog.Error(RequirementNotFound);
            SetText(lockedTxt, Translate(LockedNoRequirementTerm));
            return;
        }

        SetText(lockedTxt, message);
    }

    /// <summary>"Finish chapter N of BOOK to unlock." for a closed room, or null when no requirement names a listed book.</summary>
    public static string? RoomLockedMessage(IEnumerable<ChapterRequirement?>? requirements, BookListConfigData? books, Func<string, string> translate)
    {
        ArgumentNullException.ThrowIfNull(translate);
        if (Requirement(requirements, books) is not { } found)
        {
            return null;
        }

        return StringUtils.Replace(translate(LockedMessageTerm), new Dictionary<string, string?>
        {
            ["BOOK"] = translate(found.Book),
            ["CHAPTER"] = found.Chapter.ToString(CultureInfo.InvariantCulture),
        });
    }

    private void SetOpen()
    {
        if (buyBtn is not null)
        {
            buyBtn.Interactable = !_locked;
        }

        openGrp?.SetActive(!_locked);
        closeGrp?.SetActive(_locked);
    }

    private void SetDiscount(string? text)
    {
        discountGrp?.SetActive(text is not null);
        if (text is not null)
        {
            SetText(discountTxt, text);
        }
    }

    private void SetCurrencies(IReadOnlyDictionary<string, int>? items) =>
        SetCurrencyGroups(items, (crystalGrp, crystalTxt, "crystal"), (softGrp, softTxt, "softcurrency"), (badgesGrp, badgesTxt, "badges"));

    /// <summary>Draws the page's character, wearing the pack's outfit items over its saved look.</summary>
    private void SetCharacterData()
    {
        if (playerAvatar is not IDressedPortrait portrait)
        {
            return;
        }

        OutfitLook.DrawPack(portrait, _characterId, _characterId, (IEnumerable<string>?)_product?.Drop?.Keys ?? _quest?.reward?.Keys, _configManager, _gameManager);
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        buyBtn?.OnClick.AddListener(OnBuyBtn);
        SetSprite(crystalIcon, "crystal");
        SetSprite(softIcon, "softcurrency");
        SetSprite(badgesIcon, "badges");
    }

    private void SetSprite(Image? image, string name) => SetSprite(_assetManager, image, name);

    /// <summary>The main interface's sprite of that name, the image switched off when there is none.</summary>
    internal static void SetSprite(AssetManager assets, Image? image, string name)
    {
        if (image is not null)
        {
            image.Sprite = assets.GetMainUiSprite(name);
            image.Enabled = image.Sprite is not null;
        }
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    internal static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
