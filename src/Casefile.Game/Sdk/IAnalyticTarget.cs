using System.Collections;

namespace Casefile.Game.Sdk;

/// <summary>A receiver of the game's analytics events and user properties.</summary>
public interface IAnalyticTarget
{
    /// <summary>A routine run to its end before the next target is set up; null when there is nothing to wait for.</summary>
    IEnumerator? Init();

    void SendEvent(string eventName, Dictionary<string, object?>? properties);

    void SetProperty(string name, object? data);
}
