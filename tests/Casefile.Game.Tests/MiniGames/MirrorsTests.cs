using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The mirrors: taps turn them, the game checks by itself (15 s, then 8 s after each clearing), the beam goes as far as they are right.</summary>
public sealed class MirrorsTests : IDisposable
{
    private const string Lines = "V2-V3\nCMD_MiniGame$Mirrors\nV3-V4\nCMD_Say$Narrator$home$null\nV4\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private MirrorsMiniGame Game => _rig.Game<MirrorsMiniGame>();

    private float[] Widths => Game._lines.Select(l => l.SizeDelta.X).ToArray();

    private float[] Glows => Game._flashs.Select(g => g.Alpha).ToArray();

    private void Turn(int mirror, int taps)
    {
        for (var i = 0; i < taps; i++)
        {
            Assert.True(Game._mirrors[mirror].button!.Interactable, "the mirrors did not take taps");
            Game.OnMirrorTap(Game._mirrors[mirror]);
        }
    }

    private static float Distance(Vector2 a, Vector2 b) => (b - a).Length();

    [Fact]
    public void TheFirstCheckComesFifteenSecondsAfterTheSetUpAndWithEveryMirrorWrongDrawsTwoSegmentsAndTwoGlowsThenClearsAfterFiveSeconds()
    {
        _rig.Play("mirrors_room", Lines);
        Assert.Equal("mirrors/header", Game._header!.Text);
        _rig.Seconds(MirrorsMiniGame.FirstCheckSeconds - 0.2f);
        Assert.Equal(0, Game.Checks);
        Assert.InRange(Game._timerImage!.FillAmount, 0f, 0.05f);
        _rig.Seconds(0.3f);
        Assert.True(Game.IsChecking);
        // Taps during a check do nothing: the buttons are off and a tap that reaches the game is ignored.
        Assert.All(Game._mirrors, m => Assert.False(m.button!.Interactable));
        Game.OnMirrorTap(Game._mirrors[0]);
        Assert.Equal(0, Game._mirrors[0].CurAngleIndex);

        // The lamp's glow at once; the beam grows a segment a second as far as mirror 0's wrong target.
        Assert.Equal([0f, 0f, 0f, 1f], Glows);
        _rig.Seconds(2.1f);
        Assert.True(Game.IsShowingVerdict);
        Assert.Equal(2, Game.DrawnSegments);
        var lamp = Game._rabbit!.AnchoredPosition;
        var mirror0 = Game._mirrors[0].Rect.AnchoredPosition;
        Assert.Equal([Distance(lamp, mirror0), Distance(mirror0, new Vector2(-300, 100)), 0f, 0f], Widths);
        Assert.Equal(90f, Game._lines[0].LocalEulerAngles.Z, 3);
        Assert.Equal([1f, 0f, 0f, 1f], Glows);
        Assert.All(Game._mirrors, m => Assert.True(m._iconRed!.ActiveSelf && !m._icon!.ActiveSelf));
        Assert.Equal(1f, Game._timerImage.FillAmount);

        // Five seconds later the beam is cleared, the mirrors take taps again and the next check is 8 s away.
        _rig.Seconds(MirrorsMiniGame.ShowSeconds - 0.3f);
        Assert.False(Game._mirrors[0].button!.Interactable);
        _rig.Seconds(0.4f);
        Assert.Equal([0f, 0f, 0f, 0f], Widths);
        Assert.Equal([0f, 0f, 0f, 0f], Glows);
        Assert.True(Game._mirrors[0].button!.Interactable);
        Assert.Equal(MirrorsMiniGame.NextCheckSeconds, Game.CountdownSeconds);
        _rig.Seconds(MirrorsMiniGame.NextCheckSeconds / 2f);
        Assert.Equal(0.5f, Game._timerImage.FillAmount, 1);
        Assert.Equal(1, Game.Checks);
        _rig.Seconds((MirrorsMiniGame.NextCheckSeconds / 2f) + 0.1f);
        Assert.Equal(2, Game.Checks);
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void WithTheFirstTwoMirrorsRightSegmentsZeroToThreeAreDrawnTheLastToMirrorTwosWrongTarget()
    {
        _rig.Play("mirrors_room", Lines);
        Turn(0, 1);
        Turn(1, 3);
        // A mirror of four settings comes back to its first on the fourth tap.
        Turn(2, 4);
        Assert.Equal(0, Game._mirrors[2].CurAngleIndex);
        Assert.Equal(0f, Game._mirrors[2].picture!.LocalEulerAngles.Z, 3);
        _rig.Seconds(MirrorsMiniGame.FirstCheckSeconds + 4.1f);
        Assert.Equal(4, Game.DrawnSegments);
        var m = Game._mirrors.Select(x => x.Rect.AnchoredPosition).ToArray();
        Assert.Equal([Distance(Game._rabbit!.AnchoredPosition, m[0]), Distance(m[0], m[1]), Distance(m[1], m[2]), Distance(m[2], new Vector2(300, -80))], Widths);
        Assert.Equal(Game._mirrors[2].GetLineAngle(), Game._lines[3].LocalEulerAngles.Z, 3);
        // Glows where the beam arrives at a mirror after a right one (mirror 2's lights too), and the lamp's.
        Assert.Equal([1f, 1f, 1f, 1f], Glows);
        Assert.Equal([true, true, false], Game._mirrors.Select(x => x.IsCorrect()).ToArray());
        Assert.True(Game._mirrors[2]._iconRed!.ActiveSelf && Game._mirrors[0]._iconGreen!.ActiveSelf);
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void EveryMirrorRightDrawsTheBeamHomeAndMovesTheStoryOnceAlongEdgeZero()
    {
        _rig.Play("mirrors_room", Lines);
        Turn(0, 1);
        Turn(1, 3);
        Turn(2, 1);
        _rig.Seconds(MirrorsMiniGame.FirstCheckSeconds + 3.9f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the right mirrors never moved the story");
        Assert.Equal("V3", _rig.Vertex);
        Assert.True(Game.HasMoved);
        // The last segment runs from mirror 2 back to the lamp, pointing left.
        Assert.Equal(Distance(Game._mirrors[2].Rect.AnchoredPosition, Game._rabbit!.AnchoredPosition), Game._lines[3].SizeDelta.X, 3);
        Assert.Equal(-180f, Game._lines[3].LocalEulerAngles.Z, 3);
        Assert.Equal(0, _rig.Validations);
        // Moved once: the line after the game waits for its tap.
        _rig.Seconds(MirrorsMiniGame.NextCheckSeconds + MirrorsMiniGame.ShowSeconds + 5f);
        Assert.Equal("V3", _rig.Vertex);
    }

    [Fact]
    public void WithManyMirrorsAChecksBeamTakesLongerThanTheWaitYetChecksNeverOverlapAndTheCountdownMatchesTheWait()
    {
        _rig.Play("long_mirrors_room", Lines);
        var starts = new List<float>();
        var clock = 0f;
        var wasChecking = false;
        var drawn = 0;
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            _rig.Seconds(1f / 60f);
            clock += 1f / 60f;
            if (Game.IsChecking && !wasChecking)
            {
                starts.Add(clock);
            }

            Assert.True(!Game.IsChecking || Game.Checks == starts.Count, "a check started while another ran");
            wasChecking = Game.IsChecking;
            drawn = Math.Max(drawn, Game.DrawnSegments);
        }

        // Nine segments (9 s), shown 5 s, then 8 s of countdown: a check every 22 s after the first at 15 s.
        Assert.Equal(9, drawn);
        Assert.Equal(4, starts.Count);
        Assert.Equal(MirrorsMiniGame.FirstCheckSeconds, starts[0], 0);
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(9f + MirrorsMiniGame.ShowSeconds + MirrorsMiniGame.NextCheckSeconds, p.Second - p.First, 0));
        Assert.Equal("V2", _rig.Vertex);
    }
}
