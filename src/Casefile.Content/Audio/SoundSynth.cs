/*
 * Turns a JSON sound description into mono float samples at 22050 per second. Render is the entry
 * point: it checks the length, allocates one buffer, parses the notes and passes them to the
 * generator for the kind, which fills the buffer in place. The effect generators assign each
 * sample, while Pad and Arpeggio add to what is there, so those two can be layered but need a
 * buffer that starts at zero. Sums may pass 1 on the way, since Normalise sets the level at the
 * end.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>
/// Small generated sounds: clicks, paper swishes, chimes and thuds for the interface, and slow pads and
/// arpeggios for music. Music is rendered circularly (tails wrap to the start), so it loops seamlessly.
/// Every clip is normalised to its "peak_db" (music -12 dBFS by default, effects -6).
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    public static float[] Render(JObject spec, string where)
    {
        var kind = spec.Value<string>("kind") ?? throw new ContentBuildException($"{where}: a sound needs a kind");
        var seconds = spec.Value<float?>("seconds") ?? DefaultSeconds(kind);
        // Written as a negated range so that NaN, which fails every comparison, is rejected too.
        if (!(seconds > 0 && seconds <= 120))
        {
            throw new ContentBuildException($"{where}: seconds must be above 0 and at most 120");
        }

        // The fraction is dropped: 0.5 s gives 11025 samples, and a length below one sample gives
        // an empty buffer, which the generators and Normalise accept.
        var n = (int)(seconds * SampleRate);
        var buffer = new float[n];
        var noise = new Noise((uint)(spec.Value<int?>("seed") ?? 1));
        // Notes are parsed whatever the kind, so a misspelt note fails even a click that would not
        // play it.
        var notes = (spec["notes"] as JArray)?.Select(t => Frequency(t.Value<string>() ?? "", where)).ToArray() ?? [];
        var music = kind is "pad" or "arpeggio";
        switch (kind)
        {
            case "click": Click(buffer, noise); break;
            case "swish": Swish(buffer, noise); break;
            case "chime": Chime(buffer, notes.Length > 0 ? notes : [Frequency("E5", where), Frequency("B5", where)]); break;
            case "thud": Thud(buffer); break;
            case "tone": Tone(buffer, notes.Length > 0 ? notes[0] : 440); break;
            case "pad": Pad(buffer, Need(notes, where)); break;
            case "arpeggio":
                // The chord sits at 0.45 of its usual level to leave room for the plucked notes
                // added on top.
                Pad(buffer, Need(notes, where), 0.45f);
                Arpeggio(buffer, Need(notes, where), spec.Value<float?>("step") ?? 0.5f);
                break;
            default: throw new ContentBuildException($"{where}: unknown sound kind '{kind}' (click, swish, chime, thud, tone, pad, arpeggio)");
        }
        Normalise(buffer, spec.Value<float?>("peak_db") ?? (music ? -12f : -6f));
        return buffer;
    }

    /// <summary>
    /// The 12 s default serves both music kinds; an unknown kind gets it as well, but is then
    /// refused by the switch in Render.
    /// </summary>
    private static float DefaultSeconds(string kind) => kind switch
    {
        "click" => 0.08f, "swish" => 0.35f, "chime" => 1.2f, "thud" => 0.3f, "tone" => 0.5f, _ => 12f,
    };

    private static float[] Need(float[] notes, string where) =>
        notes.Length > 0 ? notes : throw new ContentBuildException($"{where}: music needs notes");

    /// <summary>"A3", "C#4", "Eb4": equal temperament, A4 = 440 Hz.</summary>
    internal static float Frequency(string note, string where)
    {
        var names = new Dictionary<char, int> { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };
        if (note.Length < 2 || !names.TryGetValue(note[0], out var semitone))
        {
            throw new ContentBuildException($"{where}: '{note}' is not a note");
        }

        var rest = note[1..];
        // The length check above guarantees a character here. After an accidental the rest may be
        // empty, as in "C#", and then the octave fails to parse.
        if (rest[0] == '#') { semitone++; rest = rest[1..]; }
        else if (rest[0] == 'b') { semitone--; rest = rest[1..]; }
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 8)
        {
            throw new ContentBuildException($"{where}: '{note}' is not a note");
        }

        // Octaves change at C, so A4 gives 5 * 12 + 9 = 69, the 440 Hz reference. A flat may step
        // below its octave: Cb4 gives 59, the same as B3.
        var midi = (octave + 1) * 12 + semitone;
        return (float)(440 * Math.Pow(2, (midi - 69) / 12.0));
    }

    private static void Click(float[] b, Noise noise)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Decays to about 0.0007 by the default end of 0.08 s, so the cut is not heard as a
            // second click.
            var env = MathF.Exp(-t * 90);
            b[i] = env * (0.6f * MathF.Sin(2 * MathF.PI * 1800 * t) + 0.4f * noise.Next());
        }
    }

    private static void Swish(float[] b, Noise noise)
    {
        float low = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var x = i / (float)b.Length;
            var env = MathF.Sin(MathF.PI * x) * MathF.Sin(MathF.PI * x);
            // A one-pole low-pass: each sample moves part of the way to the new noise value, from
            // 0.08 of it at the start to nearly 0.38 at the end, so the sound brightens.
            low += (noise.Next() - low) * (0.08f + 0.3f * x); // the filter opens as the page turns
            b[i] = env * low;
        }
    }

    private static void Chime(float[] b, float[] notes)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            float v = 0;
            for (var k = 0; k < notes.Length; k++)
            {
                // Notes enter 90 ms apart and ring over each other; one whose start lies past the
                // end of the clip is not heard.
                var start = k * 0.09f;
                if (t < start)
                {
                    continue;
                }

                var u = t - start;
                // The ramp reaches 1 after 2.5 ms, which avoids a click at the onset. The 2.76
                // multiple below is not a whole harmonic and gives a bell-like ring.
                var env = MathF.Exp(-u * 3.5f) * Math.Min(1, u * 400);
                v += env * (MathF.Sin(2 * MathF.PI * notes[k] * u) + 0.3f * MathF.Sin(2 * MathF.PI * notes[k] * 2.76f * u));
            }
            b[i] = v;
        }
    }

    private static void Thud(float[] b)
    {
        double phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 55 + 60 * MathF.Exp(-t * 18);
            // The pitch falls from 115 Hz towards 55 Hz, so phase is summed step by step;
            // multiplying the current frequency by t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / SampleRate;
            b[i] = MathF.Exp(-t * 14) * Math.Min(1, t * 300) * (float)Math.Sin(phase);
        }
    }

    private static void Tone(float[] b, float f)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Fades in over 10 ms and out over the last 50 ms; in a clip under 60 ms the two ramps
            // overlap and multiply.
            var env = Math.Min(1, t * 100) * Math.Min(1, (b.Length - i) / (SampleRate * 0.05f));
            b[i] = env * MathF.Sin(2 * MathF.PI * f * t);
        }
    }

    /// <summary>
    /// A soft chord: a few slightly detuned partials per note, each rounded to a whole number of cycles
    /// over the clip, with a slow swell that also completes whole cycles, so the end meets the start.
    /// </summary>
    private static void Pad(float[] b, float[] notes, float level = 1f)
    {
        // Measured from the buffer, not the requested length, so the cycle counts fit the samples
        // that really loop.
        var seconds = b.Length / (double)SampleRate;
        foreach (var note in notes)
        {
            foreach (var (mult, detune, amp) in new[] { (1.0, 0.0, 1.0), (1.0, 0.35, 0.6), (2.0, -0.2, 0.25), (0.5, 0.0, 0.35) })
            {
                // For A3 over 12 s the 0.35 Hz partial gives 220.35 * 12 = 2644.2, rounded to 2644
                // cycles. Against the plain 2640 it beats four times per loop.
                var cycles = Math.Round((note * mult + detune) * seconds);
                var w = 2 * Math.PI * cycles / b.Length;
                // About one swell per 6 s, with at least one so that short clips still move.
                // Adding the note's frequency as a phase below keeps the notes from swelling
                // together.
                var swell = 2 * Math.PI * Math.Max(1, Math.Round(seconds / 6)) / b.Length;
                for (var i = 0; i < b.Length; i++)
                {
                    b[i] += (float)(level * amp * (0.75 + 0.25 * Math.Sin(swell * i + note)) * Math.Sin(w * i));
                }
            }
        }
    }

    private static void Arpeggio(float[] b, float[] notes, float step)
    {
        // At least one sample, or the division below would fail for a tiny step. A step longer
        // than the clip gives a count of 0 and leaves the pad alone.
        var stepSamples = Math.Max(1, (int)(step * SampleRate));
        var count = b.Length / stepSamples;
        for (var k = 0; k < count; k++)
        {
            var f = notes[k % notes.Length] * 2; // an octave above the pad
            var start = k * stepSamples;
            // Each note rings for 2 s, or one clip length if shorter, so it never overlaps itself
            // when it wraps.
            var length = Math.Min(b.Length, SampleRate * 2);
            for (var j = 0; j < length; j++)
            {
                var t = j / (float)SampleRate;
                var env = MathF.Exp(-t * 2.2f) * Math.Min(1, t * 200);
                // The modulo carries tails to the start: in a 12 s clip with 0.5 s steps, the last
                // note has 11025 samples left and wraps the other 33075.
                b[(start + j) % b.Length] += 0.5f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(4 * MathF.PI * f * t));
            }
        }
    }

    private static void Normalise(float[] b, float peakDb)
    {
        var peak = b.Length == 0 ? 0 : b.Max(MathF.Abs);
        // Silent and empty clips stay as they are, because the gain would divide by zero.
        if (peak <= 0)
        {
            return;
        }

        // Converts decibels to amplitude: -6 gives about 0.5 and -12 about 0.25.
        var gain = MathF.Pow(10, peakDb / 20) / peak;
        for (var i = 0; i < b.Length; i++)
        {
            b[i] *= gain;
        }
    }

    /// <summary>Our own xorshift, so a seed gives the same noise on every runtime.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves zero, so seed 0 is swapped for a fixed nonzero state.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>
        /// Advances the state once per call and maps it to -1..1; changing the shifts or the number
        /// of calls changes the sound of every seed.
        /// </summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2 - 1;
        }
    }
}
