using System.Text.RegularExpressions;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

// Dates: a collected date row opens its chapter, or, when that chapter was finished or cannot be
// opened, offers to reset the book and play it again.
public sealed partial class AgencyBattlePassWindow
{
    public const string CompletedDateMessage = "Date: current chapter already completed, reset?";
    public const string OtherChapterMessage = "Date: another chapter in progress, reset?";

    private static readonly Regex IdPattern = new("^[a-z0-9_]{1,64}$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>The date being opened, as the server's quest named it.</summary>
    public (string BookId, string ChapterId) Date => (_bookId, _chapterId);

    public bool DatePopupShown => datePopup is { GameObject.ActiveSelf: true };

    /// <summary>
    /// The server's ids reach the book's download and reset only when they are well formed and name a
    /// chapter of the book list.
    /// </summary>
    public bool IsKnownChapter(string bookId, string chapterId) =>
        IdPattern.IsMatch(bookId) && IdPattern.IsMatch(chapterId) && _bookManager.GetChapterData(bookId, chapterId)?.Id == chapterId;

    public void StartDate()
    {
        if (!IsKnownChapter(_bookId, _chapterId))
        {
            return;
        }

        if (_bookManager.IsChapterCompleted(_bookId, _chapterId))
        {
            OpenDatePopup();
        }
        else
        {
            OpenDateBook(OpenDatePopup);
        }

        _analyticManager.LogEvent(DateStartEvent, null);
    }

    public void OnDatePopupClose() => CloseDatePopup();

    public void OnDatePopupReset()
    {
        CloseDatePopup();
        if (IsKnownChapter(_bookId, _chapterId))
        {
            _bookManager.ResetBook(_bookId, () => OpenDateBook(null));
        }
    }

    private void OpenDateBook(Action? onNotEnoughItems) =>
        _bookManager.OpenBook(
            _bookId, _bookManager.IsChapterStarted(_bookId, _chapterId), AgencySource,
            onStartOpening: ExitToDate, onNotEnoughItems: onNotEnoughItems, startChapter: _chapterId);

    private void OpenDatePopup()
    {
        _gameLogger.EngineLog.Log(_bookManager.IsChapterCompleted(_bookId, _chapterId) ? CompletedDateMessage : OtherChapterMessage);
        if (datePopup is not { } popup)
        {
            return;
        }

        _tweens.Kill(popup);
        popup.Alpha = 0;
        popup.GameObject.SetActive(true);
        _tweens.Fade(popup, 1, descPopupFadeTime).SetTarget(popup);
    }

    private void CloseDatePopup()
    {
        if (datePopup is not { } popup)
        {
            return;
        }

        _tweens.Kill(popup);
        _tweens.Fade(popup, 0, descPopupFadeTime).SetTarget(popup).OnComplete(() => popup.GameObject.SetActive(false));
    }

    // The chapter starts opening: the window comes back for this partner on the return to the menu.
    private void ExitToDate()
    {
        _rewardManager.SetBattlePassToShow(_characterId);
        OnClose();
        _helper?.ForceExit();
    }
}
