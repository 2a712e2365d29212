namespace Casefile.Game.Net;

/// <summary>The transport settings every request task starts with; endpoints may change their own.</summary>
public sealed record NetTaskSettings
{
    /// <summary>Seconds one attempt may take.</summary>
    public int Timeout { get; init; } = 8;

    /// <summary>Transport repetitions of a failed attempt.</summary>
    public int Retries { get; init; } = 60;

    /// <summary>Seconds before each repetition, transport or recovery.</summary>
    public int RetrySecondsDelay { get; init; } = 5;

    /// <summary>Seconds between two pings.</summary>
    public float PingDelaySeconds { get; init; } = 60f;
}
