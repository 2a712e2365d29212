/*
 * Clips take one of two paths, chosen by the streaming flag when they load. CreateSystem opens the
 * device and hands a backend to an AudioSystem, or falls back to a SilentAudioSystem. LoadClip
 * returns an opaque object holding either decoded samples or the undecoded file bytes, and
 * CreateVoice picks the voice class from that object's type. Voices borrow the clip's data, so
 * dispose them before UnloadClip releases it. A streaming voice also needs regular Update calls
 * while it plays, because it decodes piece by piece.
 */
using System.Runtime.InteropServices;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;
using RL = Raylib_cs.Raylib;

namespace Casefile.Platform.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Short clips are decoded once into sounds (each source plays an alias);
/// streaming clips keep their bytes in native memory and open one music stream per voice.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsSilent => false;

    /// <summary>
    /// An audio system on the sound device, or the silent one when there is no device (one warning in the log).
    /// </summary>
    public static IAudioSystem CreateSystem(Host host, AudioMixer? mixer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        try
        {
            // This must come before InitAudioDevice, which does the probing. The result is ignored
            // because a missing ALSA library is no reason to give up on sound.
            AlsaErrorsQuiet.Install();

            // raylib's own line about a missing device would repeat the warning below.
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // InitAudioDevice does not throw when there is no device, so readiness is asked for
            // here; a device that is not ready falls through to the silent system below.
            if (RL.IsAudioDeviceReady())
            {
                return new AudioSystem(host, new RaylibAudioBackend(), mixer);
            }

            host.Log.Warning("No audio device: sound is off.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            host.Log.Warning("Audio library unavailable: sound is off. " + ex.Message);
        }

        return new SilentAudioSystem(host, mixer);
    }

    public object? LoadClip(string name, AudioClipInfo info, byte[] data, bool streaming)
    {
        // raylib picks its decoder by this extension; any format other than Ogg is handed over as
        // WAV.
        var ext = info.Format == AudioFormat.Ogg ? ".ogg" : ".wav";
        if (streaming)
        {
            // The stream reads these bytes while it plays, so they need an address the garbage
            // collector cannot move. StreamData owns the block until Free.
            var copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
            return new StreamData(ext, copy, data.Length);
        }

        var wave = RL.LoadWaveFromMemory(ext, data);
        if (!RL.IsWaveValid(wave))
        {
            throw new FormatException($"Audio clip '{name}' could not be decoded.");
        }

        var sound = RL.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the decoded wave can go at once.
        RL.UnloadWave(wave);
        return new SoundData(sound);
    }

    /// <summary>
    /// Null, or an object of another type, is ignored.
    /// </summary>
    public void UnloadClip(object? clipData)
    {
        switch (clipData)
        {
            case SoundData s:
                RL.UnloadSound(s.Sound);
                break;
            case StreamData m:
                m.Free();
                break;
        }
    }

    /// <summary>
    /// An alias shares the clip's samples but has its own playback state, so one clip can sound
    /// several times at once. A MusicVoice opens nothing yet; its stream is loaded on first use.
    /// </summary>
    public IAudioVoice CreateVoice(AudioClip clip) => clip.BackendData switch
    {
        SoundData s => new SoundVoice(RL.LoadSoundAlias(s.Sound)),
        StreamData m => new MusicVoice(m),
        _ => throw new InvalidOperationException($"Clip '{clip.Name}' was not loaded by this device."),
    };

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            RL.CloseAudioDevice();
        }
    }

    private sealed record SoundData(Raylib_cs.Sound Sound);

    private sealed class StreamData(string extension, byte* bytes, int length)
    {
        private byte* _bytes = bytes;

        public string Extension { get; } = extension;

        public int Length { get; } = length;

        public byte* Bytes => _bytes;

        public void Free()
        {
            if (_bytes != null)
            {
                NativeMemory.Free(_bytes);
                // Clearing the pointer makes a second Free harmless and lets MusicVoice.Open see
                // that the bytes are gone.
                _bytes = null;
            }
        }
    }

    private sealed class SoundVoice(Raylib_cs.Sound sound) : IAudioVoice
    {
        // A sound alias cannot seek: a start past 0 replays from the beginning.
        public void Start(float fromSeconds)
        {
            RL.StopSound(sound);
            RL.PlaySound(sound);
        }

        public void Stop() => RL.StopSound(sound);

        public void Pause() => RL.PauseSound(sound);

        public void Resume() => RL.ResumeSound(sound);

        public void SetGain(float gain) => RL.SetSoundVolume(sound, gain);

        /// <summary>
        /// The floor keeps zero and negative pitches away from raylib: 0 becomes 0.01.
        /// </summary>
        public void SetPitch(float pitch) => RL.SetSoundPitch(sound, Math.Max(pitch, 0.01f));

        /// <summary>
        /// Nothing to refill, since the samples are already decoded in memory.
        /// </summary>
        public void Update()
        {
        }

        public void Dispose()
        {
            RL.StopSound(sound);
            // Frees only the alias; the shared samples stay until UnloadClip.
            RL.UnloadSoundAlias(sound);
        }
    }

    private sealed class MusicVoice : IAudioVoice
    {
        private readonly StreamData _data;
        /// <summary>
        /// Meaningful only while _open is true; the methods below check that before touching it.
        /// </summary>
        private Raylib_cs.Music _music;
        private bool _open;

        public MusicVoice(StreamData data)
        {
            _data = data;
        }

        public void Start(float fromSeconds)
        {
            if (!Open())
            {
                return;
            }

            // Stopping rewinds the stream, so a voice that was paused or playing starts again from
            // 0; a seek is then needed only for a positive offset.
            RL.StopMusicStream(_music);
            RL.PlayMusicStream(_music);
            if (fromSeconds > 0)
            {
                RL.SeekMusicStream(_music, fromSeconds);
            }
        }

        public void Stop()
        {
            if (_open)
            {
                RL.StopMusicStream(_music);
            }
        }

        public void Pause()
        {
            if (_open)
            {
                RL.PauseMusicStream(_music);
            }
        }

        public void Resume()
        {
            if (_open)
            {
                RL.ResumeMusicStream(_music);
            }
        }

        public void SetGain(float gain)
        {
            // Gain and pitch live on the stream itself, so it is opened here if need be; a value
            // set before Start is then already in place when playback begins.
            if (Open())
            {
                RL.SetMusicVolume(_music, gain);
            }
        }

        public void SetPitch(float pitch)
        {
            if (Open())
            {
                RL.SetMusicPitch(_music, Math.Max(pitch, 0.01f));
            }
        }

        public void Update()
        {
            if (_open)
            {
                // Refills the stream's buffers with newly decoded audio; without regular calls
                // playback runs dry.
                RL.UpdateMusicStream(_music);
            }
        }

        public void Dispose()
        {
            if (_open)
            {
                RL.StopMusicStream(_music);
                RL.UnloadMusicStream(_music);
                _open = false;
            }
        }

        /// <summary>
        /// Loads the stream once and returns true at once on later calls. False means the clip's
        /// bytes were freed or raylib rejected them, and the callers then do nothing.
        /// </summary>
        private bool Open()
        {
            if (_open)
            {
                return true;
            }

            if (_data.Bytes == null)
            {
                return false;
            }

            // raylib expects a C string, so the terminating zero is added by hand: ".ogg" becomes
            // five bytes.
            var ext = System.Text.Encoding.ASCII.GetBytes(_data.Extension + "\0");
            fixed (byte* e = ext)
            {
                _music = RL.LoadMusicStreamFromMemory((sbyte*)e, _data.Bytes, _data.Length);
            }

            // Looping is kept by the source, so the stream itself plays once.
            _music.Looping = false;
            _open = RL.IsMusicValid(_music);
            return _open;
        }
    }
}
