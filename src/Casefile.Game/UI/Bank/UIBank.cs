using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The content of the bank: the crystal, key and badges grids (one tile per offer, kept and
/// refilled in place), the crystal and key hot deals and the VIP deal, the scroll to the asked tab
/// and the rows flying in and out. Everything it shows comes from the bank's catalogue.
/// </summary>
public sealed class UIBank : Behaviour
{
    public const string CryHotDealHeaderTerm = "ui/widget/ui_bank/deal_crystal/header";
    public const string CryHotDealPriceTerm = "ui/widget/ui_bank/deal_crystal/price";
    public const string CryHotDealAmountTerm = "ui/widget/ui_bank/deal_crystal/crystal_amount";
    public const string CryHotDealAmountDiscountTerm = "ui/widget/ui_bank/deal_crystal/crystal_amount_discount";
    public const string KeyHotDealBtnTerm = "ui/widget/ui_bank/key_hot_deal";
    public const string KeyHotDealDescTerm = "ui/widget/ui_bank/deal_key";
    public const string CrystalOfferHeaderTerm = "ui/widget/ui_bank/crystal_header";
    public const string EnergyOfferHeaderTerm = "ui/widget/ui_bank/badges_header";
    public const float ItemDelay = 0.1f;
    public const float ItemDuration = 0.6f;

    /// <summary>On the badges tab only the rows at the end of the list fly in.</summary>
    public const int BadgesAnimatedRows = 7;

#pragma warning disable SA1401 // template fields
    public UIBankItem? cryBankItemTemplate;
    public UIBankItem? keyBankItemTemplate;
    public UIBankItemRewardedAd[] uiBankItemsRewardedAd = [];
    public RectTransform? crystalAdGO;
    public RectTransform? energyAdGO;
    public RectTransform? energyDeals;
    public GameObject? CrystalOfferBlock;
    public GameObject? KeysOfferBlock;
    public Button? cryHotDealBtn;
    public Label? cryHotDealHeaderTxt;
    public Label? cryHotDealPriceTxt;
    public Label? cryHotDealAmountTxt;
    public Label? cryHotDealAmountDiscountTxt;
    public Button? keyHotDealBtn;
    public Label? keyHotDealTxt;
    public Label? keyHotDealDescTxt;
    public GameObject? VIPOfferBlock;
    public Button? vipHotDealBtn;
    public Label? vipHotDealPriceTxt;
    public Label? vipHotDealBonusTxt;
    public Image? vipHotDealBonusIcon;
    public ScrollRect? scrollRect;
    public Label? crystalOfferHeaderText;
    public Label? energyOfferHeaderText;
    public RectTransform? crystalOfferHeaderGO;
    public RectTransform? energyOfferHeaderGO;
    public RectTransform? _back;
    public CanvasGroup? _canvasGroup;
    public LayoutGroup? gridLayoutCrystal;
    public LayoutGroup? gridLayoutEnergy;
    public LayoutGroup? verticalLayoutGroup;
    public OneTimeOfferItem? oneTimeTemplate;
    public OneTimeDot? oneTimeDotTemplate;
    public ScrollRect? oneTimeScroll;
    public RectTransform? oneTimeScrollContent;
    public RectTransform? oneTimeSwitch;
    public float oneTimePageWidth = 1000;
#pragma warning restore SA1401

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly Dictionary<string, UIBankItem> _crystalOffers = new(StringComparer.Ordinal);

    [NotCloned]
    private readonly Dictionary<string, UIBankItem> _keyOffers = new(StringComparer.Ordinal);

    [NotCloned]
    private readonly Dictionary<string, UIBankItem> _energyOffers = new(StringComparer.Ordinal);

    [NotCloned]
    private readonly List<RectTransform> _itemTransforms = new();

    [NotCloned]
    private readonly List<float> _startYItemList = new();

    [NotCloned]
    private BankManager.OfferData? _cryHotDealProduct;

    [NotCloned]
    private BankManager.OfferData? _keyHotDealProduct;

    [NotCloned]
    private BankManager.OfferData? _vipHotDealProduct;

    [NotCloned]
    private bool _inited;

    [NotCloned]
    private readonly List<BankManager.OneTimeData> _oneTimeProducts = new();

    [NotCloned]
    private readonly List<OneTimeOfferItem> _oneTimeProductItems = new();

    [NotCloned]
    private readonly List<OneTimeDot> _oneTimeDots = new();

    // The quests whose trigger this opening of the bank has sent: a quest that never becomes ready is
    // triggered once, not on every refresh.
    [NotCloned]
    private readonly HashSet<string> _triggeredQuests = new(StringComparer.Ordinal);

    [NotCloned]
    private bool _buyingInProcess;

    [NotCloned]
    private string? _buyingSku;

    [NotCloned]
    private UIRewardPopUp? _uiRewardPopUp;

    public Enums.BankItemType CurItemType { get; private set; }

    /// <summary>The crystal rewarded-ad tile, once the bank has been filled.</summary>
    public UIBankItemRewardedAd? CrystalAdTile { get; private set; }

    /// <summary>Whether the bank's crystal ad is out of its wait (also before the bank was ever filled).</summary>
    public bool IsCryRewardedAdAvailable => CrystalAdTile is null || CrystalAdTile.CalculateBankAdSeconds() <= 0;

    /// <summary>The tiles of each grid by sku, for the window's tests and the not-enough window's reach.</summary>
    public IReadOnlyDictionary<string, UIBankItem> CrystalOffers => _crystalOffers;

    public IReadOnlyDictionary<string, UIBankItem> KeyOffers => _keyOffers;

    public IReadOnlyDictionary<string, UIBankItem> EnergyOffers => _energyOffers;

    /// <summary>The one-time pages and their dots, index for index.</summary>
    public IReadOnlyList<OneTimeOfferItem> OneTimePages => _oneTimeProductItems;

    public IReadOnlyList<OneTimeDot> OneTimeDots => _oneTimeDots;

    /// <summary>Whether a one-time purchase or take is under way (the pages ignore taps meanwhile).</summary>
    public bool IsBuyingOneTime => _buyingInProcess;

    /// <summary>The key rewarded-ad tile, when the template has one.</summary>
    public UIBankItemRewardedAd? KeyAdTile => uiBankItemsRewardedAd.FirstOrDefault(t => t.currencyType != Enums.BankItemType.Crystal);

    /// <summary>
    /// The key ad tile's place among the key tiles: after an offer marked "ads after" or before one
    /// marked "ads before" (a later offer wins, "after" over "before" on the same offer); with no
    /// mark, after all of them (one past their count).
    /// </summary>
    public static int KeyAdSlot(IReadOnlyList<(bool Before, bool After)> offers)
    {
        ArgumentNullException.ThrowIfNull(offers);
        var slot = -1;
        for (var i = 0; i < offers.Count; i++)
        {
            if (offers[i].After)
            {
                slot = i + 1;
            }
            else if (offers[i].Before)
            {
                slot = i;
            }
        }

        return slot == -1 ? offers.Count + 1 : slot;
    }

    /// <summary>The rows the last show animation moved.</summary>
    public IReadOnlyList<RectTransform> AnimatedRows => _itemTransforms;

    /// <summary>Binds the deal buttons and the purchase notice once, for the life of the bank.</summary>
    public void Init()
    {
        if (_inited)
        {
            return;
        }

        _inited = true;
        cryHotDealBtn?.OnClick.AddListener(OnBuyHotDealCry);
        keyHotDealBtn?.OnClick.AddListener(OnBuyHotDealKey);
        vipHotDealBtn?.OnClick.AddListener(OnBuyHotDealVip);
        _eventManager.OnIapPurchaseSuccess += OnIapPurchaseSuccess;

        // A refreshed payment list may have changed the first-purchase multipliers.
        _eventManager.OnBankOffersRefreshed += RefreshOffers;
    }

    /// <summary>Opens a tab: headers, the scroll to its place and the grids filled.</summary>
    public void ShowBank(Enums.BankItemType type)
    {
        if (!_bankManager.CanShowBank)
        {
            return;
        }

        Init();
        _triggeredQuests.Clear();
        SetText(crystalOfferHeaderText, Translate(CrystalOfferHeaderTerm));
        SetText(energyOfferHeaderText, Translate(EnergyOfferHeaderTerm));
        CurItemType = type;
        UpdateView();
        SetData();
    }

    public void SetData()
    {
        foreach (var tile in uiBankItemsRewardedAd)
        {
            tile.SetData();
            if (tile.currencyType == Enums.BankItemType.Crystal)
            {
                CrystalAdTile = tile;
            }
        }

        _cryHotDealProduct ??= _bankManager.GetBestCrystalDeal();
        _keyHotDealProduct ??= _bankManager.GetBestKeyDeal();
        _vipHotDealProduct ??= _bankManager.GetVIPOffer();
        RefreshVipCheck();
        CrystalOfferBlock?.SetActive(_cryHotDealProduct is not null);
        KeysOfferBlock?.SetActive(_keyHotDealProduct is not null);
        if (_cryHotDealProduct is { } cry)
        {
            SetText(cryHotDealPriceTxt, Fill(CryHotDealPriceTerm, ("PRICE", cry.Price), ("CURRENCY", cry.Currency)));
            SetText(cryHotDealAmountTxt, Fill(CryHotDealAmountTerm, ("AMOUNT", DropCount(cry, "crystal"))));
            SetText(cryHotDealAmountDiscountTxt, Translate(CryHotDealAmountDiscountTerm));
        }

        if (_keyHotDealProduct is { } key)
        {
            SetText(keyHotDealDescTxt, Fill(KeyHotDealDescTerm, ("AMOUNT", DropCount(key, "key")), ("PRICE", key.Price), ("CURRENCY", key.Currency)));
        }

        if (_vipHotDealProduct is { } vip)
        {
            SetText(vipHotDealPriceTxt, vip.Price + " " + vip.Currency);
            SetText(vipHotDealBonusTxt, DropCount(vip, "crystal"));
            if (vipHotDealBonusIcon is not null)
            {
                vipHotDealBonusIcon.Sprite = _assetManager.GetMainUiSprite("crystal");
                vipHotDealBonusIcon.Enabled = vipHotDealBonusIcon.Sprite is not null;
            }
        }

        SetText(cryHotDealHeaderTxt, Translate(CryHotDealHeaderTerm));
        SetText(keyHotDealTxt, Translate(KeyHotDealBtnTerm));
        RefreshOffers();
    }

    /// <summary>
    /// Builds or refreshes the three grids. One-time offers never get a tile, and a tile whose offer
    /// has left the catalogue is hidden until it comes back.
    /// </summary>
    public void RefreshOffers()
    {
        Fill(_crystalOffers, _bankManager.CryBankOfferIds, cryBankItemTemplate, null);
        var keys = Fill(_keyOffers, _bankManager.KeyBankOfferIds, keyBankItemTemplate, null);
        if (KeyAdTile is { } keyAd)
        {
            keyAd.Transform.SetSiblingIndex(KeyAdSlot(keys.Select(o => (o.addAdsBefore, o.addAdsAfter)).ToList()));
        }

        Fill(_energyOffers, _bankManager.EnergyBankOfferIds, cryBankItemTemplate, energyDeals);
        _questManager.UpdateQuestList().Finally(UpdateOneTime);
    }

    /// <summary>
    /// Rebuilds the one-time pager: one page and one dot per deal (only the first can be bought or
    /// taken), rebuilt whole when their number changed. A first quest not yet ready is triggered
    /// once in this opening of the bank and the bank refreshed.
    /// </summary>
    public void UpdateOneTime()
    {
        _oneTimeProducts.Clear();
        _oneTimeProducts.AddRange(_bankManager.GetOneTimeDeals());
        if (_oneTimeProducts is [{ quest: { state: not QuestManager.StateReady } first }, ..]
            && first.id is { } id && _triggeredQuests.Add(id) && first.tasks?.FirstOrDefault()?.type is { Length: > 0 } type)
        {
            _questManager.TriggerDailyQuest(type).Finally(RefreshOffers);
            return;
        }

        if (_oneTimeProductItems.Count != _oneTimeProducts.Count)
        {
            foreach (var page in _oneTimeProductItems)
            {
                SceneObject.Destroy(page.GameObject);
            }

            foreach (var dot in _oneTimeDots)
            {
                SceneObject.Destroy(dot.GameObject);
            }

            _oneTimeProductItems.Clear();
            _oneTimeDots.Clear();
        }

        if (_oneTimeProductItems.Count == 0 && oneTimeTemplate is not null && oneTimeDotTemplate is not null)
        {
            for (var i = 0; i < _oneTimeProducts.Count; i++)
            {
                var page = oneTimeTemplate.Clone(_instantiator, true, oneTimeScrollContent ?? oneTimeTemplate.Transform.Parent);
                var rect = (RectTransform)page.Transform;
                rect.AnchoredPosition = new Vector2((i + 0.5f) * oneTimePageWidth, rect.AnchoredPosition.Y);
                _oneTimeProductItems.Add(page);
                var dot = oneTimeDotTemplate.Clone(_instantiator, true, oneTimeSwitch ?? oneTimeDotTemplate.Transform.Parent);
                dot.SetOn(false);
                _oneTimeDots.Add(dot);
            }

            if (oneTimeScrollContent is not null)
            {
                oneTimeScrollContent.SizeDelta = oneTimeScrollContent.SizeDelta with { X = _oneTimeProducts.Count * oneTimePageWidth };
            }
        }

        for (var i = 0; i < _oneTimeProductItems.Count; i++)
        {
            var entry = _oneTimeProducts[i];
            if (entry.product is { } offer)
            {
                _oneTimeProductItems[i].SetContent(offer, i > 0, () => OnBuyOneTime(offer));
            }
            else if (entry.quest is { } quest)
            {
                _oneTimeProductItems[i].SetContent(quest, i > 0, () => _on_take_one_time(quest));
            }

            _oneTimeDots[i].SetOn(i == 0);
        }

        oneTimeSwitch?.GameObject.SetActive(_oneTimeProducts.Count > 0);
        oneTimeScroll?.GameObject.SetActive(_oneTimeProducts.Count > 0);
        if (oneTimeScroll is not null)
        {
            oneTimeScroll.StopMovement();
            oneTimeScroll.HorizontalNormalizedPosition = 0;
        }

        _buyingInProcess = false;
    }

    /// <summary>The pager moved to page <paramref name="idx"/>: its dot alone is on.</summary>
    public void OneTimeSelectionChange(int idx)
    {
        for (var i = 0; i < _oneTimeDots.Count; i++)
        {
            _oneTimeDots[i].SetOn(i == idx);
        }
    }

    /// <summary>Buys the first page's pack; a second tap while it is under way is ignored.</summary>
    public void OnBuyOneTime(BankManager.OfferData product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (_buyingInProcess)
        {
            return;
        }

        _buyingInProcess = true;
        _buyingSku = product.Sku;
        _bankManager.Purchase(product.Sku).Catch(_ =>
        {
            // A failed or cancelled purchase frees the page again, unless another has started since.
            if (_buyingSku == product.Sku)
            {
                _buyingInProcess = false;
                _buyingSku = null;
            }
        });
    }

    /// <summary>Takes the first page's free gift: its reward pop-up, then the quest collected when the pop-up goes.</summary>
    public void _on_take_one_time(QuestListResponse.Quest? quest)
    {
        if (quest?.id is not { } id || quest.state != QuestManager.StateReady || _buyingInProcess)
        {
            return;
        }

        _buyingInProcess = true;
        var rewards = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        if (rewards is null)
        {
            Collect(id);
            return;
        }

        var list = CurrencyRewards(rewards);
        RewardPopUp.ShowContent(_uiManager, popUp => popUp.SetData(list, null, false), () => Collect(id))
            .Catch(error => _gameLogger.NetLogException(error));
    }

    /// <summary>The currencies of a drop or reward, in its order; outfit items are not listed.</summary>
    public static List<RewardData> CurrencyRewards(IReadOnlyDictionary<string, int> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        return items.Where(p => OneTimeOfferItem.CurrencyIds.Contains(p.Key)).Select(p => new RewardData { Id = p.Key, Count = p.Value }).ToList();
    }

    private void Collect(string questId) =>
        _questManager.CollectQuest(questId)
            .Then(() =>
            {
                RefreshOffers();
                _pluginsManager.LogAmplitudeEvent("QUEST_COMPLETE", new Dictionary<string, object?> { ["id"] = questId });
            })
            .Catch(_ => _buyingInProcess = false);

    public void RefreshVipCheck()
    {
        _bankManager.OnVIPStatusUpdate -= HandleVipStatus;
        _bankManager.OnVIPStatusUpdate += HandleVipStatus;
        HandleVipStatus();
    }

    public void HandleVipStatus() => VIPOfferBlock?.SetActive(_vipHotDealProduct is not null && !_bankManager.IsVipPlayer);

    public void OnBuyHotDealCry() => Buy(_cryHotDealProduct);

    public void OnBuyHotDealKey() => Buy(_keyHotDealProduct);

    public void OnBuyHotDealVip() => Buy(_vipHotDealProduct);

    /// <summary>The purchase of a deal whose sku has no tile shows its reward here; a VIP purchase hides the VIP block.</summary>
    public void HandlePurchaseSuccess(string sku)
    {
        try
        {
            if (_oneTimeProducts.FirstOrDefault(e => e.product?.Sku == sku)?.product is { } oneTime)
            {
                _rewardManager.PurchaseOneTimeOffer(sku);
                var list = CurrencyRewards(oneTime.Drop ?? new Dictionary<string, int>());
                RewardPopUp.ShowContent(_uiManager, popUp =>
                    {
                        _uiRewardPopUp = popUp;
                        popUp.SetData(list, oneTime.IconName, false);
                    }, null)
                    .Catch(error => _gameLogger.NetLogException(error));
                if (!string.IsNullOrEmpty(oneTime.triggerId))
                {
                    _questManager.TriggerDailyQuest(oneTime.triggerId);
                }

                RefreshOffers();
            }
            else
            {
                _buyingInProcess = false;
                _buyingSku = null;
            }

            var deal = new[] { _cryHotDealProduct, _keyHotDealProduct, _vipHotDealProduct }.FirstOrDefault(o => o?.Sku == sku);
            if (deal is not null && !_crystalOffers.ContainsKey(sku) && !_keyOffers.ContainsKey(sku) && !_energyOffers.ContainsKey(sku)
                && deal.Drop is { Count: > 0 } drop)
            {
                var first = drop.First();
                _uiManager.SetData(Enums.UIBaseType.RewardPopUpWindow, new RewardData { Id = first.Key, Count = first.Value });
                _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(error => _gameLogger.NetLogException(error));
            }

            if (_vipHotDealProduct is not null && _vipHotDealProduct.Sku == sku)
            {
                VIPOfferBlock?.SetActive(false);
            }
        }
        catch (Exception error)
        {
            _gameLogger.EngineLog.Warning(error.Message);
        }
    }

    public void SetInteractableItems(bool value)
    {
        foreach (var button in new[] { cryHotDealBtn, keyHotDealBtn, vipHotDealBtn })
        {
            if (button is not null)
            {
                button.Interactable = value;
            }
        }

        foreach (var tile in _crystalOffers.Values.Concat(_keyOffers.Values).Concat(_energyOffers.Values))
        {
            tile.SetInteractable(value);
        }

        foreach (var ad in uiBankItemsRewardedAd)
        {
            ad.SetInteractableButton(value);
        }
    }

    public void SetEnabledGrid(bool value)
    {
        foreach (var layout in new[] { gridLayoutCrystal, gridLayoutEnergy, verticalLayoutGroup })
        {
            if (layout is not null)
            {
                layout.Enabled = value;
            }
        }

        if (scrollRect is not null)
        {
            scrollRect.Enabled = value;
        }
    }

    /// <summary>Whether any part of the row lies inside the bank's visible list.</summary>
    public bool CheckPointInScreen(RectTransform? row)
    {
        if (row is null)
        {
            return false;
        }

        var view = scrollRect?.ViewRect ?? (RectTransform)Transform;
        Span<Vector3> rowCorners = stackalloc Vector3[4];
        Span<Vector3> viewCorners = stackalloc Vector3[4];
        row.GetWorldCorners(rowCorners);
        view.GetWorldCorners(viewCorners);
        float rowMin = Math.Min(rowCorners[0].Y, rowCorners[2].Y), rowMax = Math.Max(rowCorners[0].Y, rowCorners[2].Y);
        float viewMin = Math.Min(viewCorners[0].Y, viewCorners[2].Y), viewMax = Math.Max(viewCorners[0].Y, viewCorners[2].Y);
        return rowMax >= viewMin && rowMin <= viewMax;
    }

    /// <summary>The rows fly up into place one after another; on the badges tab only the last ones.</summary>
    public IEnumerator ShowItems()
    {
        SetInteractableItems(false);
        GameObject.SetActive(true);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0;
        }

        yield return null;
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)Transform);
        yield return new WaitForSeconds(0.2f);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1;
        }

        SetEnabledGrid(true);
        FillItemTransforms();
        if (CurItemType == Enums.BankItemType.Badges && _itemTransforms.Count > BadgesAnimatedRows)
        {
            var skip = _itemTransforms.Count - BadgesAnimatedRows;
            _itemTransforms.RemoveRange(0, skip);
            _startYItemList.RemoveRange(0, skip);
        }

        // The layouts would put the rows straight back; they stay off while the rows move.
        SetEnabledGrid(false);
        var drop = ((RectTransform)Transform).Rect.Height + 500;
        var sequence = _tweens.Sequence();
        for (var i = 0; i < _itemTransforms.Count; i++)
        {
            var row = _itemTransforms[i];
            row.LocalPosition = row.LocalPosition with { Y = _startYItemList[i] - drop };
            sequence.Insert(i * ItemDelay, _tweens.LocalMoveY(row, _startYItemList[i], ItemDuration));
        }

        sequence.SetTarget(this);
        yield return new WaitWhile(() => sequence.IsActive);
        SetEnabledGrid(true);
        SetInteractableItems(true);
    }

    /// <summary>The rows on screen fall away from the last to the first, then the background slides out.</summary>
    public IEnumerator HideItems()
    {
        var backY = _back?.LocalPosition.Y ?? 0;
        SetEnabledGrid(false);
        SetInteractableItems(false);
        FillItemTransforms();
        var onScreen = _itemTransforms.Count(CheckPointInScreen);
        Tween? backTween = null;
        if (_back is not null)
        {
            backTween = _tweens.Sequence().AppendInterval(onScreen * ItemDelay).Append(_tweens.LocalMoveY(_back, -6000, 1f)).SetTarget(_back);
        }

        var drop = ((RectTransform)Transform).Rect.Height + 800;
        var sequence = _tweens.Sequence();
        var at = 0f;
        for (var i = _itemTransforms.Count - 1; i >= 0; i--)
        {
            if (CheckPointInScreen(_itemTransforms[i]))
            {
                sequence.Insert(at, _tweens.LocalMoveY(_itemTransforms[i], _startYItemList[i] - drop, ItemDuration));
                at += ItemDelay;
            }
        }

        sequence.SetTarget(this);
        yield return new WaitWhile(() => sequence.IsActive);
        SetEnabledGrid(true);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0;
        }

        yield return new WaitWhile(() => backTween is { IsActive: true });
        GameObject.SetActive(false);
        SetInteractableItems(true);
        if (_back is not null)
        {
            _back.LocalPosition = new Vector3(_back.LocalPosition.X, backY, 0);
        }
    }

    private void FillItemTransforms()
    {
        _itemTransforms.Clear();
        _startYItemList.Clear();
        if (_oneTimeProducts.Count > 0)
        {
            // The pager's row, which the column lays out: the rows fly out and are left below the screen, and
            // only the layout puts them back for the next opening (the pager itself sits inside its row).
            Add(oneTimeScroll?.Transform.Parent as RectTransform);
            Add(oneTimeSwitch);
        }

        Add(crystalOfferHeaderGO);
        foreach (var tile in _crystalOffers.Values)
        {
            Add(tile.GameObject.ActiveSelf ? (RectTransform)tile.Transform : null);
        }

        Add(crystalAdGO);
        Add(energyOfferHeaderGO);
        foreach (var tile in _energyOffers.Values)
        {
            Add(tile.GameObject.ActiveSelf ? (RectTransform)tile.Transform : null);
        }

        Add(energyAdGO);

        void Add(RectTransform? row)
        {
            if (row is not null)
            {
                _itemTransforms.Add(row);
                _startYItemList.Add(row.LocalPosition.Y);
            }
        }
    }

    private void UpdateView()
    {
        if (scrollRect is null || !scrollRect.Enabled)
        {
            return;
        }

        var target = CurItemType switch
        {
            Enums.BankItemType.Crystal => 1f,
            Enums.BankItemType.Badges => 0f,
            _ => throw new ArgumentOutOfRangeException(nameof(CurItemType), CurItemType, "The bank has a crystal and a badges tab only."),
        };
        _asyncProcessor.StartRoutine(ScrollTo(scrollRect, target));
    }

    private static IEnumerator ScrollTo(ScrollRect scroll, float target)
    {
        // The window shows after it was filled; the list has no height to move over until then.
        for (var frame = 0; frame < 600 && !scroll.GameObject.ActiveInHierarchy; frame++)
        {
            yield return null;
        }

        yield return null;
        if (scroll.Content is { } content)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }

        // A twentieth of the list per frame, and never more frames than the whole list takes.
        var step = target > scroll.VerticalNormalizedPosition ? 0.05f : -0.05f;
        for (var frame = 0; frame < 20 && (step > 0 ? scroll.VerticalNormalizedPosition < target : scroll.VerticalNormalizedPosition > target); frame++)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = Math.Clamp(scroll.VerticalNormalizedPosition + step, 0f, 1f);
            yield return null;
        }

        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = target;
    }

    private List<BankManager.OfferData> Fill(Dictionary<string, UIBankItem> tiles, IReadOnlySet<string> skus, UIBankItem? template, RectTransform? parent)
    {
        var filled = new List<BankManager.OfferData>();
        foreach (var (sku, tile) in tiles)
        {
            // An offer that left the catalogue (or became a one-time deal) keeps its tile, hidden.
            if (!skus.Contains(sku) || _bankManager.GetOffer(sku) is not { } current || current.Has(BankManager.OfferBonusType.OneTime))
            {
                tile.GameObject.SetActive(false);
            }
        }

        if (template is null)
        {
            return filled;
        }

        foreach (var sku in skus)
        {
            if (_bankManager.GetOffer(sku) is not { } offer || offer.Has(BankManager.OfferBonusType.OneTime))
            {
                continue;
            }

            if (!tiles.TryGetValue(sku, out var tile))
            {
                tile = template.Clone(_instantiator, false, parent ?? template.Transform.Parent);
                tile.Transform.LocalScale = Vector3.One;
                if (parent is not null)
                {
                    tile.SetItemIconScale(1f);
                }

                tiles[sku] = tile;
            }

            tile.SetData(offer, null);
            tile.GameObject.SetActive(true);
            filled.Add(offer);
        }

        return filled;
    }

    private void Buy(BankManager.OfferData? offer)
    {
        if (offer is not null)
        {
            _bankManager.Purchase(offer.Sku).Catch(_ => { });
        }
    }

    private void OnIapPurchaseSuccess(string sku) => HandlePurchaseSuccess(sku);

    private string Fill(string term, params (string Key, string Value)[] values) =>
        StringUtils.Replace(Translate(term), values.ToDictionary(v => v.Key, v => (string?)v.Value));

    private static string DropCount(BankManager.OfferData offer, string id) =>
        (offer.Drop?.GetValueOrDefault(id) ?? 0).ToString(CultureInfo.InvariantCulture);

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
