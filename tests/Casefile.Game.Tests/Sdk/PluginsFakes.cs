using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Platform.Services;

namespace Casefile.Game.Tests.Sdk;

/// <summary>Economy and story state for the ads, notification and rate-us logic, set by each test.</summary>
internal sealed class FakePluginsState : IPluginsGameState
{
    public bool IsInventoryAvailable { get; set; }

    public List<RestoringItem> Items { get; } = new();

    public IReadOnlyList<RestoringItem> EnergyControllers => Items;

    public RewardManagerState? RewardState { get; set; }

    public float BadgesAdsCountdownRemaining { get; set; } = -1;

    public int BadgesAdIdx { get; set; }

    public string? CurBookId { get; set; }

    public string? CurChapterId { get; set; }

    public Dictionary<string, string> LastCompleted { get; } = new();

    public string? GetLastCompletedChapterId(string bookId) => LastCompleted.GetValueOrDefault(bookId);

    public int MoneyboxAmount { get; set; }

    public int ChaptersCompleted { get; set; }

    public int GetChaptersCompleteCount() => ChaptersCompleted;
}

/// <summary>Records the addresses it is asked to open; accepts what the desktop opener accepts.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "mailto"))
        {
            return false;
        }

        Opened.Add(url);
        return true;
    }
}
