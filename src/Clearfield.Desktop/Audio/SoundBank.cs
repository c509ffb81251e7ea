/*
 * Turns short formulas into arrays of samples and those arrays into WAV bytes held in memory.
 * RaylibSound.Open walks the All table, calls each generator and passes the result to Wav, keeping
 * the sound under its name. The generators share one pattern: N gives the length, then a loop
 * takes time as i / Rate, sums oscillators or noise and multiplies by a fade that ends near zero.
 * Phases, filter memory and noise are locals of each call, so generators can run in any order.
 */
using Clearfield.Game.Builders;
using Clearfield.Game.Data;

namespace Clearfield.Desktop.Audio;

/// <summary>
/// The game's sound effects, each made here from a few lines of synthesis when the program starts:
/// nothing is a recording or a file. Mono, 22 050 samples a second, in −1..1, every one short and
/// with a soft start and end so that none clicks. The noise is a fixed-seed generator, so each sound
/// is the same every run.
/// </summary>
internal static class SoundBank
{
    public const int Rate = 22050;

    /// <summary>Each sound's name (as the game asks for it) and how it is made.</summary>
    public static readonly IReadOnlyList<(string name, string recipe, Func<float[]> make)> All =
    [
        (Sounds.Grind, "0.24 s: low-passed noise over a 70 to 55 Hz square hum, a fast rise and an exponential fall", Grind),
        (Sounds.Burst, "0.26 s: a 420 to 1100 Hz sine chirp with a bright noise pop in its first 30 ms", Burst),
        (Sounds.Coin, "0.14 s: a sine 'ding', 1568 Hz then 2093 Hz after 40 ms, with a faint octave above", Coin),
        (Sounds.Buy, "0.36 s: C5, E5, G5 as a rising triangle-wave arpeggio of 80 ms notes, the last held", Buy),
        (Sounds.Star, "0.5 s: E6, G#6, B6, E7 as a fast sine arpeggio with a 9 Hz shimmer", Star),
        (Sounds.Confetti, "0.42 s: a noise whoosh swept up through a resonant band pass, with three small pops", Confetti),
        (Sounds.Bridge, "0.8 s: a low 110 Hz thump under a C5-G5-C6 bell chord that rings out", Bridge),
        (Sounds.Click, "0.035 s: a 1.2 kHz sine tick", Click),
        (Sounds.Fanfare, "0.96 s: G4, C5, E5, G5 as 0.1 s brassy notes (four sine harmonics), then a C major chord with C6 on top that swells and rings out", Fanfare),
    ];

    /// <summary>
    /// The cast drops a part sample: 0.035 s is 771.75 samples and gives 771.
    /// </summary>
    private static int N(double seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Multiplies a linear rise over attack seconds, an exponential fall that loses about 63% every
    /// decay seconds, and the closing fade. Decay must be above zero, while an attack of zero
    /// starts at full level.
    /// </summary>
    private static float Envelope(int i, int n, float attack, float decay)
    {
        float t = (float)i / Rate;
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        // Fades to nothing over the last 5 ms, whatever the decay left.
        float tail = MathF.Min(1f, (n - i) / (Rate * 0.005f));
        return a * MathF.Exp(-t / decay) * tail;
    }

    /// <summary>
    /// A xorshift generator. The seed must not be zero, because shifts and XORs of zero stay zero
    /// and Next would return -1 every time.
    /// </summary>
    private sealed class Noise(uint seed)
    {
        private uint _s = seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static float[] Grind()
    {
        int n = N(0.24);
        var o = new float[n];
        var noise = new Noise(11);
        float low = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // One-pole low pass: each step moves 8% of the way to the new noise value, which
            // leaves mainly the rumble.
            low += (noise.Next() - low) * 0.08f;
            // Adding up the phase in cycles lets the pitch slide without jumps; computing it as
            // frequency times t would bend the sweep.
            phase += (70f - 60f * t) / Rate;
            float hum = phase % 1f < 0.5f ? 1f : -1f;
            o[i] = (low * 1.6f + hum * 0.22f) * Envelope(i, n, 0.006f, 0.09f);
        }
        return o;
    }

    private static float[] Burst()
    {
        int n = N(0.26);
        var o = new float[n];
        var noise = new Noise(23);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The chirp reaches 1100 Hz at 0.2 s and stays there; at 0.1 s it is at 760 Hz.
            phase += (420 + 680 * Math.Min(1.0, t / 0.2)) / Rate;
            float pop = t < 0.03f ? noise.Next() * (1f - t / 0.03f) * 0.4f : 0f;
            o[i] = (MathF.Sin((float)(phase * Math.Tau)) * 0.5f + pop) * Envelope(i, n, 0.002f, 0.08f);
        }
        return o;
    }

