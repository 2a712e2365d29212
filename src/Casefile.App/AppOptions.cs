namespace Casefile.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public const double DefaultSmokeTimeoutSeconds = 60;

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public Uri? Server { get; init; }

    public bool Smoke { get; init; }

    /// <summary>A smoke run prints how long each stage of the start took.</summary>
    public bool StageTimes { get; init; }

    /// <summary>The bound of the run in seconds; null when none was given.</summary>
    public double? TimeoutSeconds { get; init; }

    public string? Screenshot { get; init; }

    public bool Gallery { get; init; }

    /// <summary>The folder a screenshot tour of the game's screens is written to; null for a plain run.</summary>
    public string? Tour { get; init; }

    public bool Help { get; init; }

    /// <summary>The local notification that opened the game; none when it was opened otherwise.</summary>
    public int? OpenedByNotification { get; init; }

    /// <summary>The bound that applies: the given one, or for --smoke the default.</summary>
    public double? EffectiveTimeoutSeconds => TimeoutSeconds ?? (Smoke ? DefaultSmokeTimeoutSeconds : null);
}
