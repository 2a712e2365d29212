/*
 * Puts reputation records in the book config and points in the story state, builds the widgets
 * through one shared fixture, and steps the host by set times before reading fill, text, scale and
 * active flags. The meter tests bind with SetData, which resolves the id to a record, then change
 * the points and run UpdateProgress as a routine to animate to the new value. The bubble tests
 * fill a copied bubble with SetData and start its timeline with Show. Records and starting points
 * must be in place before SetData, because binding reads them.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using static Casefile.Game.Tests.Characters.ReadingWidgetFixture;

namespace Casefile.Game.Tests.Characters;

/// <summary>The reputation meter's rules and animations and the in-book reward bubble, on a stepped host.</summary>
public sealed class DialogueInfoWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so records, points and the
    /// clock start fresh every time and Dispose ends that one fixture.
    /// </summary>
    private readonly ReadingWidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads and replaces the whole record array of the fixture's book; a test that sets it drops
    /// whatever records were there before.
    /// </summary>
    private ReputationData[] Records
    {
        get => _f.World.Configs.BookConfigData[ReadingWidgetWorld.BookId].Reputations!;
        set => _f.World.Configs.BookConfigData[ReadingWidgetWorld.BookId].Reputations = value;
    }

    /// <summary>
    /// The live dictionary of the story state, keyed by record id. A missing key is a case of its
    /// own: the story has given no points yet.
    /// </summary>
    private Dictionary<string, int> Points => _f.World.Books.Story.State.Reputations;

    /// <summary>
    /// The grey flag is set between Build and Wake, so the meter already has it when it wakes and
    /// when SetData is called.
    /// </summary>
    private UICharacterReputationProgress Meter(bool gray = false)
    {
        var meter = UICharacterReputationProgress.Build(_f.Root, "meter", _f.Theme, _f.Sprites, Size(400, 60));
        meter.useGrayBack = gray;
        return _f.Wake(meter);
    }

    /// <summary>
    /// Without an explicit alias the record names itself, because the meter shows the record that
    /// the alias points to and a null alias resolves to nothing.
    /// </summary>
    private static ReputationData Record(string id, int min, int max, bool level = false, int maxLevel = 0, int[]? values = null, string? alias = null) =>
        new() { Id = id, Alias = alias ?? id, MinValue = min, MaxValue = max, Level = level, MaxLevel = maxLevel, LevelValues = values };

    /// <summary>
    /// Each level uses up its own value from the points, and the last value repeats for later
    /// levels. With values 5 and 10, 5 points are still level 1, while 6 leave 1 point in level 2.
    /// With 40 points and a top level of 4, 5 + 10 + 10 are used up and 15 remain, capped at the 10
    /// the level needs. An empty list means one point per level; a top level of 0 or -1 is returned
    /// as it is, with no progress.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 5 }, 3, 1, 0)]
    [InlineData(16, new[] { 5 }, 3, 3, 5)]
    [InlineData(3, new[] { 5, 10 }, 4, 1, 3)]
    [InlineData(5, new[] { 5, 10 }, 4, 1, 5)]
    [InlineData(6, new[] { 5, 10 }, 4, 2, 1)]
    [InlineData(40, new[] { 5, 10 }, 4, 4, 10)]
    [InlineData(2, new int[0], 4, 2, 1)]
    [InlineData(3, new[] { 5 }, 0, 0, 0)]
    [InlineData(3, new[] { 5 }, -1, -1, 0)]
    public void TheLevelRuleWalksTheRunningSumOfLevelValues(int point, int[] values, int maxLevel, int level, int progress)
    {
        Assert.Equal(level, UICharacterReputationProgress.GetCurLevel(point, values, maxLevel));
        Assert.Equal(progress, UICharacterReputationProgress.GetCurLevelProgress(point, values, maxLevel));
    }

    /// <summary>
    /// Levels count from 1, so level 2 reads the second value. Level 7 falls back to the last
    /// value, 10, and level 0 needs nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(7, 10)]
    [InlineData(0, 0)]
    public void ALevelPastTheValuesNeedsTheLastOne(int level, int needed) =>
        Assert.Equal(needed, UICharacterReputationProgress.GetLevelValue(level, [5, 10]));

    /// <summary>
    /// A plain record fills by its share of the range, held within 0 and 1; when minimum equals
    /// maximum it is full even without points. A level record fills by the share of the current
    /// level: 6 points are 1 of 10 in level 2, so 0.1. With 5 points the fill is 1 but the full
    /// image stays off, as that needs the top level.
    /// </summary>
    public static TheoryData<ReputationData, int?, float, string?, bool> Displays => new()
    {
        // record, points (null: none in the book), fill, level text (null: no level shown), full image
        { Record("r", 0, 10), 4, 0.4f, null, false },
        { Record("r", 0, 10), 15, 1f, null, false },
        { Record("r", 0, 10), null, 0f, null, false },
        { Record("r", 2, 10), -5, 0f, null, false },
        { Record("r", 5, 5), 5, 1f, null, false },
        { Record("r", 5, 5), null, 1f, null, false },
        { Record("r", 0, 100, true, 4, [5, 10]), 3, 0.6f, "1", false },
        { Record("r", 0, 100, true, 4, [5, 10]), 5, 1f, "1", false },
        { Record("r", 0, 100, true, 4, [5, 10]), 6, 0.1f, "2", false },
        { Record("r", 0, 100, true, 4, [5, 10]), 40, 1f, "4", true },
        { Record("r", 0, 100, true, 4, null), 2, 1f, "2", false },
        { Record("r", 0, 100, true, 0, [5]), 3, 0f, "0", false },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void BindingShowsTheCurrentPointsWithoutAnimation(ReputationData record, int? points, float fill, string? levelText, bool full)
    {
        Records = [record];
        // For null the key is left out instead of being set to 0, so the lookup of a missing entry
        // is covered too.
        if (points is { } p)
        {
            Points["r"] = p;
        }

        var meter = Meter();
        meter.SetData("r");
        _f.Run(Frame);

        Assert.Same(record, meter.Data);
        Assert.Equal(fill, meter.fillImg!.FillAmount, 3);
        Assert.Equal(levelText is not null, meter.levelTxt!.GameObject.ActiveSelf);
        if (levelText is not null)
        {
            Assert.Equal(levelText, meter.levelTxt.Text);
        }

        Assert.Equal(full, meter.fullImg!.GameObject.ActiveSelf);
        // A scale still at 1 after a frame shows that binding started no pulse.
        Assert.Equal(1f, meter.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// With null level values each level takes one point, so 3 points give level 3. The default
    /// must not be written into the record, because that object belongs to the shared book config.
    /// </summary>
    [Fact]
    public void ARecordWithoutLevelValuesIsReadAsOnePointPerLevelAndIsNotChanged()
    {
        var record = Record("r", 0, 100, true, 4, null);
        Records = [record];
        Points["r"] = 3;

        var meter = Meter();
        meter.SetData("r");
        _f.Run(Frame);

        Assert.Equal("3", meter.levelTxt!.Text);
        Assert.Null(record.LevelValues);
    }

    /// <summary>
    /// The id leads to a record, and that record's alias to the one shown, whose own points count:
    /// 5 of 10 gives 0.5, where the 40 points of you_trust would have filled the meter.
    /// </summary>
    [Fact]
    public void TheMeterShowsTheAliasRecordAndIgnoresIdsItCannotResolve()
    {
        var shown = Record("you_trust_total", 0, 10);
        Records = [Record("you_trust", 0, 50, alias: "you_trust_total"), shown, new ReputationData { Id = "no_alias", MaxValue = 10 }, Record("lost", 0, 10, alias: "gone")];
        Points["you_trust"] = 40;
        Points["you_trust_total"] = 5;
        var meter = Meter();

        meter.SetData("you_trust");
        _f.Run(Frame);
        Assert.Same(shown, meter.Data);
        Assert.Equal(0.5f, meter.fillImg!.FillAmount, 3);

        // Four ways to fail: an unknown id, a record without alias, an alias naming no record, and
        // null. Each must keep the earlier binding and fill instead of clearing the meter or
        // throwing.
        foreach (var id in new[] { "nobody", "no_alias", "lost", null })
        {
            meter.SetData(id);
            _f.Run(Frame);
            Assert.Same(shown, meter.Data);
            Assert.Equal(0.5f, meter.fillImg.FillAmount, 3);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheGreyBackHidesTheBorder(bool gray, bool border)
    {
        Records = [Record("r", 0, 10)];
        var meter = Meter(gray);

        // No frame is stepped after this call, so the border must be settled by the time SetData
        // returns.
        meter.SetData("r");

        Assert.Equal(border, meter.borderImg!.GameObject.ActiveSelf);
        Assert.Null(meter.fullImg!.Sprite);
    }

    // Samples the fill while the update routine runs; it ends 0.75 s (fast leg) + 1.7 s (pulse) after it starts.
    private (List<(double T, float Fill)> Samples, double Ended) Update(UICharacterReputationProgress meter)
    {
        var done = false;
        _f.World.AsyncProcessor.StartRoutine(Wrap(meter.UpdateProgress(), () => done = true));
        var samples = new List<(double, float)>();
        var start = _f.Host.Time.Time;
        // NaN stands for a routine that has not ended. It lies in no range, so a check on the end
        // time fails if the routine never finishes.
        var ended = double.NaN;
        // Stepping goes on after the routine has ended, so the last sample is the settled fill and
        // not a value on the way.
        for (var i = 0; i < 200; i++)
        {
            _f.Host.Step(Frame);
            var t = _f.Host.Time.Time - start;
            samples.Add((t, meter.fillImg!.FillAmount));
            if (done && double.IsNaN(ended))
            {
                ended = t;
            }
        }

        return (samples, ended);
    }

    /// <summary>
    /// Yielding the inner routine makes the runner finish it before resuming here, so the callback
    /// marks its true end.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    /// <summary>
    /// Takes the first sample at or after the time, as frames seldom land on it exactly; First
    /// throws if sampling stopped earlier.
    /// </summary>
    private static float At(List<(double T, float Fill)> samples, double t) => samples.First(s => s.T >= t).Fill;

    /// <summary>
    /// The points go from 2 to 5 of 10, so the level stays 1, yet the meter still runs to full and
    /// starts again from empty. The samples at 0.72 s and 0.8 s lie on either side of the restart
    /// at 0.75 s.
    /// </summary>
    [Fact]
    public void AGainInsideALevelFillsTheMeterRestartsItEmptyAndFillsToTheNewShare()
    {
        Records = [Record("r", 0, 100, true, 4, [10])];
        Points["r"] = 2;
        var meter = Meter();
        meter.SetData("r");
        _f.Run(Frame);
        Assert.Equal(0.2f, meter.fillImg!.FillAmount, 3);

        Points["r"] = 5;
        var (samples, ended) = Update(meter);

        Assert.Equal(1f, At(samples, 0.72), 2);
        Assert.True(At(samples, 0.8) < 0.2f, "the meter restarts from empty");
        Assert.Equal(0.5f, samples[^1].Fill, 3);
        Assert.True(samples.Max(s => s.Fill) <= 1f);
        // The two legs add up to 2.45 s; the range leaves room for the frames on which they start
        // and end.
        Assert.InRange(ended, 2.4, 2.5);
        Assert.Equal(5f, meter.CurPoint);
        Assert.Equal("1", meter.levelTxt!.Text);
    }

    /// <summary>
    /// Mirrors the gain. At 15 points the first 10 fill level 1 and 5 remain in level 2; at 4
    /// points the meter is back in level 1 with 4 of 10, so it drains from full to 0.4.
    /// </summary>
    [Fact]
    public void ALossEmptiesTheMeterRestartsItFullAndDrainsToTheNewShareWhileItPulses()
    {
        Records = [Record("r", 0, 100, true, 4, [10])];
        Points["r"] = 15;
        var meter = Meter();
        meter.SetData("r");
        _f.Run(Frame);
        Assert.Equal("2", meter.levelTxt!.Text);

        Points["r"] = 4;
        var (samples, _) = Update(meter);
        var scale = meter.Transform.LocalScale.X;

        Assert.Equal(0f, At(samples, 0.72), 2);
        Assert.True(At(samples, 0.8) > 0.8f, "the meter restarts full");
        Assert.Equal(0.4f, samples[^1].Fill, 3);
        Assert.Equal("1", meter.levelTxt.Text);
        Assert.Equal(1f, scale, 2);
    }

    /// <summary>
    /// A plain meter skips the fast leg and only pulses, so 1.8 s of stepping is enough for it. The
    /// level meter needs both legs, hence 2.6 s; its 30 points pass level 1 with 5 and exceed the 5
    /// of level 2, the top.
    /// </summary>
    [Fact]
    public void APlainMeterPulsesToItsNewShareAndTheFullMarkFollowsALevelMeterToItsTop()
    {
        Records = [Record("p", 0, 10), Record("l", 0, 100, true, 2, [5])];
        Points["p"] = 2;
        var plain = Meter();
        plain.SetData("p");
        _f.Run(Frame);

        Points["p"] = 7;
        var done = false;
        _f.World.AsyncProcessor.StartRoutine(Wrap(plain.UpdateProgress(), () => done = true));
        _f.Run(0.3);
        Assert.True(plain.Transform.LocalScale.X > 1.3f, "the meter swells at the start of the pulse");
        Assert.True(plain.particleSystem!.IsEmitting);
        _f.Run(0.3);
        Assert.False(plain.particleSystem.IsEmitting);
        _f.Run(1.2);
        Assert.True(done);
        Assert.Equal(0.7f, plain.fillImg!.FillAmount, 3);
        Assert.Equal(1f, plain.Transform.LocalScale.X, 2);

        var level = Meter();
        level.SetData("l");
        _f.Run(Frame);
        Points["l"] = 30;
        _f.World.AsyncProcessor.StartRoutine(level.UpdateProgress());
        _f.Run(2.6);
        Assert.True(level.fullImg!.GameObject.ActiveSelf);
        Assert.Equal("2", level.levelTxt!.Text);
    }

    /// <summary>
    /// The routine must end on its first step without yielding, so callers can start it on a meter
    /// that has no record.
    /// </summary>
    [Fact]
    public void AnUnboundMeterHasNothingToUpdate()
    {
        var meter = Meter();
        var routine = meter.UpdateProgress();

        Assert.False(routine.MoveNext());
        Assert.Null(meter.Data);
    }

    /// <summary>
    /// Hands out an active copy of the template, because a shown bubble ends by destroying its own
    /// game object.
    /// </summary>
    private UIInfoBubbleBook Bubble()
    {
        var template = UIInfoBubbleBook.Build(_f.Root, "bubble_template", _f.Theme, _f.Sprites);
        var bubble = _f.World.Copy(template, _f.Root);
        bubble.GameObject.SetActive(true);
        return bubble;
    }

    /// <summary>
    /// Checks the timeline at 0.25 s (swollen past full size), 0.5 s (settled, not yet moving), 1.5
    /// s (rising and fading), 1.95 s (still there) and 2.05 s (gone, callback run once).
    /// </summary>
    [Fact]
    public void ABubblePopsSettlesFloatsAwayAndIsGoneTwoSecondsAfterShow()
    {
        var bubble = Bubble();
        bubble.SetData(_f.World.Assets.GetMainUiSprite("key"), "Key +5");
        // SetData alone leaves the bubble at zero scale and zero alpha, so nothing can be seen
        // until Show.
        Assert.Equal(Vector3.Zero, bubble.moveTarget!.LocalScale);
        Assert.Equal(0f, bubble.fadeTarget!.Alpha);
        var startY = bubble.moveTarget.AnchoredPosition.Y;
        var ended = 0;

        bubble.Show(() => ended++);
        _f.Run(0.25);
        Assert.True(bubble.moveTarget.LocalScale.X > 1.1f);
        Assert.Equal(1f, bubble.fadeTarget.Alpha, 2);
        _f.Run(0.25);
        Assert.Equal(1f, bubble.moveTarget.LocalScale.X, 2);
        Assert.Equal(startY, bubble.moveTarget.AnchoredPosition.Y, 1);

        _f.Run(1.0);
        // For a start below zero, say -100, the bound is -20, so four fifths of the way to 0 must
        // be done.
        Assert.True(bubble.moveTarget.AnchoredPosition.Y > startY * 0.2f, "it has floated most of the way up");
        Assert.True(bubble.fadeTarget.Alpha < 1f);
        Assert.Equal("Key +5", bubble.infoText!.Text);
        Assert.True(bubble.icon!.Enabled);

        _f.Run(0.45);
        Assert.Equal(0, ended);
        Assert.False(bubble.GameObject.IsDestroyed);
        _f.Run(0.1);
        Assert.Equal(1, ended);
        Assert.True(bubble.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Null text must become an empty string and a null callback must be accepted, with the bubble
    /// still removing itself after two seconds. Flipping mirrors the icon through a negative x
    /// scale.
    /// </summary>
    [Fact]
    public void ABubbleWithoutSpriteOrTextSwitchesOffItsIconAndShowsAnEmptyLine()
    {
        var bubble = Bubble();

        bubble.SetData(null, null);
        bubble.SetImageFlip(true);

        Assert.False(bubble.icon!.Enabled);
        Assert.Equal(string.Empty, bubble.infoText!.Text);
        Assert.True(bubble.icon.Transform.LocalScale.X < 0);
        bubble.Show(null);
        _f.Run(2.05);
        Assert.True(bubble.GameObject.IsDestroyed);
    }

    [Fact]
    public void ANoteWithoutAPictureTakesTheWholePillCentredAndOneWithAPictureStandsBesideIt()
    {
        var bare = Bubble();
        bare.SetData(null, "Hale is watching how you handle him");
        var pictured = Bubble();
        pictured.SetData(_f.World.Assets.GetMainUiSprite("key"), "Key +5");

        var bareBox = (Casefile.Platform.UI.RectTransform)bare.infoText!.Transform;
        var picturedBox = (Casefile.Platform.UI.RectTransform)pictured.infoText!.Transform;
        // Equal insets on both sides keep the centred text in the middle of the pill.
        Assert.Equal(-bareBox.OffsetMax.X, bareBox.OffsetMin.X);
        Assert.Equal(Casefile.Platform.Text.HorizontalAlignment.Center, bare.infoText.Alignment);
        // The icon's right edge is taken as its x position plus half its width: at 30 with a width
        // of 40, the text may start no further left than 50.
        Assert.True(picturedBox.OffsetMin.X >= pictured.icon!.RectTransform.AnchoredPosition.X + (pictured.icon.RectTransform.SizeDelta.X / 2), "the note lies on the picture");
        Assert.Equal(Casefile.Platform.Text.HorizontalAlignment.Left, pictured.infoText.Alignment);
    }
}
