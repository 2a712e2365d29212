/*
 * Holds the hub's signals and the methods that raise them. A subscriber adds itself to a public
 * signal field; a publisher calls the matching method, which passes its arguments on unchanged and
 * in the same order. These methods keep no state, check no values and filter no repeats, so
 * raising the same value twice notifies twice. OnShowLoadingPopUp, OnHideLoadingPopUp and
 * OnEnergyChange are raised by methods that first call the manager owning the rule, so publishers
 * must go through those methods rather than invoke the signals directly.
 */
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Events;

namespace Casefile.Game.Core;

// The event catalogue of the hub, in declaration order. Each event is a signal: the subscription
// rules of a field-like event (see SignalBase), and a subscription handle for its owner to release.
// The fields are never reassigned: the += and -= of older subscriptions hand back the same signal.
#pragma warning disable SA1401 // the hub's events
public partial class EventManager
{
    public Signal<NetworkStatus> OnNetworkStatusChanged = new();
    public Signal<Enums.LoaderStateEnum, float> LoaderStateUpdated = new();
    /// <summary>
    /// Arguments are loaded count, maximum count, loaded size, maximum size. All four are floats,
    /// so a swapped pair still compiles: 3 of 10 items and 1.5 of 6 size units is raised as (3, 10,
    /// 1.5, 6).
    /// </summary>
    public Signal<float, float, float, float> LoaderStateDetailUpdated = new();
    public Signal LoaderStateReset = new();
    /// <summary>
    /// Separate from LoaderStateReset: neither reset raises the other, so a publisher that clears
    /// both the overall state and the detail figures makes two calls.
    /// </summary>
    public Signal LoaderStateDetailReset = new();
    public Signal<InventoryItemsEvent> OnInventoryStateChanged = new();
    public Signal<GameState> OnGameStateLoaded = new();
    public Signal OnApplicationStart = new();
    /// <summary>
    /// True when the application pauses, false when it resumes; focus has its own signal with its
    /// own flag, and neither is derived from the other here.
    /// </summary>
    public Signal<bool> OnApplicationPause = new();
    public Signal<bool> OnApplicationFocus = new();
    public Signal OnApplicationQuit = new();
    public Signal<string> OnAppServerUserRegistrationSuccess = new();
    public Signal OnAppServerUserLoginSuccess = new();
    public Signal<AchievementData> OnNewAchievement = new();
    public Signal<EvidenceData> OnNewEvidence = new();
    public Signal<string> OnNewCharacter = new();

