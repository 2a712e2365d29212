/*
 * Checks how FirebaseTarget types event parameters by their value and holds events and user
 * properties back until its readiness callback returns true. Target builds it over a recording SDK
 * with a lambda that reads _ready, so a test can change readiness while the target is in use.
 * Until then SendEvent and SetProperty fill queues, and the next Init after readiness empties them
 * into the SDK.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;

namespace Casefile.Game.Tests.Sdk;

public sealed class FirebaseTargetTests
{
    private readonly RecordingMobileAnalytics _sdk = new();
    private bool _ready;

    /// <summary>
    /// Each call makes a new target with empty queues, so a test that queues something has to keep
    /// the target in a local.
    /// </summary>
    private FirebaseTarget Target() => new(_sdk, () => _ready);

    /// <summary>
    /// A null kind means the entry is left out. Numbers are widened on the way: 7 becomes 7L and
    /// 1.5f becomes 1.5d. The short row shows that not every integer type is accepted.
    /// </summary>
    public static TheoryData<object?, AnalyticsParameterKind?, object?> Values => new()
    {
        { "text", AnalyticsParameterKind.Text, "text" },
        { 7, AnalyticsParameterKind.Integer, 7L },
        { 9_000_000_000L, AnalyticsParameterKind.Integer, 9_000_000_000L },
        { 1.5f, AnalyticsParameterKind.Floating, 1.5d },
        { 2.25d, AnalyticsParameterKind.Floating, 2.25d },
        { true, null, null },
        { Enums.SceneViewType.MenuView, null, null },
        { new Dictionary<string, object?> { ["a"] = 1 }, null, null },
        { null, null, null },
        { (short)3, null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ParametersAreTypedByTheirValue(object? value, AnalyticsParameterKind? kind, object? sent)
    {
        _ready = true;

        // The text entry in front shows that an unsupported value is dropped by itself, without
        // taking its neighbour or the event with it.
        Target().SendEvent("E", new Dictionary<string, object?> { ["first"] = "a", ["v"] = value });

        var (name, parameters) = Assert.Single(_sdk.Events);
        Assert.Equal("E", name);
        Assert.Equal("first", parameters![0].Name);
        if (kind is null)
        {
            Assert.Single(parameters);
        }
        else
        {
            Assert.Equal(new AnalyticsParameter("v", kind.Value, sent!), parameters[1]);
        }
    }

    [Fact]
    public void AnEventWhoseEntriesAreAllLeftOutIsStillSentAndNoPropertiesMeansTheBareName()
    {
        _ready = true;
        var target = Target();

        target.SendEvent("OnlyFlags", new Dictionary<string, object?> { ["flag"] = true });
        target.SendEvent("Bare", null);
        target.SendEvent("Empty", new Dictionary<string, object?>());

        Assert.Equal(new[] { "OnlyFlags", "Bare", "Empty" }, _sdk.Events.Select(e => e.Name));
        // An empty list means the parameter overload was used after the entries had been dropped.
        // Null means the bare-name overload, taken for null and for empty properties alike.
        Assert.Empty(_sdk.Events[0].Parameters!);
        Assert.Null(_sdk.Events[1].Parameters);
        Assert.Null(_sdk.Events[2].Parameters);
    }

    [Fact]
    public void BeforeReadinessEventsAndPropertiesWaitAndFlushInOrderAtInit()
    {
        var target = Target();
        target.SendEvent("first", null);
        target.SetProperty("Level", 1);
        target.SendEvent("second", new Dictionary<string, object?> { ["n"] = 2 });
        // The later value replaces the waiting one, so a single pair with the text "3" is sent.
        // Events, by contrast, are kept one by one in order.
        target.SetProperty("Level", 3);
        // An Init before readiness returns null and leaves the queues as they are, which is why a
        // second Init can still flush them.
        Assert.Null(target.Init());
        Assert.Empty(_sdk.Events);

        _ready = true;
        var routine = target.Init();

        Assert.NotNull(routine);
        Assert.Equal(new[] { ("Level", "3") }, _sdk.Properties);
        Assert.Equal(new[] { "first", "second" }, _sdk.Events.Select(e => e.Name));
        Assert.Equal(0, target.QueuedEventCount);
        Assert.Equal(0, target.QueuedPropertyCount);
    }

    [Fact]
    public void TheWaitingEventsAreBoundedDroppingTheOldest()
    {
        var target = Target();
        // Five events more than the limit push out e0 to e4, leaving e5 as the oldest.
        for (var i = 0; i < FirebaseTarget.MaxQueuedEvents + 5; i++)
        {
            target.SendEvent("e" + i, null);
        }

        Assert.Equal(FirebaseTarget.MaxQueuedEvents, target.QueuedEventCount);
        _ready = true;
        target.Init();
        Assert.Equal("e5", _sdk.Events[0].Name);
        Assert.Equal("e" + (FirebaseTarget.MaxQueuedEvents + 4), _sdk.Events[^1].Name);
    }

    private sealed class RecordingMobileAnalytics : IMobileAnalytics
    {
        public List<(string Name, IReadOnlyList<AnalyticsParameter>? Parameters)> Events { get; } = new();

        public List<(string, string)> Properties { get; } = new();

        /// <summary>
        /// Runs the callback at once, inside the call, so no waiting is needed in the tests.
        /// </summary>
        public void CheckAndFixDependencies(Action<string> onChecked) => onChecked(LocalMobileAnalytics.Available);

        public void SetAnalyticsCollectionEnabled(bool enabled)
        {
        }

        public void SetSessionTimeoutDuration(TimeSpan timeout)
        {
        }

        /// <summary>
        /// Null records that no list was passed, which keeps this overload apart from a call with
        /// an empty list.
        /// </summary>
        public void LogEvent(string name) => Events.Add((name, null));

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters));

        public void SetUserProperty(string name, string value) => Properties.Add((name, value));

        public void SetUserId(string userId)
        {
        }
    }
}
