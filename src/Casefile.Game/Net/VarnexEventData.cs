/*
 * Shapes the JSON body that VarnexSendEventRequest posts: a StoreStatEventsData carries the
 * batch's own fields, an optional marker and the list of events. The JsonProperty strings are the
 * names on the wire, so a C# field can be renamed freely while changing a string changes the JSON.
 */
using Newtonsoft.Json;

namespace Casefile.Game.Net;

/// <summary>One batch, also the body of the send request.</summary>
public class StoreStatEventsData
{
    [JsonProperty("gameplayMarkerData")]
    public GameplayMarkerData? GameplayMarkerData;

    [JsonProperty("version")]
    public int Version;

    [JsonProperty("attempt")]
    public int Attempt;

    /// <summary>
    /// Starts empty, so events can be added to a new batch without a null check.
    /// </summary>
    [JsonProperty("events")]
    public List<StoreStatEventData>? Events = new();
}

public class GameplayMarkerData
{
    [JsonProperty("marker")]
    public string? Marker;

    [JsonProperty("markerId")]
    public string? MarkerId;

    [JsonProperty("playerId")]
    public string? PlayerId;
}

public class StoreStatEventData
{
    [JsonProperty("uuid")]
    public string? Uuid;

    [JsonProperty("playerId")]
    public string? PlayerId;

    [JsonProperty("deviceId")]
    public string? DeviceId;

    [JsonProperty("clientDT")]
    public string? ClientDT;

    [JsonProperty("timeDelta")]
    public long TimeDelta;

    [JsonProperty("platform")]
    public string? Platform;

    [JsonProperty("clientVersion")]
    public string? ClientVersion;

    [JsonProperty("eventType")]
    public string? EventType;

    /// <summary>
    /// Each event gets its own dictionary, never one shared between events.
    /// </summary>
    [JsonProperty("eventData")]
    public Dictionary<string, object?>? EventData = new();

    [JsonProperty("extraParams")]
    public Dictionary<string, object?>? ExtraParams = new();
}
