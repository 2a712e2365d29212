/*
 * Sends player-info, rating, item and income events straight to the plug-ins manager's
 * LogAmplitudeEvent. They bypass LogEvent and its target list, so they don't depend on
 * InitAnalytic having filled that list, and nothing here catches an exception. Event names are
 * either fixed here or passed in by the caller.
 */
namespace Casefile.Game.Sdk;

// Events of the analytics manager that go to product analytics only.
public partial class AnalyticManager
{
    public void LogEvent_PlayerInfoInputStart(string name) => _pluginsManager.LogAmplitudeEvent(name);

    /// <summary>
    /// The caller picks the key of the result, while the error key is the literal "error:", colon
    /// included. The error entry is written second, so it wins if both keys are equal.
    /// </summary>
    public void LogEvent_PlayerInfoInputEnd(string name, string resultName, string result, string error) =>
        _pluginsManager.LogAmplitudeEvent(name, new Dictionary<string, object?>
        {
            [resultName] = result,
            ["error:"] = error,
        });

    public void LogEvent_PlayerInfoConfirm() => _pluginsManager.LogAmplitudeEvent("PLAYER_INFO_INPUT_CONFIRM");

    public void LogEvent_PlayerInfoOpen() => _pluginsManager.LogAmplitudeEvent("CHAR_MENU_OPEN");

    public void LogEvent_RatingUITap() => _pluginsManager.LogAmplitudeEvent("RATING_TAP");

    public void LogEvent_PlayerBuyItem(string id, string typeName, string costName, int costValue) =>
        _pluginsManager.LogAmplitudeEvent("ITEM_BUY", Item(id, typeName, costName, costValue));

    public void LogEvent_PlayerSelectItem(string id, string typeName, string costName, int costValue) =>
        _pluginsManager.LogAmplitudeEvent("ITEM_CHANGE", Item(id, typeName, costName, costValue));

    /// <summary>An income event with the count as the server wrote it.</summary>
    public void LogEvent_Income(string name, string ItemID, string Value) =>
        _pluginsManager.LogAmplitudeEvent(name, new Dictionary<string, object?>
        {
            ["ItemID"] = ItemID,
            ["Value:"] = Value,
        });

    /// <summary>
    /// Gives buy and select events the same four keys. The item's id goes under "Value"; the price
    /// amount goes under "CostValue".
    /// </summary>
    private static Dictionary<string, object?> Item(string id, string typeName, string costName, int costValue) => new()
    {
        ["Value"] = id,
        ["Type"] = typeName,
        ["Currency"] = costName,
        ["CostValue"] = costValue,
    };
}
