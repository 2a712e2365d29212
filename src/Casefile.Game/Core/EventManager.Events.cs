using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;

namespace Casefile.Game.Core;

// The event catalogue of the hub, in declaration order. Field-like events give exactly the
// subscription rules the hub needs: add and remove swap an immutable invocation list with a
// compare-and-swap, remove drops the last occurrence, and a raise walks the list it read once,
// so handlers may (un)subscribe during a raise without disturbing it. A throwing handler ends
// the raise and reaches the caller.
public partial class EventManager
{
    public event Action<NetworkManager.NetworkStatus>? OnNetworkStatusChanged;
    public event Action<Enums.LoaderStateEnum, float>? LoaderStateUpdated;
    public event Action<float, float, float, float>? LoaderStateDetailUpdated;
    public event Action? LoaderStateReset;
    public event Action? LoaderStateDetailReset;
    public event Action<InventoryManager.InventoryItemsEvent>? OnInventoryStateChanged;
    public event Action<GameState>? OnGameStateLoaded;
    public event Action? OnApplicationStart;
    public event Action<bool>? OnApplicationPause;
    public event Action<bool>? OnApplicationFocus;
    public event Action? OnApplicationQuit;
    public event Action<string>? OnAppServerUserRegistrationSuccess;
    public event Action? OnAppServerUserLoginSuccess;
    public event Action<AchievementData>? OnNewAchievement;
    public event Action<EvidenceData>? OnNewEvidence;
    public event Action<string>? OnNewCharacter;

    /// <summary>A batch of story steps did not reach the server; its entries stay queued.</summary>
    public event Action? OnBatchFlushRejected;
    public event Action? OnMainBundleLoaded;
    public event Action<string>? OnBookBundleLoaded;
    public event Action? OnAgencyBundleLoaded;
    public event Action? OnAgencyNotificationUpdated;
    public event Action? OnMainMenuLoaded;
    public event Action? OnShowFirstLaunchPanel;
    public event Action? OnShowNewVersionPanel;
    public event Action? OnShowPrivacyPolicyPanel;
    public event Action? OnShowMaintenancePanel;
    public event Action<GameState, string>? OnShowStorageComparePopUp;
    public event Action? OnShowSwitchViewAnimation;
    public event Action<string, bool>? OnShowLineInfoPopUp;
    public event Action? OnHideLineInfoPopUp;
    public event Action? OnShowLoadingPopUp;
    public event Action? OnHideLoadingPopUp;
    public event Action<Enums.BankItemType>? OnShowBankFromBook;
    public event Action<string, int>? OnShowAdditionalPurchase;
    public event Action? OnShowBank;
    public event Action<ExclusiveListResponse.ExclusiveInfo>? OnShowAvailableSpecialOffer;
    public event Action<ExclusiveListResponse.ExclusiveInfo>? OnSpecialOfferListUpdated;
    public event Action<bool, string>? OnShowBookPreview;
    public event Action<string>? OnBookAddedToFavorites;
    public event Action<string>? OnBookRemovedFromFavourites;
    public event Action<Enums.SceneViewType>? OnSceneViewChanged;
    public event Action? OnDailyQuestListUpdated;
    public event Action? OnDailyQuestReady;
    public event Action? OnDailyQuestNotReady;
    public event Action<string[]>? OnDailyQuestsCompleted;
    public event Action? OnDailyQuestProgress;
    public event Action? OnQuestListUpdated;
    public event Action? OnQuestReady;
    public event Action? OnQuestNotReady;
    public event Action? OnBookInitialized;
    public event Action<string>? OnCharacterViewChanged;
    public event Action? OnChapterReset;
    public event Action? OnChapterNext;
    public event Action? OnOpenChapter;
    public event Action? OnBookReset;
    public event Action? OnBookStateCreated;
    public event Action<string>? OnBookCompleted;
    public event Action<string, string>? OnChapterCompleted;
    public event Action<string, string>? OnChapterFirstCompleted;
    public event Action<bool>? OnEnergyRestoreStateUpdated;
    public event Action<int>? OnEnergyChange;
    public event Action<Enums.CmdType>? OnTutorialCmdStarted;
    public event Action? OnAgencyMenuStateChanged;
    public event Action? OnHomeBtnClicked;
    public event Action<bool>? OnFacebookAuthenticated;
    public event Action<bool>? OnPlayGamesAuthenticated;
    public event Action? OnGlobalTimerReset;
    public event Action? OnUserPaidUpdate;
    public event Action? OnPlayerChangeName;
    public event Action? OnPlayerChangeAgencyName;
    public event Action? OnPlayerCustomizeChange;
    public event Action<string, string, int, bool>? OnAgencyRoomItemChange;
    public event Action? OnSeasonVipBuy;
    public event Action? OnDailyBonusAvailableChange;
    public event Action? OnDailyBonusRewardAvailable;
    public event Action<string>? OnAgencyDailyRewardAvailable;
    public event Action<string>? OnAgencyReputationRewardAvailable;
    public event Action<TriggerData>? OnAgencyQuestTrigger;
    public event Action? OnAdQuestTrigger;
    public event Action? OnQuestTrigger;
    public event Action? OnQuestLightTrigger;
    public event Action? OnQuestSequenceUpdateTrigger;
    public event Action? OnBookPaidChoiceTrigger;
    public event Action? OnEvidenceRewardTaken;
    public event Action? OnCharacterRewardTaken;
    public event Action? OnLanguageChange;
    public event Action<Enums.UIBaseType>? OnUiShow;
    public event Action<Enums.UIBaseType>? OnUiShowComplete;
    public event Action<Enums.UIBaseType>? OnUiHide;
    public event Action<float>? OnFrameTick;
    public event Action<float>? OnHalfSecondTick;
    public event Action<float>? OnSecondTick;
    public event Action<float>? OnHalfMinuteTick;
    public event Action<float>? OnMinuteTick;
    public event Action<string>? OnInAppMultiplierCleared;

