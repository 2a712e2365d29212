/*
 * Tests the rate-us window from its delayed opening to the analytics event that carries the chosen
 * rating. The constructor asks the manager to show the window and stops inside the show delay, so
 * a test normally begins with Opened, which waits for the window to take input. SetRate then
 * starts a chain that lights or dims stars one by one while Blocked is true, and ChainDone waits
 * for its end. Results are read from the window's phase and stars, from the calls the game logged
 * and from the manager's stored data.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The rate-us window of the game's own template, reporting through the rate-us logic.</summary>
public sealed class RateUsWindowTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly RateUsManager _manager;

    public RateUsWindowTests()
    {
        // The recording opener keeps the addresses it is asked to open, so the support test can
        // look at them.
        _game = new SdkGame(_folder.Path, plugins: new FakePluginsState(), urlOpener: new RecordingUrlOpener());
        _ui = _game.StartWindows();
        Assert.True(_game.StartAccepted());
        _manager = _game.Scene.Container.Resolve<RateUsManager>();
        // The settings have to be in place before the manager loads its data and is asked to show
        // the window.
        _game.Configs.RateUsManagerSettings = new RateUsManagerSettings { ShowOnChapterComplete = true, ShowWindowDelay = 0.5f };
        _manager.LoadData();
        _manager.ShowRateWindow();
        // Long enough for the window to exist, yet well inside the 0.5 s delay, so each test
        // starts with it blocked.
        Run(0.1);
        Window = (RateUsWindow)_ui.GetWindow(Enums.UIBaseType.RateUsWindow)!;
    }

    private RateUsWindow Window { get; }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Being open is not enough, since taps are ignored while the window is blocked. Fails if both
    /// conditions are not met within 3 simulated seconds.
    /// </summary>
    private void Opened() => Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.RateUsWindow) && !Window.Blocked, 3, Frame));

    private void ChainDone() => Assert.True(_game.Host.RunUntil(() => !Window.Blocked, 3, Frame));

    private IEnumerable<(string Service, string Call, Newtonsoft.Json.Linq.JObject Args)> RateUsEvents =>
        _game.Calls.Where(c => c.Service == "mobile_analytics" && c.Call == "LogEvent" && (string?)c.Args["name"] == "RateUs");

    /// <summary>
    /// Reads the rating as text from the event at the given index. It throws if there is no such
    /// event or if the event does not hold exactly one Result parameter.
    /// </summary>
    private string Result(int index = 0) =>
        RateUsEvents.ElementAt(index).Args["parameters"]!.Single(p => (string)p["name"]! == "Result")["value"]!.ToString();

    /// <summary>
    /// A star counts as lit once its "lit" child is scaled past one half, so a star in
    /// mid-animation already falls on one side or the other.
    /// </summary>
    private bool[] Lit => Window.stars.Select(s => s.Transform.Find("lit")!.LocalScale.X > 0.5f).ToArray();

    [Fact]
    public void TheShowWaitsTheDelayAndIgnoresTapsUntilItsAnimationHasRun()
    {
        Assert.True(Window.Blocked);
        Assert.Equal(RateUsWindow.PhaseOneMask, Window.Phase);
        Window.SetRate(4);
        Window.ClickClose();
        // Together with the constructor's 0.1 s this makes 0.4 s, still short of the 0.5 s delay,
        // so the two taps above land on a blocked window.
        Run(0.3);
        Assert.True(Window.Blocked);
        Opened();
        Assert.Equal(0, Window.ActualRate);
        Assert.Empty(RateUsEvents);
        // Without loaded tables a label shows its key.
        Assert.Equal(Window.headerLocalizationKey, Window.headerText!.Text);
        Assert.True(Window.objStars!.ActiveSelf);
        Assert.False(Window.objRateBtn!.ActiveSelf);
    }

    /// <summary>
    /// A rating of three goes through all three phases: stars, rate button, apology. No event is
    /// sent when Rate is pressed; the rating goes out with the choice made on the apology screen.
    /// </summary>
    [Fact]
    public void ThreeStarsThenRateApologisesAndSupportReportsThree()
    {
        Opened();
        Window.SetRate(3);
        ChainDone();
        Assert.Equal(RateUsWindow.PhaseTwoMask, Window.Phase);
        Assert.True(Window.objRateBtn!.ActiveSelf);
        Assert.Equal(new[] { true, true, true, false, false }, Lit);

        Window.rateButton!.Press();
        Assert.Equal(RateUsWindow.PhaseThreeMask, Window.Phase);
        Assert.True(Window.objExcuse!.ActiveSelf && Window.objSupportButton!.ActiveSelf && Window.objRefuseButton!.ActiveSelf);
        Assert.False(Window.objStars!.ActiveSelf);
        Assert.Empty(RateUsEvents);

        Window.supportButton!.Press();
        Assert.Equal("3", Result());
        var opener = (RecordingUrlOpener)_game.Services.UrlOpener!;
        Assert.StartsWith("mailto:", Assert.Single(opener.Opened));
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.RateUsWindow), 2, Frame));
    }

    [Fact]
    public void StarsLightUpInOrderAndDimFromTheTopDown()
    {
        Opened();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, LitCountsDuring(5));
        Assert.Equal(new[] { 5, 4, 3, 2 }, LitCountsDuring(2));
        Assert.Equal(2, Window.ActualRate);
    }

    // The lit-star counts a chain passes through; at every frame the lit stars are the first ones.
    private List<int> LitCountsDuring(int rate)
    {
        var counts = new List<int> { Lit.Count(x => x) };
        Window.SetRate(rate);
        // Stops when the chain ends, or after 120 frames (2 s) so that a stuck chain cannot hang
        // the test.
        for (var i = 0; i < 120 && Window.Blocked; i++)
        {
            Run(Frame);
            var lit = Lit;
            var count = lit.Count(x => x);
            // Catches gaps: with stars 1 and 3 lit the count is 2, but the first two hold an unlit
            // one and the check fails.
            Assert.All(lit.Take(count), Assert.True);
            if (counts[^1] != count)
            {
                counts.Add(count);
            }
        }

        return counts;
    }

    [Fact]
    public void TheSameStarTwiceShowsPhaseTwoAtOnceAndATapDuringAChainIsIgnored()
    {
        Opened();
        Window.SetRate(2);
        // Arrives while the chain to two is running, so it is dropped and not queued; the rating
        // stays 2.
        Window.SetRate(5);
        ChainDone();
        Assert.Equal(2, Window.ActualRate);

        // Goes back to the stars but keeps the rating of 2. Choosing 2 again leaves no star to
        // change, so phase two comes at once with no chain.
        Window.SetPhaseOne();
        Window.SetRate(2);
        Assert.False(Window.Blocked);
        Assert.Equal(RateUsWindow.PhaseTwoMask, Window.Phase);
    }

    [Fact]
    public void WithNoPaceTheChainTakesOneStarPerFrame()
    {
        Opened();
        Window.overrideDuration = 0;
        Window.SetRate(4);
        // Four stars at one per frame need four frames; the half frame on top is slack.
        Run(Frame * 4.5);
        Assert.False(Window.Blocked);
        Assert.Equal(4, Window.ActualRate);
    }

    /// <summary>
    /// Closing without a star reports "0" and leaves the rating open for another time, while five
    /// stars and Rate report "5" and mark it completed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void CloseAndRateReportTheRating(int stars, bool rate)
    {
        Opened();
        if (stars > 0)
        {
            Window.SetRate(stars);
            ChainDone();
        }

        (rate ? Window.rateButton! : Window.closeButton!).Press();
        Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), Result());
        Assert.Equal(rate, _manager.Data.completed);
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.RateUsWindow), 2, Frame));
        Assert.False(Window.GameObject.ActiveSelf);
    }

    [Fact]
    public void AWindowClosedMidChainOpensAgainReset()
    {
        Opened();
        Window.SetRate(5);
        Run(Frame * 3);
        // Switching the object off stops the chain halfway, so Blocked is still true half a second
        // later. The next opening has to clear this state itself.
        Window.GameObject.SetActive(false);
        Run(0.5);
        Assert.True(Window.Blocked);

        _ui.Hide(Enums.UIBaseType.RateUsWindow);
        Run(0.5);
        _manager.ShowRateWindow();
        Opened();
        Assert.Equal(0, Window.ActualRate);
        Assert.All(Lit, Assert.False);

        // Outcomes are reported once: the handlers are not doubled by the second opening.
        Window.closeButton!.Press();
        Assert.Single(RateUsEvents);
    }
}
