namespace Casefile.Game.Core;

// The start view's analytics.
public partial class GameManager
{
    /// <summary>The product-analytics user property "isFirstLaunch".</summary>
    private void SetFirstLaunchUserProperty(bool isFirstLaunch) =>
        _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["isFirstLaunch"] = isFirstLaunch });

    /// <summary>The product-analytics event "FIRST_START_" + book id.</summary>
    private void LogFirstStart(string bookId) => _pluginsManager.LogAmplitudeEvent("FIRST_START_" + bookId);
}
