/*
 * Drives the frame-time overlay through a host, scene and container, with a hand-set key source,
 * and checks its toggle and its text. Each host step is one 0.1 s frame, and the checks build on
 * the ones before them, since the average carries over.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Core;

public class FPSHelperTests
{
    private sealed class Keys : IDeveloperKeys
    {
        public bool Control;
        public bool FDown;

        public bool IsHeld(DeveloperKey key) => key == DeveloperKey.LeftControl && Control;

        public bool WentDown(DeveloperKey key) => key == DeveloperKey.F && FDown;
    }

    [Fact]
    public void CtrlFTogglesTheOverlayWhichAveragesTheFrameTime()
    {
        var host = new Host();
        var scene = new Scene(host);
        var keys = new Keys();
        var container = new DiContainer(scene, host);
        container.BindInstance<IDeveloperKeys>(keys);
        container.BindInstance(host.Time);
        container.Build();

        var root = scene.CreateRoot("Overlay");
        // Inactive until the counter is assigned and the container has injected, so activation
        // meets a complete component.
        root.SetActive(false);
        var label = new GameObject("Counter", root).AddComponent<Label>();
        var fps = root.AddComponent<FPSHelper>();
        fps.counter = label;
        container.InjectGameObject(root);
        root.SetActive(true);
        Assert.False(label.Enabled);

        keys.FDown = true;
        host.Step(0.1f);
        Assert.False(fps.IsShown);

        keys.Control = true;
        host.Step(0.1f);
        Assert.True(fps.IsShown);
        Assert.True(label.Enabled);
        // Each shown frame closes a tenth of the gap to 100 ms: 0 to 10.0, then 10 + 90 / 10 =
        // 19.0 ms, which is 1000 / 19 = 53 fps. The earlier hidden frame added nothing.
        Assert.Equal("10.0 ms (100 fps)", label.Text);

        keys.FDown = false;
        host.Step(0.1f);
        Assert.Equal("19.0 ms (53 fps)", label.Text);

        keys.FDown = true;
        host.Step(0.1f);
        Assert.False(fps.IsShown);
        Assert.False(label.Enabled);
    }
}
