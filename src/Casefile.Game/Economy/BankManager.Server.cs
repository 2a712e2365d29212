using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Events;

namespace Casefile.Game.Economy;

// The VIP status on the local wall clock, and the exclusive offers as the server reports them.
public partial class BankManager
{
    private readonly Subscriptions _vipListeners = new();

    private OfflineTimer? _vipTimer;

    /// <summary>Raised whenever the player becomes VIP or stops being one.</summary>
    public event Action? OnVIPStatusUpdate;

    /// <summary>The VIP status timer (inactive until the first profile answer).</summary>
    public OfflineTimer VIPTimer => _vipTimer ??= new OfflineTimer(Clock);

    /// <summary>True while the player's VIP time runs.</summary>
    public bool IsVipPlayer => VIPTimer.IsActive;

    /// <summary>Whole hours of VIP time left.</summary>
    public int VipHoursLeft => VIPTimer.HoursRemains;

    /// <summary>The live exclusive offers (null when the last answer had none).</summary>
    public List<ExclusiveInfo>? ExclusivesList => _networkManager.Lists.ExclusivesList;

    /// <summary>Condition type to (key to values): the triggers of exclusive offers.</summary>
    public Dictionary<string, Dictionary<string, string[]>>? SpecialOfferTriggers => _networkManager.Lists.SpecialOfferTriggers;

    private IWallClock Clock => _networkManager.Net?.WallClock ?? TimeUtils.Clock;

    /// <summary>Sets the VIP time to end <paramref name="seconds"/> from now and reports a change of status at once.</summary>
    public void SetVipTime(float seconds)
    {
        VIPTimer.TimeRemains = Math.Max(0f, seconds);
        VIPTimer.CheckEvent();
    }

    /// <summary>Checks the VIP time every half second and re-reads the profile on resume.</summary>
    public void InitVip()
    {
        _vipListeners.Release();
        _eventManager.OnHalfSecondTick.Subscribe(CheckVipStatus, _vipListeners);
        _eventManager.OnApplicationPause.Subscribe(HandleVipPause, _vipListeners);
        VIPTimer.OnActiveChange -= RaiseVipStatusUpdate;
        VIPTimer.OnActiveChange += RaiseVipStatusUpdate;
    }

    private void CheckVipStatus(float delta) => VIPTimer.CheckEvent();

    private void RaiseVipStatusUpdate(bool active) => OnVIPStatusUpdate?.Invoke();

    private void HandleVipPause(bool paused)
    {
        if (!paused)
        {
            Send(() => _networkManager.AppProfileGetRequest());
        }
    }
}