    /// <summary>A purchase the server confirmed and granted, its profile read back; carries the sku.</summary>
    public event Action<string>? OnIapPurchaseSuccess;

    /// <summary>The bank catalogue's multipliers were re-read: an open bank rebuilds its tiles.</summary>
    public event Action? OnBankOffersRefreshed;
    public event Action<BankManager.ExclusiveType>? OnExclusivesStateUpdated;

    /// <summary>A lower layer asks for a window with its data (the window manager sets the data, then shows it).</summary>
    public event Action<Enums.UIBaseType, object?>? OnShowWindowRequested;

    public void HandleShowWindowRequested(Enums.UIBaseType type, object? data) => OnShowWindowRequested?.Invoke(type, data);

    /// <summary>Asks the window manager to hide a window (rules below the screens cannot reach it).</summary>
    public event Action<Enums.UIBaseType>? OnHideWindowRequested;

    public void HandleHideWindowRequested(Enums.UIBaseType type) => OnHideWindowRequested?.Invoke(type);

    public void HandleNetworkStatusChanged(NetworkManager.NetworkStatus newStatus) => OnNetworkStatusChanged?.Invoke(newStatus);

    public void HandleLoaderStateUpdated(Enums.LoaderStateEnum loaderStateEnum, float progress) => LoaderStateUpdated?.Invoke(loaderStateEnum, progress);
    public void HandleLoaderStateDetailUpdated(float loadedCount, float maxCount, float loadedSize, float maxSize) => LoaderStateDetailUpdated?.Invoke(loadedCount, maxCount, loadedSize, maxSize);
    public void HandleLoaderStateReset() => LoaderStateReset?.Invoke();
    public void HandleLoaderStateDetailReset() => LoaderStateDetailReset?.Invoke();
    public void HandleInventoryStateChanged(InventoryManager.InventoryItemsEvent inventoryItemsEvent) => OnInventoryStateChanged?.Invoke(inventoryItemsEvent);
    public void HandleGameStateLoaded(GameState gameState) => OnGameStateLoaded?.Invoke(gameState);
    public void HandleApplicationStart() => OnApplicationStart?.Invoke();
    public void HandleApplicationPause(bool pause) => OnApplicationPause?.Invoke(pause);
    public void HandleApplicationFocus(bool hasFocus) => OnApplicationFocus?.Invoke(hasFocus);
    public void HandleApplicationQuit() => OnApplicationQuit?.Invoke();
    public void HandleAppServerUserRegistrationSuccess(string userId) => OnAppServerUserRegistrationSuccess?.Invoke(userId);
    public void HandleAppServerUserLoginSuccess() => OnAppServerUserLoginSuccess?.Invoke();
    public void HandleNewAchievement(AchievementData achievement) => OnNewAchievement?.Invoke(achievement);
    public void HandleNewEvidence(EvidenceData evidence) => OnNewEvidence?.Invoke(evidence);
    public void HandleNewCharacter(string characterId) => OnNewCharacter?.Invoke(characterId);

