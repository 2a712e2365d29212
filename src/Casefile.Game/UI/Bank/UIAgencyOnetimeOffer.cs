using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The content of the starter-pack pop-up: fills it from one offer and answers its three buttons. It
/// keeps the offer after the pop-up closes, so a purchase of the same pack elsewhere (the bank's
/// one-time page) is recorded and rewarded here as well.
/// </summary>
public sealed class UIAgencyOnetimeOffer : Behaviour
{
    public const string BankTerm = "ui/windows/bank_item_window/bank";

#pragma warning disable SA1401 // template fields
    public Button? closeBtn;
    public Button? buyBtn;
    public Button? bankBtn;
    public Image? avatarCover;
    public Image? nameIcon;
    public Behaviour? characterView;
    public GameObject? crystalGrp;
    public GameObject? softGrp;
    public GameObject? badgesGrp;
    public Label? crystalTxt;
    public Label? softTxt;
    public Label? badgesTxt;
    public Image? crystalIcon;
    public Image? softIcon;
    public Image? badgesIcon;
    public GameObject? discountGrp;
    public Label? discountTxt;
    public Label? bankTxt;
    public Label? descriptionTxt;
    public Label? priceTxt;
    public Label? lockedTxt;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private BankManager.OfferData? _product;

    [NotCloned]
    private bool _bound;

    public BankManager.OfferData? Product => _product;

    /// <summary>Whether the buy button is shown: the pack leads the one-time deals and its partner's room is open.</summary>
    public bool CanBuy => buyBtn?.GameObject.ActiveSelf == true;

    /// <summary>Binds the buttons and starts listening for purchases, once for the life of the pop-up.</summary>
    public void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        closeBtn?.OnClick.AddListener(OnCloseBtn);
        buyBtn?.OnClick.AddListener(OnBuyBtn);
        bankBtn?.OnClick.AddListener(OnBankBtn);
        _eventManager.OnIapPurchaseSuccess.Subscribe(OnIapPurchaseSuccess, _subscriptions);
        SetSprite(crystalIcon, "crystal");
        SetSprite(softIcon, "softcurrency");
        SetSprite(badgesIcon, "badges");
    }

    /// <summary>Fills the pop-up from the pack; a pack not leading the deals, or whose partner's room is closed, has no buy button.</summary>
    public void SetData(BankManager.OfferData product, bool locked)
    {
        ArgumentNullException.ThrowIfNull(product);
        Bind();
        _product = product;
        var characterId = product.characterId ?? string.Empty;
        var option = _bankManager.GetPayment(product.Sku);
        var room = _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == characterId);
        var roomOpen = room?.ChapterRequirements is not { Length: > 0 } requirements || _inventoryManager.HasUnlockedChapters(requirements);
        if (buyBtn is not null)
        {
            buyBtn.GameObject.SetActive(!locked && roomOpen);
            buyBtn.Interactable = true;
        }

        // In the buy button's place the player reads why the pack cannot be bought yet.
        lockedTxt?.GameObject.SetActive(locked || !roomOpen);
        SetText(lockedTxt, roomOpen ? Translate(OneTimeOfferItem.LockedTerm)
            : OneTimeOfferItem.RoomLockedMessage(room?.ChapterRequirements, _configManager.BookListConfigData, Translate) ?? Translate(OneTimeOfferItem.LockedNoRequirementTerm));

        SetCharacter(characterId, product);
        var language = _localization.CurrentLanguage.ToLowerInvariant() == "russian" ? "_name_ru" : "_name_en";
        SetSprite(nameIcon, "bank_starterpack_popup_" + characterId + language);
        var discount = OneTimeOfferItem.DiscountText(option, Translate);
        discountGrp?.SetActive(discount is not null);
        SetText(discountTxt, discount ?? string.Empty);
        SetSprite(avatarCover, "bank_starterpack_popup_back_" + characterId);
        SetText(bankTxt, Translate(BankTerm));
        SetText(descriptionTxt, string.IsNullOrEmpty(product.description) ? string.Empty : Translate(product.description));
        SetText(priceTxt, product.Price + " " + product.Currency);
        OneTimeOfferItem.SetCurrencyGroups(product.Drop, (crystalGrp, crystalTxt, "crystal"), (softGrp, softTxt, "softcurrency"), (badgesGrp, badgesTxt, "badges"));
    }

    public void OnCloseBtn() => Hide();

    /// <summary>Asks the store for the pack and closes at once; the reward comes when the purchase succeeds.</summary>
    public void OnBuyBtn()
    {
        if (_product is { } product)
        {
            _bankManager.Purchase(product.Sku).Catch(error => _gameLogger.EngineLog.Warning("Starter pack " + product.Sku + ": " + error.Message));
        }

        Hide();
    }

    public void OnBankBtn()
    {
        Hide();
        _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.BankWindow).Catch(_ => { });
    }

    /// <summary>The kept pack was bought, here or on the bank's page: it is recorded and saved, its currencies shown and its trigger fired.</summary>
    public void HandlePurchaseSuccess(string sku)
    {
        try
        {
            if (_product is not { } product || product.Sku != sku)
            {
                return;
            }

            _rewardManager.PurchaseOneTimeOffer(sku);
            _saveManager.Save();
            var rewards = UIBank.CurrencyRewards(product.Drop ?? new Dictionary<string, int>());
            RewardPopUp.ShowContent(_uiManager, popUp => popUp.SetData(rewards, product.IconName, false), null).Catch(_gameLogger.NetLogException);
            if (!string.IsNullOrEmpty(product.triggerId))
            {
                _questManager.TriggerDailyQuest(product.triggerId).Catch(_gameLogger.NetLogException);
            }
        }
        catch (Exception error)
        {
            _gameLogger.EngineLog.Warning(error.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (_bound)
        {
            _subscriptions.Release();
        }
    }

    private void OnIapPurchaseSuccess(string sku) => HandlePurchaseSuccess(sku);

    // Without outfit items the partner is drawn smiling as she is; with them the player wears the pack.
    private void SetCharacter(string characterId, BankManager.OfferData product)
    {
        if (characterView is IDressedPortrait portrait)
        {
            OutfitLook.DrawPack(portrait, characterId, OneTimeOfferItem.Player, product.Drop?.Keys, _configManager, _gameManager);
        }
    }

    private void Hide() => _uiManager.Hide(Enums.UIBaseType.AgencyOneTimeOfferWindow).Catch(_ => { });

    private void SetSprite(Image? image, string name) => OneTimeOfferItem.SetSprite(_assetManager, image, name);

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    private static void SetText(Label? label, string text) => OneTimeOfferItem.SetText(label, text);
}
