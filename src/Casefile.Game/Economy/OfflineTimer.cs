using Casefile.Platform.Core;

namespace Casefile.Game.Economy;

/// <summary>
/// A countdown on the local wall clock that tells when it starts or stops running. Inactive until
/// it is first set; <see cref="CheckEvent"/> notices a change and raises <see cref="OnActiveChange"/>.
/// </summary>
public sealed class OfflineTimer(IWallClock clock)
{
    private readonly IWallClock _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    private long _endMillis = long.MinValue;
    private bool _active;

    public event Action<bool>? OnActiveChange;

    /// <summary>Whole seconds left, never below 0; writing sets the end that many seconds from now.</summary>
    public float TimeRemains
    {
        get => _endMillis == long.MinValue ? 0f : Math.Max(0L, (_endMillis - _clock.UnixMilliseconds) / 1000);
        set => _endMillis = _clock.UnixMilliseconds + (long)(value * 1000.0);
    }

    public int HoursRemains => (int)(TimeRemains / 3600f);

    public bool IsActive => _endMillis != long.MinValue && _clock.UnixMilliseconds < _endMillis;

    /// <summary>The time to the end; negative once passed, zero before the first set.</summary>
    public TimeSpan GetRemainsSpan() =>
        _endMillis == long.MinValue ? TimeSpan.Zero : TimeSpan.FromMilliseconds(_endMillis - _clock.UnixMilliseconds);

    public void CheckEvent()
    {
        var active = IsActive;
        if (active == _active)
        {
            return;
        }

        _active = active;
        OnActiveChange?.Invoke(active);
    }
}
