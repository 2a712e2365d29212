using System.Collections;
using System.Globalization;

namespace Casefile.Game.Sdk;

/// <summary>
/// Forwards events and user properties to mobile analytics, with each parameter typed by its
/// value. Until the service is ready, properties wait by name and events wait in arrival order.
/// </summary>
public sealed class FirebaseTarget : IAnalyticTarget
{
    /// <summary>Events kept while the service is not ready; beyond this the oldest go, so a service that never starts costs bounded memory.</summary>
    public const int MaxQueuedEvents = 1000;

    private readonly IMobileAnalytics _analytics;
    private readonly Func<bool> _isReady;
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly Queue<(string Name, Dictionary<string, object?>? Properties)> _events = new();

    public FirebaseTarget(IMobileAnalytics analytics, Func<bool> isReady)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(isReady);
        _analytics = analytics;
        _isReady = isReady;
    }

    public int QueuedEventCount => _events.Count;

    public int QueuedPropertyCount => _properties.Count;

    public IEnumerator? Init() => Flush();

    public void SendEvent(string eventName, Dictionary<string, object?>? properties)
    {
        if (!_isReady())
        {
            if (_events.Count >= MaxQueuedEvents)
            {
                _events.Dequeue();
            }

            _events.Enqueue((eventName, properties));
            return;
        }

        if (properties is null || properties.Count == 0)
        {
            _analytics.LogEvent(eventName);
            return;
        }

        _analytics.LogEvent(eventName, ToParameters(properties));
    }

    public void SetProperty(string name, object? data)
    {
        if (!_isReady())
        {
            _properties[name] = data;
            return;
        }

        _analytics.SetUserProperty(name, Convert.ToString(data, CultureInfo.InvariantCulture) ?? string.Empty);
    }

    /// <summary>Text, whole and floating numbers become parameters; absent values, booleans, maps and enumerations are left out.</summary>
    public static List<AnalyticsParameter> ToParameters(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var parameters = new List<AnalyticsParameter>();
        foreach (var (name, value) in properties)
        {
            var parameter = value switch
            {
                string text => AnalyticsParameter.Text(name, text),
                int number => AnalyticsParameter.Integer(name, number),
                long number => AnalyticsParameter.Integer(name, number),
                float number => AnalyticsParameter.Floating(name, number),
                double number => AnalyticsParameter.Floating(name, number),
                _ => null,
            };
            if (parameter is not null)
            {
                parameters.Add(parameter);
            }
        }

        return parameters;
    }

    private IEnumerator? Flush()
    {
        if (!_isReady())
        {
            return null;
        }

        foreach (var (name, data) in _properties.ToList())
        {
            SetProperty(name, data);
        }

        _properties.Clear();
        while (_events.TryDequeue(out var queued))
        {
            SendEvent(queued.Name, queued.Properties);
        }

        return WaitOneFrame();
    }

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }
}
