using Casefile.Game.Net.Wire;
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;

namespace Casefile.Game.Economy;

/// <summary>The client's copy of the moneybox the server keeps, and the notice when it changes.</summary>
public partial class MoneyboxManager : BaseManager
{
    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    /// <summary>The moneybox's settings, or none when the configuration names none.</summary>
    public MoneyKeeperData? Settings => _configManager.MainConfigData?.MoneyKeeper;

    /// <summary>Whether the moneybox holds its capacity, so it can be collected.</summary>
    public bool IsFull => Settings is { Capacity: > 0 } settings && (Data?.current ?? 0) >= settings.Capacity;

    /// <summary>How full a moneybox of <paramref name="capacity"/> holding <paramref name="amount"/> is, from 0 to 1.</summary>
    public static float Fill(int amount, int capacity) => capacity <= 0 ? 0f : Math.Clamp(amount, 0, capacity) / (float)capacity;

    /// <summary>The current moneybox, or none before the start routine ran.</summary>
    public MoneyboxData? Data { get; private set; }

    /// <summary>The moneybox button on screen, where paid choices fly their crystal; none when no button shows.</summary>
    public Transform? FlightTarget { get; set; }

    /// <summary>Raised with <see cref="Data"/> whenever a moneybox answer was applied.</summary>
    public event Action<MoneyboxData>? OnDataUpdate;

    /// <summary>Starts with an empty moneybox.</summary>
    public override IEnumerator Start()
    {
        Data = new MoneyboxData();
        yield return null;
    }

    /// <summary>Takes the amount and streak of a moneybox answer.</summary>
    public void HandleResponseData(MoneyKeeperResponse.MoneyKeeperPayload payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Data ??= new MoneyboxData();
        Data.current = payload.current;
        Data.streak = payload.streak;
        OnDataUpdate?.Invoke(Data);
    }

    /// <summary>
    /// Reads the server's moneybox again: after a paid choice's currency has flown into it, after a
    /// collect and when the menu opens. The amount is the server's, so nothing is counted here; a
    /// failed read keeps the amount shown and is only logged.
    /// </summary>
    public void UpdateData() => Refresh().Catch(error => _gameLogger.EngineLog.Warning("Moneybox read failed: " + error.Message));

    /// <summary>The read of <see cref="UpdateData"/>, for callers that wait on it.</summary>
    public IPromise Refresh()
    {
        IPromise<MoneyKeeperResponse.MoneyKeeperPayload> read;
        try
        {
            read = _networkManager.AppMoneyKeeperGetRequest();
        }
        catch (Exception error)
        {
            read = Promise<MoneyKeeperResponse.MoneyKeeperPayload>.Rejected(error);
        }

        return read.Then(payload => HandleResponseData(payload));
    }

    /// <summary>Makes a fresh, injected MoneyboxManager per call.</summary>
    public class Factory : PlaceholderFactory<MoneyboxManager>
    {
    }
}

/// <summary>The amount saved in the moneybox and the streak the server reports with it.</summary>
#pragma warning disable IDE1006 // the server's field names
public sealed class MoneyboxData
{
    public int current { get; set; }

    public int streak { get; set; }
}
#pragma warning restore IDE1006
