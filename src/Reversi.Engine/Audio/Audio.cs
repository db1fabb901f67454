namespace Reversi.Engine;

/// <summary>Mono PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips through the scene's mixer; each one-shot adds a voice, so sounds overlap.</summary>
public sealed class AudioSource : Behaviour
{
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Scene.Audio.Play(clip, Volume * volumeScale);
    }
}

/// <summary>
/// Mixes every sounding voice; the host pulls samples at its device's rate. Without a device
/// nothing pulls, so a voice is also dropped once its clip has had time to end, and the number of
/// voices is capped: a long run without sound keeps no more than a moment's worth.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices sounding at once; the oldest goes first when a new one would pass it.</summary>
    public const int MaxVoices = 32;

    /// <summary>How many of the latest started clips <see cref="Played"/> keeps (at least).</summary>
    public const int HistoryLength = 128;

    // A device may pull a little late; a voice is given this long past its clip before it is dropped unheard.
    private const double GraceSeconds = 0.5;

    private readonly List<Voice> voices = new();
    private readonly object gate = new();

    /// <summary>The latest clips started, in order (clip, volume), for tests and diagnostics; older ones are let go.</summary>
    public List<(AudioClip Clip, float Volume)> Played { get; } = new();

    /// <summary>Every clip started since the mixer was made.</summary>
    public long PlayedCount { get; private set; }

    public int ActiveVoices
    {
        get
        {
            lock (gate) return voices.Count;
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        PlayedCount++;
        if (Played.Count >= 2 * HistoryLength) Played.RemoveRange(0, Played.Count - HistoryLength);
        Played.Add((clip, volume));
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (gate)
        {
            voices.RemoveAll(v => v.Ended(now));
            if (voices.Count >= MaxVoices) voices.RemoveRange(0, voices.Count - MaxVoices + 1);
            voices.Add(new Voice(clip, volume, now));
        }
    }

    /// <summary>Fills a mono buffer at the given rate with the sum of the voices (resampled), clipped to [-1, 1].</summary>
    public void Mix(Span<float> buffer, int sampleRate)
    {
        buffer.Clear();
        lock (gate)
        {
            for (int v = voices.Count - 1; v >= 0; v--)
            {
                var voice = voices[v];
                double step = voice.Clip.SampleRate / (double)sampleRate;
                var src = voice.Clip.Samples;
                for (int i = 0; i < buffer.Length; i++)
                {
                    int idx = (int)voice.Position;
                    if (idx >= src.Length) break;
                    buffer[i] += src[idx] * voice.Volume;
                    voice.Position += step;
                }
                if (voice.Position >= src.Length) voices.RemoveAt(v);
            }
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    private sealed class Voice(AudioClip clip, float volume, long startedAt)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public double Position { get; set; }

        public bool Ended(long now) =>
            System.Diagnostics.Stopwatch.GetElapsedTime(startedAt, now).TotalSeconds > Clip.Length + GraceSeconds;
    }
}