    /// <summary>A batch of story steps did not reach the server; its entries stay queued.</summary>
    public Signal OnBatchFlushRejected = new();
    public Signal OnMainBundleLoaded = new();
    public Signal<string> OnBookBundleLoaded = new();
    public Signal OnAgencyBundleLoaded = new();
    public Signal OnAgencyNotificationUpdated = new();
    public Signal OnMainMenuLoaded = new();
    public Signal OnShowFirstLaunchPanel = new();
    public Signal OnShowNewVersionPanel = new();
    public Signal OnShowPrivacyPolicyPanel = new();
    public Signal OnShowMaintenancePanel = new();
    public Signal<GameState, string> OnShowStorageComparePopUp = new();
    public Signal OnShowSwitchViewAnimation = new();
    /// <summary>
    /// Carries the finished text and the auto-hide flag. HandleShowRequireCurrencyPopupLocalized
    /// also ends here when the window manager opens no currency window, so the text may be a
    /// translated purchase failure.
    /// </summary>
    public Signal<string, bool> OnShowLineInfoPopUp = new();
    public Signal OnHideLineInfoPopUp = new();
    /// <summary>
    /// Raised after the window manager has opened the request, so a subscriber reading
    /// LoadingActionCount sees it counted. It goes out for each request, including those made while
    /// the pop-up is already up, so subscribers must accept repeats.
    /// </summary>
    public Signal OnShowLoadingPopUp = new();
    /// <summary>
    /// Raised from the callback given to CloseLoadingRequest, so closing a request does not by
    /// itself mean a hide. Invoking this signal directly would tell subscribers to hide the pop-up
    /// without closing a request, leaving the count unchanged.
    /// </summary>
    public Signal OnHideLoadingPopUp = new();
    public Signal<Enums.BankItemType> OnShowBankFromBook = new();
    public Signal<string, int> OnShowAdditionalPurchase = new();
    public Signal OnShowBank = new();
    public Signal<ExclusiveInfo> OnShowAvailableSpecialOffer = new();
    /// <summary>
    /// Carries one offer group, not the list the name suggests; the individual offers, when
    /// present, are in its nullable offers field.
    /// </summary>
    public Signal<ExclusiveInfo> OnSpecialOfferListUpdated = new();
    public Signal<bool, string> OnShowBookPreview = new();
    public Signal<string> OnBookAddedToFavorites = new();
    public Signal<string> OnBookRemovedFromFavourites = new();
    public Signal<Enums.SceneViewType> OnSceneViewChanged = new();
    public Signal OnDailyQuestListUpdated = new();
    public Signal OnDailyQuestReady = new();
    public Signal OnDailyQuestNotReady = new();
    /// <summary>
    /// One raise can report several quests. Subscribers receive the same array instance, so a
    /// handler that changed it would change what the later ones read.
    /// </summary>
    public Signal<string[]> OnDailyQuestsCompleted = new();
    public Signal OnDailyQuestProgress = new();
    public Signal OnQuestListUpdated = new();
    public Signal OnQuestReady = new();
    public Signal OnQuestNotReady = new();
    public Signal OnBookInitialized = new();
    public Signal<string> OnCharacterViewChanged = new();
    public Signal OnChapterReset = new();
    public Signal OnChapterNext = new();
    public Signal OnOpenChapter = new();
    public Signal OnBookReset = new();
    public Signal OnBookStateCreated = new();
    public Signal<string> OnBookCompleted = new();
    public Signal<string, string> OnChapterCompleted = new();
    /// <summary>
    /// Independent of OnChapterCompleted: raising one does not raise the other, so the publisher
    /// decides whether a first completion sends both. Both payloads are book id, then chapter id,
    /// and the compiler cannot catch a swap of two strings.
    /// </summary>
    public Signal<string, string> OnChapterFirstCompleted = new();
    public Signal<bool> OnEnergyRestoreStateUpdated = new();
    /// <summary>
    /// Carries the change, not the new total. HandleEnergyChange calls SpendLineEnergy before
    /// raising it, whatever the delta's size or sign, so a subscriber that reads the line energy
    /// here sees the state after that call.
    /// </summary>
    public Signal<int> OnEnergyChange = new();
    public Signal<Enums.CmdType> OnTutorialCmdStarted = new();
    public Signal OnAgencyMenuStateChanged = new();
    public Signal OnHomeBtnClicked = new();
    public Signal<bool> OnFacebookAuthenticated = new();
    public Signal<bool> OnPlayGamesAuthenticated = new();
    public Signal OnGlobalTimerReset = new();
    public Signal OnUserPaidUpdate = new();
    public Signal OnPlayerChangeName = new();
    public Signal OnPlayerChangeAgencyName = new();
    public Signal OnPlayerCustomizeChange = new();
    public Signal<string, string, int, bool> OnAgencyRoomItemChange = new();
    public Signal OnSeasonVipBuy = new();
    public Signal OnDailyBonusAvailableChange = new();
    public Signal OnDailyBonusRewardAvailable = new();
    public Signal<string> OnAgencyDailyRewardAvailable = new();
    public Signal<string> OnAgencyReputationRewardAvailable = new();
    public Signal<TriggerData> OnAgencyQuestTrigger = new();
    public Signal OnAdQuestTrigger = new();
    public Signal OnQuestTrigger = new();
    public Signal OnQuestLightTrigger = new();
    public Signal OnQuestSequenceUpdateTrigger = new();
    public Signal OnBookPaidChoiceTrigger = new();
    public Signal OnEvidenceRewardTaken = new();
    public Signal OnCharacterRewardTaken = new();
    /// <summary>
    /// Start hooks this to the localization package's LanguageChanged. Start is an iterator, so the
    /// hook is made when it is first advanced, not when it is called, and it should run once per
    /// hub or each change is raised twice. No language is passed; subscribers look up the current
    /// one.
    /// </summary>
    public Signal OnLanguageChange = new();
    public Signal<Enums.UIBaseType> OnUiShow = new();
    /// <summary>
    /// Show, show complete and hide are three separate raises with nothing here to enforce their
    /// order or pairing; the publisher must send them in sequence for the same window type.
    /// </summary>
    public Signal<Enums.UIBaseType> OnUiShowComplete = new();
    public Signal<Enums.UIBaseType> OnUiHide = new();
    /// <summary>
    /// The five ticks are not derived from each other here: raising the frame tick does not add up
    /// to a half-second tick, so the publisher keeps the intervals and passes the delta for each.
    /// </summary>
    public Signal<float> OnFrameTick = new();
    public Signal<float> OnHalfSecondTick = new();
    public Signal<float> OnSecondTick = new();
    public Signal<float> OnHalfMinuteTick = new();
    public Signal<float> OnMinuteTick = new();
    public Signal<string> OnInAppMultiplierCleared = new();

    /// <summary>A purchase the server confirmed and granted, its profile read back; carries the sku.</summary>
    public Signal<string> OnIapPurchaseSuccess = new();

    /// <summary>The bank catalogue's multipliers were re-read: an open bank rebuilds its tiles.</summary>
    public Signal OnBankOffersRefreshed = new();
    /// <summary>
    /// Carries the kind of offer, where OnSpecialOfferListUpdated carries the offer itself; the
    /// enum includes None, so subscribers need a branch for it.
    /// </summary>
    public Signal<ExclusiveType> OnExclusivesStateUpdated = new();

