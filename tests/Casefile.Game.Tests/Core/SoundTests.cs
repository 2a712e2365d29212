/*
 * Tests volume settings and the music player on a silent audio system. The host supplies the time:
 * tweens and the audio system are built on it, and RunFor moves the frames on, so fades and play
 * positions advance without real waiting. The constructor makes the audio system and the tweens
 * before the player, which needs both.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;
using Casefile.Platform.Motion;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests.Core;

public sealed class SoundTests : IDisposable
{
    private readonly Host _host = new(new LogSink());
    private readonly SilentAudioSystem _audio;
    private readonly TweenRunner _tweens;
    private readonly AudioPlayer _player;
    /// <summary>
    /// The random part keeps volumes stored by one test case away from the next, which expects the
    /// default.
    /// </summary>
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), "casefile-sound-" + Guid.NewGuid().ToString("N") + ".json");

    public SoundTests()
    {
        _audio = new SilentAudioSystem(_host);
        _tweens = new TweenRunner(_host);
        _player = new AudioPlayer(_audio.CreateSource(_audio.Mixer.FindMatchingGroups("Music")[0]), _tweens, _host.Time);
    }

    public void Dispose()
    {
        _tweens.Dispose();
        _audio.Dispose();
        // File.Delete does not throw for a missing file, so tests that store nothing can end here
        // too.
        File.Delete(_prefsPath);
    }

    /// <summary>
    /// Decibels are 20 times the base-10 logarithm of the clamped volume, so 0.5 gives about -6.02
    /// and 1 gives 0. Zero has no finite logarithm and is sent as -80.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0f)]
    [InlineData(-2f, 0f, -80f)]
    [InlineData(0.5f, 0.5f, -6.0206f)]
    public void VolumesAreClampedStoredAndSentToTheMixerInDecibels(float written, float stored, float decibels)
    {
        var prefs = new PreferencesStore(_prefsPath, _host.Log);
        var volumes = new SoundVolumes(prefs, _audio.Mixer);
        // With nothing stored the volume reads 0.75, yet the mixer still has 0: only setting a
        // volume sends it on.
        Assert.Equal(0.75f, volumes.SoundVolume);
        Assert.True(_audio.Mixer.GetFloat(AudioMixer.SoundVolumeParameter, out var untouched));
        Assert.Equal(0f, untouched);

        volumes.SoundVolume = written;

        Assert.Equal(stored, volumes.SoundVolume);
        Assert.Equal(stored, prefs.GetFloat(SoundVolumes.SoundVolumeKey, -1f));
        _audio.Mixer.GetFloat(AudioMixer.SoundVolumeParameter, out var db);
        Assert.Equal(decibels, db, 0.01f);
        // Remap gets the value before clamping, so it has to clamp by itself.
        Assert.Equal(decibels, SoundVolumes.Remap(written), 0.01f);
    }

    [Fact]
    public void MusicOfThePlayingClipAtTheSameVolumeChangesNothing()
    {
        var clip = _audio.CreateSilentClip("Theme", 10f);
        var starts = 0;
        _player.Play(clip, true, () => starts++, null, 0.5f);
        Assert.Equal(1, starts); // at the start of the fade-in
        _host.RunFor(1.0, 0.1f);
        Assert.Equal(0.5f, _player.Source.Volume, 0.001f);
        var time = _player.Source.Time;

        // A different clip object with the same name and volume counts as the one playing, so
        // there is no second start and the position runs on.
        _player.Play(_audio.CreateSilentClip("Theme", 10f), true, () => starts++, null, 0.5f);
        _host.RunFor(0.3, 0.1f);
        Assert.Equal(1, starts);
        Assert.True(_player.Source.Time > time);

        // The same clip at another volume does start again. Without a restart the position would
        // be near 2.3 seconds by the end, after runs of 1.0, 0.3 and 1.0.
        _player.Play(clip, true, () => starts++, null, 0.25f);
        _host.RunFor(1.0, 0.1f);
        Assert.Equal(2, starts);
        Assert.True(_player.Source.Time < 1f); // restarted from the beginning
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void StopCallsThePendingEndCallbackUnlessSilenced(bool silence, int endCalls)
    {
        _player.Clip = _audio.CreateSilentClip("Click", 5f);
        var ended = 0;
        var faded = 0;
        _player.Play(false, () => ended++, 1f);
        // The clip lasts 5 seconds and only 1 is run, so the end callback can come only from Stop
        // and not from the clip running out.
        _player.Stop(() => faded++, silence);
        _host.RunFor(1.0, 0.1f);
        // Gives the player another chance to report the end, so a count of 1 also shows that the
        // callback is not repeated.
        _player.Tick();
        Assert.Equal(1, faded);
        Assert.Equal(endCalls, ended);
        Assert.False(_player.Source.IsPlaying);
    }
}
