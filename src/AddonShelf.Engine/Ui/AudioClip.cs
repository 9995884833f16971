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

/// <summary>Plays clips once. Without an audio device the window's player skips sounds; tests record them.</summary>
public interface IAudioPlayer
{
    void PlayOneShot(AudioClip clip, float volume = 1f);
}

public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly List<string> played = new();
    public IReadOnlyList<string> Played { get { lock (played) return played.ToArray(); } }
    public void PlayOneShot(AudioClip clip, float volume = 1f) { lock (played) played.Add(clip.Key); }
}
