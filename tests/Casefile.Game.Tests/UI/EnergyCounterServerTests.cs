using Casefile.Game.Core;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;
using Casefile.Server;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>A server clock that reads the client's manual wall clock, so both sides see one time.</summary>
public sealed class SharedClock(IWallClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(clock.UnixMilliseconds);
}

/// <summary>
/// The energy counter, the restore rule and the purchases of a test-group player against the local
/// server, with one manual clock for client and server.
/// </summary>
public sealed class EnergyCounterServerTests : IAsyncLifetime
{
    private readonly ManualWallClock _clock = new();
    private NetServer _server = null!;
    private NetFixture _game = null!;
    private PlayerWorld _world = null!;
    private CounterWorld _counters = null!;

    private WireProxy Proxy => _server.Proxy;

    private int ProfileReads => Proxy.Paths.Count(p => p == "/profile/get");

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync(configure: o => new ServerOptions
        {
            DataDir = o.DataDir,
            Port = o.Port,
            PasswordIterations = o.PasswordIterations,
            Clock = new SharedClock(_clock),
            AbTestForNewUsers = true,
        });
        _game = new NetFixture(Proxy, Path.Combine(_server.DataDir, "device"), wallClock: _clock);
        _world = new PlayerWorld(_game);
        _world.LogIn();
        DemoContent.Load(_game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        _world.Settle(_game.Manager.AppStorageGetRequest(false, string.Empty));
        _world.Settle(_game.Manager.AppProfileGetRequest());
        _world.Events.HandleMainMenuLoaded();
        _counters = new CounterWorld(_world);
    }

    public async Task DisposeAsync()
    {
        _counters.Dispose();
        _game.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The player's energy on the server: <paramref name="count"/>, the next unit in <paramref name="seconds"/>.</summary>
    private void SetServerEnergy(int count, int seconds)
    {
        var anchor = _clock.UnixMilliseconds - ((1800 - seconds) * 1000L);
        using var db = new SqliteConnection("Data Source=" + Path.Combine(_server.DataDir, "server", "casefile-server.db"));
        db.Open();
        using var update = db.CreateCommand();
        update.CommandText = "UPDATE items SET count = $c, anchor_ms = $a WHERE user_id = $u AND item_id = 'energy';";
        update.Parameters.AddWithValue("$c", count);
        update.Parameters.AddWithValue("$a", anchor);
        update.Parameters.AddWithValue("$u", _game.Session.UserId);
        Assert.Equal(1, update.ExecuteNonQuery());
    }

    /// <summary>Half-second ticks on the shared clock; a read the restore rule starts is answered before the next.</summary>
    private void Advance(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.5)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(500));
            _world.Time.Tick(0.5f);

            if (_world.Rewards.LastProfileRead is { State: PromiseState.Pending } read)
            {
                _world.Settle(read);
            }

            _game.Host.Step(1f / 60);
        }
    }

    private static string Caption(float seconds) => TimeUtils.GetTimeCaption(seconds, TimeUtils.TimeCaptionTypes.Dot, 99, false, 100, null);

    [Fact]
    public void ThreeOfFiveCountsDownReadsOnceWhenDueAndThePurchasesGoToTheServer()
    {
        Assert.True(_world.Inventory.abTest);
        SetServerEnergy(3, 40);
        var counter = _counters.Counter(Enums.BankItemType.Energy, progressFormat: true);
        _game.RunUntil(() => counter.itemCountTxt!.Text == "3/5");
        Proxy.ClearLog();

        // The first seconds: the countdown shows; the server's daily time runs to the next day, so
        // nothing asks for a read yet.
        var text = counter.itemCountTxt!;
        var timer = counter._restoreTimerTF!;
        var energy = _world.Rewards.EnergyControllers.Single(c => c.Id == "energy");
        Advance(2);
        Assert.Equal(0, ProfileReads);
        counter.UpdateRestoreTimer(true);
        Assert.Equal(Caption(energy.TimeTillRestore), timer.Text);
        var due = energy.TimeTillRestore;
        Assert.InRange(due, 37.5f, 40f);

        Advance(10);
        counter.UpdateRestoreTimer(true);
        Assert.Equal(Caption(due - 10), timer.Text);
        Advance(Math.Floor((due - 10.5) * 2) / 2);
        Assert.Equal(0, ProfileReads);
        Assert.Equal("3/5", text.Text);

        Advance(1);
        Assert.Equal(1, ProfileReads);
        _game.RunUntil(() => text.Text == "4/5");
        counter.UpdateRestoreTimer(true);
        Assert.Equal(Caption(1800), timer.Text);
        Advance(20);
        Assert.Equal(1, ProfileReads);

        // The refill takes 20 of the 30 crystals on the server and fills the energy.
        var refilled = false;
        _world.Inventory.BuyEnergy("energy", () => refilled = true, null);
        _game.RunUntil(() => refilled);
        _game.RunUntil(() => text.Text == "5/5");
        Assert.Equal(10, _world.Inventory.Count("crystal"));
        Advance(1);
        Assert.False(timer.GameObject.Transform.Parent!.GameObject.ActiveSelf);

        var bought = false;
        var glasses = new BaseAppearanceItem { Id = "glasses_f_round", Cost = new CostData { Id = "softcurrency", Count = 60 } };
        _world.Inventory.BuyCustomizeItem(glasses, () => bought = true, null);
        _game.RunUntil(() => bought);
        Assert.True(_world.Inventory.Count("glasses_f_round") > 0);
        Assert.Equal(40, _world.Inventory.Count("softcurrency"));

        // Ten crystals do not pay for the raincoat: the line and the bank's crystal tab, and no request.
        var lines = new List<string>();
        var asked = new List<(Enums.UIBaseType, object?)>();
        _world.Events.OnShowLineInfoPopUp += (line, _) => lines.Add(line);
        _world.Events.OnShowWindowRequested += (type, data) => asked.Add((type, data));
        Proxy.ClearLog();
        _world.Inventory.BuyCustomizeItem(new BaseAppearanceItem { Id = "cloth_f_raincoat", Cost = new CostData { Id = "crystal", Count = 30 } }, null, null);
        Assert.Empty(Proxy.Paths);
        Assert.Single(lines);
        Assert.Equal([(Enums.UIBaseType.BankWindow, (object?)Enums.BankItemType.Crystal)], asked);
    }
}
