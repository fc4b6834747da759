namespace Beatway.Game;

/// <summary>Deterministic white noise (xorshift), so a song renders to the same samples every time.</summary>
internal struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state * (1f / 2147483648f);
    }
}

/// <summary>The instruments, each rendered once per song as a one-shot buffer that the arrangement adds
/// wherever it plays. Envelopes use per-sample multipliers instead of exp() calls to keep rendering fast.</summary>
internal static class SynthVoices
{
    public const int Rate = SongSynth.SampleRate;

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    private static float Decay(double seconds) => (float)Math.Exp(-1.0 / (seconds * Rate));

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    private static float LowPass(double hz) => (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(hz, Rate * 0.45) / Rate));

    /// <summary>A sine kick sweeping from <paramref name="high"/> to <paramref name="low"/> Hz, with a short
    /// noise click on top so the hit cuts through the bed.</summary>
    public static float[] Kick(double high, double low, double decay, uint seed)
    {
        var buffer = new float[(int)(Rate * (decay * 4 + 0.02))];
        var noise = new Noise(seed);
        double phase = 0, sweep = 1;
        float body = 1, click = 1, lp = 0;
        double sweepStep = Math.Exp(-1.0 / (0.035 * Rate));
        float bodyStep = Decay(decay), clickStep = Decay(0.004), clickLp = LowPass(5000);
        for (int i = 0; i < buffer.Length; i++)
        {
            phase += 2 * Math.PI * (low + (high - low) * sweep) / Rate;
            sweep *= sweepStep;
            lp += clickLp * (noise.Next() - lp);
            buffer[i] = (float)Math.Sin(phase) * body + lp * click * 0.6f;
            body *= bodyStep;
            click *= clickStep;
        }
        return buffer;
    }

    /// <summary>High-passed noise: a closed hat for short decays, a crash for long ones.</summary>
    public static float[] Metal(double decay, uint seed)
    {
        var buffer = new float[(int)(Rate * decay * 5)];
        var noise = new Noise(seed);
        float env = 1, step = Decay(decay), lp = 0, k = LowPass(7000);
        for (int i = 0; i < buffer.Length; i++)
        {
            float n = noise.Next();
            lp += k * (n - lp);
            buffer[i] = (n - lp) * env;
            env *= step;
        }
        return buffer;
    }

    /// <summary>Three quick band-passed noise bursts and a short tail, like hands clapping together.</summary>
    public static float[] Clap(uint seed)
    {
        var buffer = new float[(int)(Rate * 0.35)];
        var noise = new Noise(seed);
        float low = 0, band = 0;
        float f = (float)(2 * Math.Sin(Math.PI * 1400 / Rate)), q = 0.6f;
        float tail = 1, tailStep = Decay(0.07);
        int burst = (int)(Rate * 0.011);
        for (int i = 0; i < buffer.Length; i++)
        {
            float high = noise.Next() - low - q * band;
            band += f * high;
            low += f * band;
            int sinceBurst = i % burst;
            float env = i < 3 * burst ? MathF.Exp(-sinceBurst / (Rate * 0.003f)) : tail;
            if (i >= 3 * burst) tail *= tailStep;
            buffer[i] = band * env * 1.6f;
        }
        return buffer;
    }

    /// <summary>The lead's note on each beat pickup.</summary>
    public static float[] Lead(LeadVoice voice, float hz, uint seed) => voice switch
    {
        LeadVoice.Bell => Bell(hz),
        LeadVoice.Pluck => Pluck(hz, seed),
        _ => Analog(voice, hz),
    };

    // Two slightly detuned saws or squares through a low-pass, with a fast decay.
    private static float[] Analog(LeadVoice voice, float hz)
    {
        var buffer = new float[(int)(Rate * 0.4)];
        float p1 = 0, p2 = 0.37f, d1 = hz * 1.004f / Rate, d2 = hz * 0.996f / Rate;
        float lp1 = 0, lp2 = 0, k = LowPass(Math.Min(hz * 6, 5200));
        float env = 1, step = Decay(0.11);
        int attack = Rate / 500;
        for (int i = 0; i < buffer.Length; i++)
        {
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            float s = voice == LeadVoice.Square
                ? (p1 < 0.5f ? 0.5f : -0.5f) + (p2 < 0.5f ? 0.5f : -0.5f)
                : p1 + p2 - 1;
            lp1 += k * (s - lp1);
            lp2 += k * (lp1 - lp2);
            float a = i < attack ? (float)i / attack : 1;
            buffer[i] = lp2 * env * a;
            env *= step;
        }
        return buffer;
    }

    // Two-operator FM with a falling index: bright strike, soft ring.
    private static float[] Bell(float hz)
    {
        var buffer = new float[(int)(Rate * 0.9)];
        double carrier = 0, modulator = 0, dc = 2 * Math.PI * hz / Rate, dm = 2 * dc;
        float env = 1, step = Decay(0.3), index = 2.4f, indexStep = Decay(0.07);
        int attack = Rate / 1000;
        for (int i = 0; i < buffer.Length; i++)
        {
            carrier += dc;
            modulator += dm;
            float a = i < attack ? (float)i / attack : 1;
            buffer[i] = (float)Math.Sin(carrier + index * Math.Sin(modulator)) * env * a;
            env *= step;
            index *= indexStep;
        }
        return buffer;
    }

    // A plucked string (Karplus-Strong): a burst of noise circulating through a damped delay line.
    private static float[] Pluck(float hz, uint seed)
    {
        var buffer = new float[(int)(Rate * 0.7)];
        int period = Math.Max(2, (int)Math.Round(Rate / hz));
        var line = new float[period];
        var noise = new Noise(seed);
        float lp = 0;
        for (int i = 0; i < period; i++)
        {
            lp += 0.5f * (noise.Next() - lp);
            line[i] = lp;
        }
        int at = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            int next = at + 1 == period ? 0 : at + 1;
            float s = line[at];
            line[at] = 0.497f * (s + line[next]);
            buffer[i] = s * 1.4f;
            at = next;
        }
        return buffer;
    }

    /// <summary>A bass note: a low-passed saw over a sine, <paramref name="seconds"/> long with a
    /// quick attack and release so consecutive notes do not click.</summary>
    public static float[] Bass(float hz, double seconds)
    {
        var buffer = new float[Math.Max(1, (int)(Rate * seconds))];
        float p = 0, d = hz / Rate;
        double sine = 0, ds = 2 * Math.PI * hz / Rate;
        float lp = 0, k = LowPass(hz * 5), env = 1, step = Decay(0.6);
        int attack = Rate / 300, release = Math.Min(buffer.Length / 2, Rate / 60);
        for (int i = 0; i < buffer.Length; i++)
        {
            p += d; if (p >= 1) p -= 1;
            sine += ds;
            lp += k * (2 * p - 1 - lp);
            float a = i < attack ? (float)i / attack : 1;
            int left = buffer.Length - i;
            float r = left < release ? (float)left / release : 1;
            buffer[i] = (lp * 0.6f + (float)Math.Sin(sine) * 0.7f) * env * a * r;
            env *= step;
        }
        return buffer;
    }

    /// <summary>A pad chord: two detuned saws per note through a two-pole low-pass, swelling in and fading
    /// out over <paramref name="seconds"/>.</summary>
    public static float[] Pad(IReadOnlyList<int> notes, double seconds, double cutoff)
    {
        var buffer = new float[(int)(Rate * seconds)];
        int attack = (int)(Rate * Math.Min(0.25, seconds * 0.2));
        int release = (int)(Rate * Math.Min(0.35, seconds * 0.3));
        float k = LowPass(cutoff), gain = 1f / notes.Count;
        foreach (int note in notes)
        {
            float hz = MidiToHz(note);
            float p1 = 0.11f * note % 1, p2 = 0.53f, d1 = hz * 1.0035f / Rate, d2 = hz * 0.9965f / Rate;
            float lp1 = 0, lp2 = 0;
            for (int i = 0; i < buffer.Length; i++)
            {
                p1 += d1; if (p1 >= 1) p1 -= 1;
                p2 += d2; if (p2 >= 1) p2 -= 1;
                lp1 += k * (p1 + p2 - 1 - lp1);
                lp2 += k * (lp1 - lp2);
                buffer[i] += lp2 * gain;
            }
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            int left = buffer.Length - i;
            float env = i < attack ? (float)i / attack : 1;
            if (left < release) env *= (float)left / release;
            buffer[i] *= env;
        }
        return buffer;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from sample
    /// <paramref name="at"/> on (which may be negative: the part before sample 0 is left out).</summary>
    public static void AddAt(float[] target, float[] source, long at, float gain)
    {
        long from = Math.Max(0, -at);
        long to = Math.Min(source.Length, target.Length - at);
        for (long j = from; j < to; j++) target[at + j] += source[j] * gain;
    }
}