    public void HandleBatchFlushRejected() => OnBatchFlushRejected?.Invoke();
    public void HandleMainBundleLoaded() => OnMainBundleLoaded?.Invoke();
    public void HandleBookBundleLoaded(string bookId) => OnBookBundleLoaded?.Invoke(bookId);
    public void HandleAgencyBundleLoaded() => OnAgencyBundleLoaded?.Invoke();
    public void UpdateAgencyNotification() => OnAgencyNotificationUpdated?.Invoke();
    public void HandleMainMenuLoaded() => OnMainMenuLoaded?.Invoke();
    public void HandleFirstLaunchPanel() => OnShowFirstLaunchPanel?.Invoke();
    public void HandleShowNewVersionPanel() => OnShowNewVersionPanel?.Invoke();
    public void HandleShowPrivacyPolicyPanel() => OnShowPrivacyPolicyPanel?.Invoke();
    public void HandleShowMaintenancePanel() => OnShowMaintenancePanel?.Invoke();
    public void HandleShowStorageComparePopUp(GameState remoteStorage, string linkType) => OnShowStorageComparePopUp?.Invoke(remoteStorage, linkType);
    public void HandleShowSwitchViewAnimation() => OnShowSwitchViewAnimation?.Invoke();
    public void HandleShowLineInfoPopUp(string infoDescription, bool autoHide) => OnShowLineInfoPopUp?.Invoke(infoDescription, autoHide);
    public void HandleHideLineInfoPopUp() => OnHideLineInfoPopUp?.Invoke();
    public void HandleShowBankFromBook(Enums.BankItemType bankItemType) => OnShowBankFromBook?.Invoke(bankItemType);
    public void HandleShowAdditionalPurchase(string id, int notEnoughCount) => OnShowAdditionalPurchase?.Invoke(id, notEnoughCount);
    public void HandleShowBank() => OnShowBank?.Invoke();
    public void HandleShowAvailableSpecialOffer(ExclusiveListResponse.ExclusiveInfo offer) => OnShowAvailableSpecialOffer?.Invoke(offer);
    public void HandleOnSpecialOfferListUpdated(ExclusiveListResponse.ExclusiveInfo offer) => OnSpecialOfferListUpdated?.Invoke(offer);
    public void HandleShowBookPreview(bool show, string bookId) => OnShowBookPreview?.Invoke(show, bookId);
    public void HandleBookAddedToFavorites(string bookId) => OnBookAddedToFavorites?.Invoke(bookId);
    public void HandleBookRemovedFromFavourites(string bookId) => OnBookRemovedFromFavourites?.Invoke(bookId);
    public void HandleSceneViewChanged(Enums.SceneViewType viewType) => OnSceneViewChanged?.Invoke(viewType);
    public void HandleDailyQuestListUpdated() => OnDailyQuestListUpdated?.Invoke();
    public void HandleDailyQuestReady() => OnDailyQuestReady?.Invoke();
    public void HandleDailyQuestNotReady() => OnDailyQuestNotReady?.Invoke();
    public void HandleDailyQuestsCompleted(string[] completedQuestsIds) => OnDailyQuestsCompleted?.Invoke(completedQuestsIds);
    public void HandleDailyQuestProgress() => OnDailyQuestProgress?.Invoke();
    public void HandleQuestListUpdated() => OnQuestListUpdated?.Invoke();
    public void HandleQuestReady() => OnQuestReady?.Invoke();
    public void HandleQuestNotReady() => OnQuestNotReady?.Invoke();
    public void HandleBookInitilialized() => OnBookInitialized?.Invoke();
    public void HandleCharacterViewChanged(string characterId) => OnCharacterViewChanged?.Invoke(characterId);
    public void HandleChapterReset() => OnChapterReset?.Invoke();
    public void HandleChapterNext() => OnChapterNext?.Invoke();
    public void HandleOpenChapter() => OnOpenChapter?.Invoke();
    public void HandleBookReset() => OnBookReset?.Invoke();
    public void HandleBookStateCreated() => OnBookStateCreated?.Invoke();
    public void HandleBookCompleted(string bookId) => OnBookCompleted?.Invoke(bookId);
    public void HandleChapterCompleted(string bookId, string chapterId) => OnChapterCompleted?.Invoke(bookId, chapterId);
    public void HandleChapterFirstCompleted(string bookId, string chapterId) => OnChapterFirstCompleted?.Invoke(bookId, chapterId);
    public void HandleEnergyRestoreStateUpdated(bool enabled) => OnEnergyRestoreStateUpdated?.Invoke(enabled);
    public void HandleTutorialCmdStarted(Enums.CmdType cmdType) => OnTutorialCmdStarted?.Invoke(cmdType);
    public void HandleAgencyMenuStateChanged() => OnAgencyMenuStateChanged?.Invoke();
    public void HandleHomeBtnClicked() => OnHomeBtnClicked?.Invoke();
    public void HandleFacebookAuthenticated(bool isAuthenticated) => OnFacebookAuthenticated?.Invoke(isAuthenticated);
    public void HandlePlayGamesAuthenticated(bool isAuthenticated) => OnPlayGamesAuthenticated?.Invoke(isAuthenticated);
    public void HandleOnGlobalTimerReset() => OnGlobalTimerReset?.Invoke();
    public void HandleUserPaidUpdate() => OnUserPaidUpdate?.Invoke();
    public void HandlePlayerChangeName() => OnPlayerChangeName?.Invoke();
    public void HandlePlayerChangeAgencyName() => OnPlayerChangeAgencyName?.Invoke();
    public void HandlePlayerCustomizeChange() => OnPlayerCustomizeChange?.Invoke();
    public void HandleOnAgencyRoomItemChange(string id, string roomId, int place, bool preview) => OnAgencyRoomItemChange?.Invoke(id, roomId, place, preview);
    public void HandleSeasonVipBuy() => OnSeasonVipBuy?.Invoke();
    public void HandleDailyBonusAvailableChange() => OnDailyBonusAvailableChange?.Invoke();
    public void HandleDailyBonusRewardAvailable() => OnDailyBonusRewardAvailable?.Invoke();
    public void HandleAgencyDailyRewardAvailable(string roomId) => OnAgencyDailyRewardAvailable?.Invoke(roomId);
    public void HandleAgencyReputationRewardAvailable(string roomId) => OnAgencyReputationRewardAvailable?.Invoke(roomId);
    public void HandleAgencyQuestTrigger(TriggerData trigger) => OnAgencyQuestTrigger?.Invoke(trigger);
    public void HandleAdQuestTrigger() => OnAdQuestTrigger?.Invoke();
    public void HandleQuestTrigger() => OnQuestTrigger?.Invoke();
    public void HandleQuestLightTrigger() => OnQuestLightTrigger?.Invoke();
    public void HandleQuestSequenceUpdateTrigger() => OnQuestSequenceUpdateTrigger?.Invoke();
    public void HandleBookPaidChoiceTrigger() => OnBookPaidChoiceTrigger?.Invoke();
    public void HandleEvidenceRewardTaken() => OnEvidenceRewardTaken?.Invoke();
    public void HandleCharacterRewardTaken() => OnCharacterRewardTaken?.Invoke();
    public void HandleUiShow(Enums.UIBaseType windowType) => OnUiShow?.Invoke(windowType);
    public void HandleUiShowComplete(Enums.UIBaseType windowType) => OnUiShowComplete?.Invoke(windowType);
    public void HandleUiHide(Enums.UIBaseType windowType) => OnUiHide?.Invoke(windowType);
    public void HandleFrameTick(float delta) => OnFrameTick?.Invoke(delta);
    public void HandleHalfSecondTick(float delta) => OnHalfSecondTick?.Invoke(delta);
    public void HandleSecondTick(float delta) => OnSecondTick?.Invoke(delta);
    public void HandleHalfMinuteTick(float delta) => OnHalfMinuteTick?.Invoke(delta);
    public void HandleMinuteTick(float delta) => OnMinuteTick?.Invoke(delta);
    public void HandleInAppMultiplierCleared(string sku) => OnInAppMultiplierCleared?.Invoke(sku);

    public void HandleIapPurchaseSuccess(string sku) => OnIapPurchaseSuccess?.Invoke(sku);

    public void HandleBankOffersRefreshed() => OnBankOffersRefreshed?.Invoke();
    public void HandleExclusivesStateUpdated(BankManager.ExclusiveType availableExclusiveType) => OnExclusivesStateUpdated?.Invoke(availableExclusiveType);
}
