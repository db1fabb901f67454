using Reversi.Engine;

namespace Reversi.Game.Tests.Core;

public sealed class SoundBankTests
{
    private static readonly AudioClip[] Clips = SoundBank.CreateAll();

    /// <summary>Zero crossings per second, halved: the pitch of a plain tone.</summary>
    private static double Pitch(float[] s, int from, int to, int rate)
    {
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / 2.0 / ((to - from) / (double)rate);
    }

    [Theory]
    [InlineData(4, "blip", 0.06, 880)]
    [InlineData(6, "pop", 0.05, 660)]
    [InlineData(7, "tick", 0.03, 1760)]
    [InlineData(12, "stone", 0.09, 0)]
    [InlineData(1, "win", 0.78, 0)]
    public void Each_sound_keeps_its_length_and_pitch_at_the_output_rate(int n, string name, double seconds, double hz)
    {
        var clip = Clips[n - 1];
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 3);
        if (hz > 0) Assert.InRange(Pitch(clip.Samples, 0, clip.Samples.Length, clip.SampleRate), hz * 0.95, hz * 1.05);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
    }

    /// <summary>Made at the rate the window plays, a sound is mixed sample for sample, not stretched from a coarser one.</summary>
    [Fact]
    public void A_sound_is_mixed_sample_for_sample()
    {
        var mixer = new AudioMixer();
        var blip = Clips[3];
        mixer.Play(blip, 1f);
        var buffer = new float[blip.Samples.Length];
        mixer.Mix(buffer, 44100);
        Assert.Equal(blip.Samples, buffer);
    }
}
