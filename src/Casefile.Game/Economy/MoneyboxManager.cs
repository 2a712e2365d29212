using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

/// <summary>The client's copy of the moneybox the server keeps, and the notice when it changes.</summary>
public partial class MoneyboxManager : BaseManager
{
    /// <summary>The current moneybox, or none before the start routine ran.</summary>
    public MoneyboxData? Data { get; private set; }

    /// <summary>Raised with <see cref="Data"/> whenever a moneybox answer was applied.</summary>
    public event Action<MoneyboxData>? OnDataUpdate;

    /// <summary>Starts with an empty moneybox.</summary>
    public override IEnumerator Start()
    {
        Data = new MoneyboxData();
        yield return null;
    }

    /// <summary>Takes the amount and streak of a moneybox answer.</summary>
    public void HandleResponseData(NetworkManager.MoneyKeeperResponse.MoneyKeeperPayload payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Data ??= new MoneyboxData();
        Data.current = payload.current;
        Data.streak = payload.streak;
        OnDataUpdate?.Invoke(Data);
    }

    /// <summary>
    /// Called when a paid choice's currency has flown into the moneybox and after a moneybox reward:
    /// the amount is the server's, so nothing is counted here.
    /// </summary>
    public void UpdateData()
    {
        GameLogger.Log("MoneyboxManager.UpdateData");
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