    /// <summary>A lower layer asks for a window with its data (the window manager sets the data, then shows it).</summary>
    public Signal<Enums.UIBaseType, object?> OnShowWindowRequested = new();

    /// <summary>
    /// This only asks: nothing is returned, and without a subscriber no window opens. The data is
    /// untyped and may be null, so caller and subscriber must agree on which type belongs to each
    /// window; a mismatch shows up at run time, not at compile time.
    /// </summary>
    public void HandleShowWindowRequested(Enums.UIBaseType type, object? data) => OnShowWindowRequested?.Invoke(type, data);

    /// <summary>Asks the window manager to hide a window (rules below the screens cannot reach it).</summary>
    public Signal<Enums.UIBaseType> OnHideWindowRequested = new();

    public void HandleHideWindowRequested(Enums.UIBaseType type) => OnHideWindowRequested?.Invoke(type);

    /// <summary>
    /// The null test in these methods looks at the signal object, not at its subscribers. The
    /// fields are filled when the hub is constructed, so the call goes through even with no one
    /// subscribed.
    /// </summary>
    public void HandleNetworkStatusChanged(NetworkStatus newStatus) => OnNetworkStatusChanged?.Invoke(newStatus);

    public void HandleLoaderStateUpdated(Enums.LoaderStateEnum loaderStateEnum, float progress) => LoaderStateUpdated?.Invoke(loaderStateEnum, progress);
    public void HandleLoaderStateDetailUpdated(float loadedCount, float maxCount, float loadedSize, float maxSize) => LoaderStateDetailUpdated?.Invoke(loadedCount, maxCount, loadedSize, maxSize);
    public void HandleLoaderStateReset() => LoaderStateReset?.Invoke();
    public void HandleLoaderStateDetailReset() => LoaderStateDetailReset?.Invoke();
    public void HandleInventoryStateChanged(InventoryItemsEvent inventoryItemsEvent) => OnInventoryStateChanged?.Invoke(inventoryItemsEvent);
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
    /// <summary>
    /// Despite its name it updates nothing itself; call it after the notification state has
    /// changed, because subscribers run within the call and would otherwise read the old state.
    /// </summary>
    public void UpdateAgencyNotification() => OnAgencyNotificationUpdated?.Invoke();
    public void HandleMainMenuLoaded() => OnMainMenuLoaded?.Invoke();
    public void HandleFirstLaunchPanel() => OnShowFirstLaunchPanel?.Invoke();
    public void HandleShowNewVersionPanel() => OnShowNewVersionPanel?.Invoke();
    public void HandleShowPrivacyPolicyPanel() => OnShowPrivacyPolicyPanel?.Invoke();
    public void HandleShowMaintenancePanel() => OnShowMaintenancePanel?.Invoke();
    public void HandleShowStorageComparePopUp(GameState remoteStorage, string linkType) => OnShowStorageComparePopUp?.Invoke(remoteStorage, linkType);
    public void HandleShowSwitchViewAnimation() => OnShowSwitchViewAnimation?.Invoke();
    /// <summary>
    /// Expects display text, not a localization key: it does no lookup itself, and
    /// HandleShowRequireCurrencyPopupLocalized translates its term before calling.
    /// </summary>
    public void HandleShowLineInfoPopUp(string infoDescription, bool autoHide) => OnShowLineInfoPopUp?.Invoke(infoDescription, autoHide);
    public void HandleHideLineInfoPopUp() => OnHideLineInfoPopUp?.Invoke();
    public void HandleShowBankFromBook(Enums.BankItemType bankItemType) => OnShowBankFromBook?.Invoke(bankItemType);
    public void HandleShowAdditionalPurchase(string id, int notEnoughCount) => OnShowAdditionalPurchase?.Invoke(id, notEnoughCount);
    public void HandleShowBank() => OnShowBank?.Invoke();
    public void HandleShowAvailableSpecialOffer(ExclusiveInfo offer) => OnShowAvailableSpecialOffer?.Invoke(offer);
    public void HandleOnSpecialOfferListUpdated(ExclusiveInfo offer) => OnSpecialOfferListUpdated?.Invoke(offer);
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

    /// <summary>
    /// Subscribers run before this returns and may read the profile at once, so raising it ahead of
    /// the read-back would show them old balances.
    /// </summary>
    public void HandleIapPurchaseSuccess(string sku) => OnIapPurchaseSuccess?.Invoke(sku);

    /// <summary>
    /// Passes no multipliers, so the new ones must be in place before the call; clearing one sku's
    /// multiplier is reported separately by HandleInAppMultiplierCleared.
    /// </summary>
    public void HandleBankOffersRefreshed() => OnBankOffersRefreshed?.Invoke();
    public void HandleExclusivesStateUpdated(ExclusiveType availableExclusiveType) => OnExclusivesStateUpdated?.Invoke(availableExclusiveType);
}
#pragma warning restore SA1401
