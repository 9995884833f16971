namespace AddonShelf.Engine;

/// <summary>A sound: a file in the asset folder, or samples made in code (16-bit mono PCM).</summary>
public sealed class AudioClip
{
    public AudioClip(string key, string? filePath = null, short[]? samples = null, int sampleRate = 44100)
    {
        Key = key; FilePath = filePath; Samples = samples; SampleRate = sampleRate;
    }
    public string Key { get; }
    public string? FilePath { get; }
    public short[]? Samples { get; }
    public int SampleRate { get; }
}