    private static float[] Coin()
    {
        int n = N(0.14);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The switch does not click because both tones are at the same point of their cycle at
            // 40 ms: 1568 × 0.04 = 62.72 cycles and 2093 × 0.04 = 83.72.
            float f = t < 0.04f ? 1568f : 2093f;
            o[i] = (MathF.Sin(MathF.Tau * f * t) * 0.5f + MathF.Sin(MathF.Tau * 2f * f * t) * 0.12f) * Envelope(i, n, 0.001f, 0.05f);
        }
        return o;
    }

    /// <summary>
    /// Takes the phase in cycles: 0 gives -1, 0.25 gives 0 and 0.5 gives 1. It must not be
    /// negative, since % keeps the sign and the result would leave -1..1.
    /// </summary>
    private static float Triangle(double phase)
    {
        double p = phase % 1.0;
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    private static float[] Buy()
    {
        int n = N(0.36);
        var o = new float[n];
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The cap holds the last note: at 0.30 s the division gives 3, k stays 2 and local is
            // 0.14 s. Envelope is not used here because the rise and fall restart with each note.
            int k = Math.Min(notes.Length - 1, (int)(t / 0.08f));
            float local = t - k * 0.08f;
            float env = MathF.Min(1f, local / 0.004f) * MathF.Exp(-local / (k == notes.Length - 1 ? 0.12f : 0.05f));
            float tail = MathF.Min(1f, (n - i) / (Rate * 0.005f));
            o[i] = Triangle(notes[k] * (double)t) * 0.5f * env * tail;
        }
        return o;
    }

    private static float[] Star()
    {
        int n = N(0.5);
        var o = new float[n];
        float[] notes = [1318.5f, 1661.2f, 1975.5f, 2637f];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                float start = k * 0.06f;
                // Notes start 60 ms apart and ring on over each other. When the fourth enters, the
                // decays add up to about 2.2, which the 0.3 below brings to about 0.66.
                if (t < start) continue;
                float local = t - start;
                float shimmer = 1f + 0.004f * MathF.Sin(MathF.Tau * 9f * local);
                v += MathF.Sin(MathF.Tau * notes[k] * shimmer * local) * MathF.Min(1f, local / 0.003f) * MathF.Exp(-local / 0.12f);
            }
            o[i] = v * 0.3f * MathF.Min(1f, (n - i) / (Rate * 0.005f));
        }
        return o;
    }

    private static float[] Confetti()
    {
        int n = N(0.42);
        var o = new float[n];
        var noise = new Noise(37);
        float bp = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // A state-variable band pass whose centre sweeps from 600 Hz to 3 kHz.
            float f = 2f * MathF.Sin(MathF.PI * (600f + 2400f * t / 0.42f) / Rate);
            float x = noise.Next();
            // The order matters: hp uses bp and lp from the previous sample, then bp is updated,
            // then lp from the new bp. The 0.35 is the damping; a smaller value makes the
            // resonance sharper.
            float hp = x - lp - 0.35f * bp;
            bp += f * hp;
            lp += f * bp;
            float pops = 0;
            foreach (float at in (ReadOnlySpan<float>)[0.05f, 0.15f, 0.27f])
                if (t >= at && t < at + 0.012f) pops += noise.Next() * (1f - (t - at) / 0.012f) * 0.5f;
            o[i] = (bp * 0.4f + pops) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.42f)) * MathF.Min(1f, (n - i) / (Rate * 0.005f));
        }
        return o;
    }

    private static float[] Bridge()
    {
        int n = N(0.8);
        var o = new float[n];
        float[] chord = [523.25f, 783.99f, 1046.5f];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float thump = MathF.Sin(MathF.Tau * 110f * t) * MathF.Exp(-t / 0.06f) * 0.6f;
            float bell = 0;
            // The partial at 2.76 times the note is not a harmonic, which gives the metallic
            // strike; it dies within a fraction of the ring. Dividing by the chord's length keeps
            // the level independent of the number of notes.
            foreach (var f in chord) bell += (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2.76f * f * t) * MathF.Exp(-t / 0.08f)) / chord.Length;
            o[i] = (thump + bell * 0.5f * MathF.Exp(-t / 0.35f)) * MathF.Min(1f, t / 0.003f) * MathF.Min(1f, (n - i) / (Rate * 0.005f));
        }
        return o;
    }

    private static float[] Click()
    {
        int n = N(0.035);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = MathF.Sin(MathF.Tau * 1200f * i / Rate) * 0.35f * Envelope(i, n, 0.001f, 0.01f);
        return o;
    }

    // A brass-like tone: the first four harmonics, the upper ones softer.
    private static float Brass(double f, double t)
    {
        float v = 0;
        // The divisors are 1, 3.1, 6.6 and 11.5, so the sum stays below 1.57 and the result below
        // 0.79.
        for (int h = 1; h <= 4; h++) v += MathF.Sin((float)(Math.Tau * f * h * t)) / (h * h * 0.7f + 0.3f);
        return v * 0.5f;
    }

    private static float[] Fanfare()
    {
        int n = N(0.96);
        var o = new float[n];
        double[] run = [392.0, 523.25, 659.25, 783.99];
        double[] chord = [523.25, 659.25, 783.99, 1046.5];
        const float step = 0.1f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v;
            if (t < run.Length * step)
            {
                int k = (int)(t / step);
                float local = t - k * step;
                // Each note closes to zero over its last 12 ms, so the pitch changes in silence.
                float env = MathF.Min(1f, local / 0.008f) * MathF.Min(1f, (step - local) / 0.012f);
                v = Brass(run[k], t) * env * 0.55f;
            }
            else
            {
                float local = t - run.Length * step;
                float env = MathF.Min(1f, local / 0.03f) * MathF.Exp(-local / 0.45f);
                v = 0;
                foreach (var f in chord) v += Brass(f, t) / chord.Length;
                v *= env * 0.8f;
            }
            // The chord is still at about 29% of its envelope when the sound ends, so this fade
            // takes 20 ms where the other sounds take 5.
            o[i] = Math.Clamp(v, -1f, 1f) * MathF.Min(1f, (n - i) / (Rate * 0.02f));
        }
        return o;
    }

    /// <summary>Samples as a 16-bit mono PCM WAV file in memory, the form Raylib loads a wave from.</summary>
    public static byte[] Wav(float[] samples, int rate = Rate)
    {
        // The header is 44 bytes and BinaryWriter writes little-endian, as WAV requires. A
        // different rate only relabels the samples, changing pitch and length: at 44100 the click
        // would play at 2400 Hz.
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size counts what follows this field: 771 samples give 1542 data bytes, 1578 here and
        // a 1586-byte file.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Clamping comes before the cast so that a peak beyond ±1 flattens at ±32767 and does not
        // wrap to the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
