using Reversi.Engine;

namespace Reversi;

/// <summary>The game's twelve effects, synthesized at start-up: short, distinct, and ours.</summary>
public static class SoundBank
{
    /// <summary>
    /// The rate the window's audio stream plays at: clips made at it go out sample for sample,
    /// with nothing lost to resampling.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Clip n (1 to 12) at index n - 1.</summary>
    public static AudioClip[] CreateAll() => new[]
    {
        Jingle("win", new[] { 523.25, 659.25, 783.99, 1046.5 }, 0.11, 0.45),
        Jingle("lose", new[] { 440.0, 392.0, 349.23, 293.66 }, 0.16, 0.5, soft: true),
        Jingle("draw", new[] { 523.25, 587.33, 523.25 }, 0.14, 0.35),
        Blip("blip", 880, 0.06),
        Chime("advice", 1318.5, 0.7),
        Blip("pop", 660, 0.05),
        Blip("tick", 1760, 0.03),
        Sweep("rise", 300, 900, 0.18),
        Sweep("fall", 900, 300, 0.18),
        Click("click", 2400, 0.025),
        Click("button", 1200, 0.04),
        Knock("stone", 0.09),
    };

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    private static double Env(double t, double attack, double length)
    {
        if (t < attack) return t / attack;
        double k = (t - attack) / Math.Max(1e-6, length - attack);
        return Math.Max(0, 1 - k) * Math.Exp(-3 * k);
    }

    private static AudioClip Jingle(string name, double[] notes, double step, double tail, bool soft = false)
    {
        var s = Buffer(step * (notes.Length - 1) + tail);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * SampleRate);
            double len = n == notes.Length - 1 ? tail : step * 1.6;
            for (int i = 0; start + i < s.Length && i < len * SampleRate; i++)
            {
                double t = i / (double)SampleRate;
                double w = 2 * Math.PI * notes[n] * t;
                double tone = soft ? Math.Sin(w) : Math.Sin(w) + 0.3 * Math.Sin(2 * w) + 0.12 * Math.Sin(3 * w);
                s[start + i] += (float)(0.45 * tone * Env(t, 0.008, len));
            }
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static AudioClip Chime(string name, double f, double seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            double e = Math.Exp(-5 * t) * Math.Min(1, t / 0.004);
            s[i] = (float)(0.5 * e * (Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(2 * Math.PI * f * 2.76 * t) * Math.Exp(-4 * t)));
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static AudioClip Blip(string name, double f, double seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * f * t) * Env(t, 0.003, seconds));
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static AudioClip Sweep(string name, double f0, double f1, double seconds)
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            phase += 2 * Math.PI * (f0 + (f1 - f0) * t / seconds) / SampleRate;
            s[i] = (float)(0.4 * Math.Sin(phase) * Env(t, 0.01, seconds));
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static AudioClip Click(string name, double f, double seconds)
    {
        var s = Buffer(seconds);
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            double e = Math.Exp(-t / (seconds / 5));
            s[i] = (float)(e * (0.5 * Math.Sin(2 * Math.PI * f * t) + 0.25 * (rng.NextDouble() * 2 - 1)));
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A stone set down on wood: a low thump under a short filtered noise burst.</summary>
    private static AudioClip Knock(string name, double seconds)
    {
        var s = Buffer(seconds);
        var rng = new Random(12);
        double lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            lp += 0.35 * ((rng.NextDouble() * 2 - 1) - lp);
            double thump = Math.Sin(2 * Math.PI * (180 - 500 * t) * t) * Math.Exp(-t * 45);
            s[i] = (float)(0.7 * thump + 0.5 * lp * Math.Exp(-t * 90));
        }
        return new AudioClip(name, s, SampleRate);
    }
}
