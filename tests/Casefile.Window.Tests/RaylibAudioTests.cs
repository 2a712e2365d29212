/*
 * Plays a generated half-second tone through the raylib audio backend and follows volume, playing
 * state and end events on the host's clock. One source goes through a natural end, an early stop
 * and the unloading of its clip, so each stage relies on the one before. Log lines are collected
 * from before the backend is created, so that a warning about a missing device is counted too.
 */
using System.Text;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;
using Casefile.Platform.Raylib.Audio;

namespace Casefile.Window.Tests;

public class RaylibAudioTests
{
    // Audio needs no window, so it runs wherever raylib loads; with no sound device it must fall back to silence.
    [Fact]
    public void Clip_plays_fades_stops_and_ends_at_its_length_with_or_without_a_device()
    {
        var log = new LogSink();
        var lines = new List<LogLine>();
        log.Subscribe(lines.Add);
        // 0.125 is exact in binary and divides the clip's 0.5 s evenly, which lets the end time
        // below be compared exactly.
        var host = new Host(log) { FixedDelta = 0.125f };
        using var audio = RaylibAudioBackend.CreateSystem(host);
        var tweens = new TweenRunner(host);
        var clip = audio.LoadClip("tick", Wav(0.5f));
        var source = audio.CreateSource(audio.Mixer.FindMatchingGroups("SoundFX")[0]);
        var ends = new List<double>();
        source.Ended += _ => ends.Add(host.Time.RealtimeSinceStartup);

        source.Clip = clip;
        source.Volume = 1f;
        source.Play();
        tweens.FadeVolume(source, 0.2f, 0.25f);
        host.RunFor(0.25);
        Assert.Equal(0.2f, source.Volume, 4);
        Assert.True(source.IsPlaying);
        host.RunFor(0.75);
        // Playback began at time 0 and the clock now stands at 1 s, yet the end is reported once,
        // at the clip's own length.
        Assert.Equal([0.5], ends);
        Assert.False(source.IsPlaying);

        source.Play();
        host.RunFor(0.25);
        source.Stop();
        Assert.False(source.IsPlaying);
        host.RunFor(1);
        // Still one entry: stopping by hand raises no Ended event, even after the time when the
        // clip would have run out.
        Assert.Single(ends);

        // Unloading takes the clip from its sources: playing again plays nothing and never ends.
        audio.UnloadClip(clip);
        Assert.Null(source.Clip);
        source.Play();
        host.RunFor(1);
        Assert.False(source.IsPlaying);
        Assert.Single(ends);

        // Only a missing device is worth a warning, and then exactly one.
        var warnings = lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(audio.IsSilent ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("sound is off", w));
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file with a 440 Hz sine. Half a second at 22050 Hz gives 11025
    /// frames, so 22050 data bytes and a RIFF size of 22086, which leaves out the first 8 bytes.
    /// </summary>
    private static byte[] Wav(float seconds, int rate = 22050)
    {
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + (frames * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 2000));
        }

        return ms.ToArray();
    }
}
