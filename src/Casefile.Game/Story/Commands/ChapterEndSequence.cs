/*
 * Chains the end-of-chapter windows through hide events and promise callbacks, not through one
 * waiting routine. ChapterEnd stores the book id and chapter in fields, which the later steps read
 * after it has returned. Every step has a path for a missing item or a failed window that leads to
 * the next one, ending in ShowChapterEndWindow. The two window fields hold a window only while its
 * hide handler is attached.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The chapter end, one step after the other: the chapter reward pop-up, the chapter-end window made
/// ready, the chapter's rewarded ad, the rate-us prompt, then the chapter-end window shown. Each hook
/// on a window's hide is removed in the following step, so a later hide does not run the rest again.
/// A window that cannot be shown is logged and the sequence goes on, so the player is never stuck.
/// </summary>
public sealed class ChapterEndSequence
{
    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private RateUsManager _rateUsManager = null!;

    private UIBase? _rewardWindow;
    private UIBase? _rateUsWindow;
    private string _bookId = string.Empty;
    private ChapterData? _chapter;

    public void ChapterEnd()
    {
        _bookId = _bookManager.CurBookId ?? string.Empty;
        _chapter = _bookManager.CurChapterData;
        _bookManager.SetStartsFromBook(false);
        var reward = _chapter?.Reward;
        // The pop-up is skipped when there is no chapter, when the reward has no id, or when the
        // inventory already records this chapter's reward.
        if (_chapter is null || reward?.Id is not { Length: > 0 } || _inventoryManager.ChapterRewardExist(_bookId, _chapter.Id ?? string.Empty))
        {
            ChapterEndWindowAndAds();
            return;
        }

        // The data is set before Show so that the window has its reward when it opens.
        _uiManager.SetData(Enums.UIBaseType.RewardPopUpWindow, new RewardData { Id = reward.Id, Count = reward.Count });
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Then(
            window =>
            {
                _rewardWindow = window;
                // The sequence pauses here until the player closes the pop-up; hiding it starts
                // the next step.
                window.OnHide += OnRewardHidden;
            },
            e =>
            {
                _gameLogger.NetLogException(e);
                ChapterEndWindowAndAds();
            });
    }

    private void OnRewardHidden() => ChapterEndWindowAndAds();

    private void ChapterEndWindowAndAds()
    {
        var chapter = _chapter;
        // Resolves once the finish request has ended, whether it succeeded or failed, and also
        // when there is no chapter or the window fails to load. It therefore cannot hold up the ad
        // step for lack of a window.
        var finished = new Promise();
        if (chapter is not null)
        {
            _uiManager.LoadWindow(Enums.UIBaseType.ChapterEndWindow).Then(
                window =>
                {
                    // The window is loaded and given its data here but shown only in the last
                    // step. A window of another type has no finish request, so an already resolved
                    // promise stands in.
                    window.SetData(new ChapterEndData(_bookId, chapter));
                    ((window as ChapterEndWindow)?.FinishRequest ?? Promise.Resolved()).Finally(finished.Resolve);
                },
                e =>
                {
                    _gameLogger.NetLogException(e);
                    finished.Resolve();
                });
        }
        else
        {
            finished.Resolve();
        }

        // The field is null when the pop-up was skipped or failed, so there is no handler to
        // remove.
        if (_rewardWindow is not null)
        {
            _rewardWindow.OnHide -= OnRewardHidden;
            _rewardWindow = null;
        }

        // An ad is offered only if the chapter has an ad reward with an id and an ad is available
        // now. Otherwise the sequence moves on without waiting for `finished`.
        var ads = chapter?.AdsReward?.Id is { Length: > 0 } && _pluginsManager.GetAvailableAd(Enums.AdType.ChapterEndAd) is not null;
        if (!ads)
        {
            RateUs();
            return;
        }

        // Both the ad window and the failure handler below can call Next; the flag lets only the
        // first call go on to the rate-us step.
        var done = false;
        void Next()
        {
            if (!done)
            {
                done = true;
                RateUs();
            }
        }

        // The server pays the video against the finished chapter, so it is offered once the finish is answered.
        finished.Finally(() =>
        {
            _uiManager.SetData(Enums.UIBaseType.WatchEndAdsWindow, new WatchEndAdWindowData(Next, _bookId));
            _uiManager.Show(Enums.UIBaseType.WatchEndAdsWindow).Catch(e =>
            {
                _gameLogger.NetLogException(e);
                Next();
            });
        });
    }

    private void RateUs()
    {
        if (_rateUsManager is null)
        {
            ShowChapterEndWindow();
            return;
        }

        _rateUsManager.CurrentBookId = _bookId;
        // The manager is given the book id first, then decides from the book and chapter whether
        // to prompt; a refusal goes straight to the last step.
        if (!_rateUsManager.CheckTriggers(_bookId, _chapter?.Id ?? string.Empty))
        {
            ShowChapterEndWindow();
            return;
        }

        _uiManager.LoadWindow(Enums.UIBaseType.RateUsWindow).Then(
            window =>
            {
                _rateUsWindow = window;
                window.OnHide += OnRateUsHidden;
            },
            e =>
            {
                _gameLogger.NetLogException(e);
                ShowChapterEndWindow();
            });
    }

    private void OnRateUsHidden() => ShowChapterEndWindow();

    private void ShowChapterEndWindow()
    {
        if (_rateUsWindow is not null)
        {
            _rateUsWindow.OnHide -= OnRateUsHidden;
            _rateUsWindow = null;
        }

        // This is the last step, so a failure is logged and nothing follows it.
        _uiManager.Show(Enums.UIBaseType.ChapterEndWindow).Catch(e => _gameLogger.NetLogException(e));
    }
}
