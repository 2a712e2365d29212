/*
 * Passes each event on with f___ before its name, so BookStart goes out as f___BookStart, and
 * sends user properties one at a time.
 */
using System.Collections;

namespace Casefile.Game.Sdk;

/// <summary>Forwards the target events to product analytics; the game registers no instance of it.</summary>
public sealed class AmplitudeTarget(IProductAnalytics analytics) : IAnalyticTarget
{
    private Dictionary<string, object?> _property = new(StringComparer.Ordinal);

    public IEnumerator? Init()
    {
        _property = new Dictionary<string, object?>(StringComparer.Ordinal);
        return null;
    }

    public void SendEvent(string eventName, Dictionary<string, object?>? properties) =>
        analytics.LogEvent("f___" + eventName, properties, outOfSession: false);

    public void SetProperty(string name, object? data)
    {
        // The dictionary is reused; clearing it keeps names from earlier calls out of this one.
        _property.Clear();
        _property[name] = data;
        analytics.SetUserProperties(_property);
    }
}
