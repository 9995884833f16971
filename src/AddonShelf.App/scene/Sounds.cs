using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Sounds made in code, so the repository holds no recordings.</summary>
public static class Sounds
{
    /// <summary>A short wooden click: a decaying blend of two tones with a little noise at the attack.</summary>
    public static AudioClip Click()
    {
        const int rate = 44100;
        int n = rate * 45 / 1000;
        var samples = new short[n];
        var random = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double envelope = Math.Exp(-t * 90);
            double tone = 0.6 * Math.Sin(2 * Math.PI * 1750 * t) + 0.4 * Math.Sin(2 * Math.PI * 620 * t);
            double noise = i < rate / 500 ? (random.NextDouble() * 2 - 1) * 0.5 : 0;
            samples[i] = (short)(Math.Clamp((tone + noise) * envelope, -1, 1) * 12000);
        }
        return new AudioClip("click", samples: samples, sampleRate: rate);
    }
}
