using Casefile.Game.Core;
using Casefile.Game.Net;

namespace Casefile.Game.Economy;

// The VIP time and the exclusive offers as the server reports them.
public partial class BankManager
{
    private readonly TimerState _vipTimer = new();

    /// <summary>Raised when the player becomes VIP or stops being one.</summary>
    public event Action<bool>? OnVipStatusChanged;

    /// <summary>True while the player's VIP time runs.</summary>
    public bool IsVipPlayer => _vipTimer.TargetMillis > 0 && !_vipTimer.IsDone();

    /// <summary>Whole hours of VIP time left.</summary>
    public int VipHoursLeft => IsVipPlayer ? (int)(_vipTimer.Remaining / 3600f) : 0;

    /// <summary>The live exclusive offers (null when the last answer had none).</summary>
    public List<NetworkManager.ExclusiveListResponse.ExclusiveInfo>? ExclusivesList => _networkManager.Lists.ExclusivesList;

    /// <summary>Condition type to (key to values): the triggers of exclusive offers.</summary>
    public Dictionary<string, Dictionary<string, string[]>>? SpecialOfferTriggers => _networkManager.Lists.SpecialOfferTriggers;

    /// <summary>Restarts the VIP countdown with the remaining seconds and reports a change of status at once.</summary>
    public void SetVipTime(float remaining)
    {
        var wasVip = IsVipPlayer;
        _vipTimer.SetTarget(Math.Max(0f, remaining));
        if (wasVip != IsVipPlayer)
        {
            OnVipStatusChanged?.Invoke(IsVipPlayer);
        }
    }
}
