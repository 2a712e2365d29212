using Casefile.Game.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class SaveManagerTests : IAsyncLifetime
{
    private NetServer _server = null!;
    private NetFixture _game = null!;
    private PlayerWorld _world = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _game = new NetFixture(Proxy.BaseUrl, Path.Combine(_server.DataDir, "device"));
        _world = new PlayerWorld(_game);
        _world.LogIn();
        _game.StateSlot.Value = GameState.LoadDefault(null);
        Run(_world.Save.Start());
        Proxy.ClearLog();
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    private WireProxy Proxy => _server.Proxy;

    private SaveManager Save => _world.Save;

    private int Uploads => Proxy.Paths.Count(p => p == "/storage/put");

    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    [Fact]
    public void SavesAskedForDuringAnUploadAreSentOnceWhenItSettles()
    {
        var gate = new TaskCompletionSource();
        Proxy.Gates["/storage/put"] = gate;
        Save.Save();
        _game.RunUntil(() => Uploads == 1);
        for (var i = 0; i < 20; i++)
        {
            _game.StateSlot.Value!.rewardManagerState.FreeChoicesCount = i;
            Save.Save();
        }

        Assert.True(Save.IsSaveQueued);
        Proxy.Gates.TryRemove("/storage/put", out _);
        gate.SetResult();
        _game.RunUntil(() => !Save.IsUploading && !Save.IsSaveQueued);
        _game.RunFor(1);

        Assert.Equal(2, Uploads);
        var last = Newtonsoft.Json.Linq.JObject.Parse(Proxy.Requests.Last(r => r.Path == "/storage/put").Body);
        var state = Newtonsoft.Json.Linq.JObject.Parse((string)last["payload"]!["buckets"]![0]!["data"]!);
        Assert.Equal(19, (int)state["rewardManagerState"]!["FreeChoicesCount"]!);
    }

    [Fact]
    public void TheTimerFocusLossAndMinimiseSaveWhileResumeAndRegainedFocusDoNot()
    {
        _world.RunFor(39);
        Assert.Equal(0, Uploads);
        _world.RunFor(1.5);
        _game.RunUntil(() => Uploads == 1 && !Save.IsUploading);

        _world.Events.HandleApplicationPause(false);
        _world.Events.HandleApplicationFocus(true);
        _game.RunFor(1);
        Assert.Equal(1, Uploads);

        _world.Events.HandleApplicationFocus(false);
        _game.RunUntil(() => Uploads == 2 && !Save.IsUploading);
        _world.Events.HandleApplicationPause(true);
        _game.RunUntil(() => Uploads == 3 && !Save.IsUploading);
    }

    [Fact]
    public void NothingIsUploadedOnceUploadsAreDisabled()
    {
        Save.IsStoragePutDisabled = true;
        Save.Save();
        _world.Events.HandleApplicationPause(true);
        _world.Events.HandleApplicationQuit();
        _world.RunFor(45);

        Assert.Equal(0, Uploads);
    }

    [Fact]
    public void QuitWaitsForTheLastUploadWithinTheBound()
    {
        var lifecycle = new AppLifecycle(_game.Host.Log);
        lifecycle.RegisterQuitWork(Save.WhenUploadsSettled);
        var gate = new TaskCompletionSource();
        Proxy.Gates["/storage/put"] = gate;
        lifecycle.Quitting += _world.Events.HandleApplicationQuit;

        var quit = lifecycle.BeginQuit();
        _game.RunUntil(() => Uploads == 1);
        _game.RunFor(1);
        Assert.Equal(PromiseState.Pending, quit.State);

        Proxy.Gates.TryRemove("/storage/put", out _);
        gate.SetResult();
        _game.RunUntil(() => quit.State != PromiseState.Pending);
        Assert.Equal(PromiseState.Resolved, quit.State);
    }

    [Fact]
    public void PaidTotalRaisesItsEventOnlyForANewValueAlreadyStored()
    {
        var seen = new List<int>();
        _world.Events.OnUserPaidUpdate += () => seen.Add(Save.PaidTotal);
        Save.PaidTotal = 0;
        Save.PaidTotal = 499;
        Save.PaidTotal = 499;

        Assert.Equal([499], seen);
    }
}
