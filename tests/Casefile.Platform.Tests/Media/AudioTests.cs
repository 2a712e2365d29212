/*
 * Tests the audio layer without a sound device: decibel conversion, mixer levels, header parsing,
 * playback timing and voice gain. Timing tests drive a Host in simulated time with
 * SilentAudioSystem, so clip ends can be compared exactly. Tests of gain and of stepping for an
 * audible device use AudioSystem with RecordingBackend, whose single voice remembers the last gain
 * and whether it was stopped.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Media;

public class AudioTests
{
    /// <summary>
    /// Halving the gain gives 20 * log10(0.5), about -6.0206 dB. Zero, negative and very small
    /// gains all land on the floor of -80 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(-2f, -80f)]
    [InlineData(0.0001f, -80f)]
    public void Gain_and_decibels_convert_both_ways(float gain, float decibels)
    {
        Assert.Equal(decibels, Decibels.FromGain(gain), 3);
        // The way back is not exact at the floor: 0.0001 becomes -80 dB, which converts to a gain
        // of 0, so the expected value is 0 for any gain at or below MinGain.
        Assert.Equal(Math.Max(gain, 0f) <= Decibels.MinGain ? 0f : gain, Decibels.ToGain(decibels), 4);
    }

    [Fact]
    public void Default_mixer_exposes_music_and_effects_levels()
    {
        var mixer = AudioMixer.CreateDefault();
        var music = Assert.Single(mixer.FindMatchingGroups("Music"));
        Assert.Equal("Master/Music", music.Path);
        Assert.Equal("SoundFX", Assert.Single(mixer.FindMatchingGroups("SoundFX")).Name);

        Assert.True(mixer.SetFloat("music_volume", -6.0206f));
        Assert.Equal(0.5f, music.Gain, 4);
        // A level below the floor is accepted and clamped, so SetFloat returns true and the value
        // reads back as -80. An unknown name returns false instead.
        Assert.True(mixer.SetFloat("sound_volume", -200f));
        Assert.True(mixer.GetFloat("sound_volume", out var db));
        Assert.Equal(-80f, db);
        Assert.False(mixer.SetFloat("voice_volume", 0f));
        Assert.False(mixer.GetFloat("voice_volume", out _));
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.25f, 0.25f)]
    public void Clip_lengths_come_from_wav_and_ogg_headers(float seconds, float expected)
    {
        Assert.Equal(expected, AudioClipInfo.Read(AudioBytes.Wav(seconds)).Length, 3);
        // The granule position is the frame count: 0.25 seconds at 44100 gives 11025 frames, which
        // the reader divides by the rate again.
        var ogg = AudioClipInfo.Read(AudioBytes.OggHeaderOnly((long)(seconds * 44100), 44100));
        Assert.Equal((AudioFormat.Ogg, 2, expected), (ogg.Format, ogg.Channels, ogg.Length));
    }

    /// <summary>
    /// The cases are bytes with no known signature, a WAV header with no chunks, a cut-off Ogg page
    /// and a chunk with an impossible size. Each must give a FormatException rather than some other
    /// error from reading out of range.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 })]
    // A chunk whose size reaches past the end of any file.
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'j', (byte)'u', (byte)'n', (byte)'k', 0xF0, 0xFF, 0xFF, 0xFF })]
    public void Bad_audio_bytes_are_refused(byte[] data)
    {
        Assert.Throws<FormatException>(() => AudioClipInfo.Read(data));
    }

    [Fact]
    public void Silent_system_plays_fades_and_stops_and_ends_at_the_clip_length()
    {
        // A step of 0.125 is exact in binary, so adding steps brings no rounding error and the end
        // can be compared with exactly 1.0.
        var host = new Host { FixedDelta = 0.125f };
        using var audio = new SilentAudioSystem(host);
        var tweens = new TweenRunner(host);
        var clip = audio.LoadClip("chime", AudioBytes.Wav(1f));
        var source = audio.CreateSource(audio.Mixer.FindMatchingGroups("SoundFX")[0]);
        var ends = new List<double>();
        source.Ended += _ => ends.Add(host.Time.RealtimeSinceStartup);

        source.Clip = clip;
        source.Play();
        // The fade ends halfway through the one-second clip. Reaching volume 0 must not stop the
        // source, which still has to report its end at 1.0.
        tweens.FadeVolume(source, 0f, 0.5f);
        host.RunFor(0.5);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
        host.RunFor(1);
        Assert.Equal([1.0], ends);
        Assert.False(source.IsPlaying);

        // Stopping never reports an end; a stopped or clip-less source is harmless.
        source.Play();
        host.RunFor(0.5);
        source.Stop();
        // The second Stop acts on a source that is no longer playing and must do nothing.
        source.Stop();
        host.RunFor(2);
        source.Clip = null;
        source.Play();
        // Still the one end from the first playback, although far more than the clip's length has
        // passed since the second Play.
        Assert.Single(ends);
        Assert.True(audio.IsSilent);
    }

    [Fact]
    public void Looping_pausing_and_pitch_shape_the_timing()
    {
        var host = new Host { FixedDelta = 0.25f };
        using var audio = new SilentAudioSystem(host);
        var source = audio.CreateSource();
        source.Clip = audio.CreateSilentClip("theme", 1f);
        var ended = 0;
        source.Ended += _ => ended++;

        source.Loop = true;
        source.Play();
        // The one-second clip wraps twice in 2.5 seconds and stands at 0.5; wrapping does not
        // raise Ended.
        host.RunFor(2.5);
        Assert.Equal((0, 0.5f), (ended, source.Time));

        source.Pause();
        host.RunFor(5);
        Assert.Equal(0.5f, source.Time);
        source.UnPause();

        source.Loop = false;
        source.Pitch = 2f;
        // At pitch 2, a quarter second of host time moves the clip by half a second, from 0.5 to
        // its end at 1.0, so Ended is raised once now that looping is off.
        host.RunFor(0.25);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Voice_gain_is_source_volume_times_group_levels()
    {
        var host = new Host();
        var backend = new RecordingBackend();
        using var audio = new AudioSystem(host, backend);
        audio.Mixer.SetFloat("music_volume", -6.0206f);
        var source = audio.CreateSource(audio.Mixer.FindMatchingGroups("Music")[0]);
        source.Clip = audio.CreateSilentClip("theme", 10f);
        source.Volume = 0.5f;
        source.Play();
        // The group's -6.0206 dB is a gain of 0.5, and the source volume of 0.5 halves it again to
        // 0.25.
        Assert.Equal(0.25f, backend.Voice.Gain, 4);
        audio.Mixer.SetFloat("music_volume", 0f);
        // After a step the voice has picked up the new group level: 0.5 times 1 is 0.5, without
        // the source being touched.
        host.Step(0.1f);
        Assert.Equal(0.5f, backend.Voice.Gain, 4);
        // Unloading a clip in use must both stop its voice and clear it from the source.
        audio.UnloadClip(source.Clip!);
        Assert.Null(source.Clip);
        Assert.True(backend.Voice.Stopped);
    }

    /// <summary>
    /// Only a streamed clip on a system that is not silent keeps the frames coming; a clip that is
    /// not streamed, or a silent system, leaves the host still.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Music_playing_on_a_device_keeps_a_still_screen_stepped_at_the_display_rate(bool streaming, bool silent, bool keepsFrames)
    {
        var host = new Host();
        using var window = host.AddInputSource(() => false);
        using IAudioSystem audio = silent ? new SilentAudioSystem(host) : new AudioSystem(host, new RecordingBackend());
        var source = audio.CreateSource();
        source.Clip = audio.LoadClip("music", AudioBytes.Wav(2f), streaming);
        source.Play();
        Assert.Equal(!keepsFrames, host.IsStill);
        source.Pause();
        // Pausing makes the host still in all three cases, so a paused stream must not go on
        // asking for frames.
        Assert.True(host.IsStill);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// CreateVoice returns this one voice for whatever clip it is given, so a test can read it
        /// directly but should play only one source at a time.
        /// </summary>
        public RecordingVoice Voice { get; } = new();

        /// <summary>
        /// Reports a real device, which sets this backend apart from SilentAudioSystem in the
        /// stepping test.
        /// </summary>
        public bool IsSilent => false;

        public object? LoadClip(string name, AudioClipInfo info, byte[] data, bool streaming) => null;

        public void UnloadClip(object? clipData)
        {
        }

        public IAudioVoice CreateVoice(AudioClip clip) => Voice;

        public void Dispose()
        {
        }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        public float Gain { get; private set; }

        /// <summary>
        /// False both before the first Start and after it, so only a true value proves that Stop
        /// was called.
        /// </summary>
        public bool Stopped { get; private set; }

        public void Start(float fromSeconds) => Stopped = false;

        public void Stop() => Stopped = true;

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetGain(float gain) => Gain = gain;

        public void SetPitch(float pitch)
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
