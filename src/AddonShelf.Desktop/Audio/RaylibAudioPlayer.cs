/*
 * Plays short clips by loading each one on its first play and keeping the result under the clip's
 * key. PlayOneShot asks VoicesOf for the clip's voices, which come from the cache or from Load,
 * then starts one of them and records where the next search begins. The constructor opens the
 * audio device and fixes IsReady for the object's lifetime; Dispose unloads the cached sounds and
 * closes the device.
 */
using AddonShelf.Engine;
using Raylib_cs;

namespace AddonShelf.Desktop;

/// <summary>
/// Plays clips once through Raylib's audio device. Each clip keeps a few voices so quick clicks overlap.
/// Without an audio device (a headless display, a machine without sound) sounds are skipped, not errors.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    public const int Voices = 4;

    private readonly ILog log;
    /// <summary>
    /// A null value marks a clip that failed to load, so it is neither retried nor warned about
    /// again.
    /// </summary>
    private readonly Dictionary<string, Sound[]?> clips = new();
    private readonly Dictionary<string, int> next = new();
    private bool disposed;

    public RaylibAudioPlayer(ILog log)
    {
        this.log = log;
        // Comes before the device is opened, because the search for a device is what makes ALSA
        // print.
        AlsaErrors.Silence();
        using (RaylibLog.QuietAudio())
        {
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        if (!IsReady) log.Info("No audio device: sounds are skipped");
    }

    public bool IsReady { get; }
    public int Played { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        // IsReady stays true after Dispose, so disposed needs its own test.
        if (!IsReady || disposed) return;
        var voices = VoicesOf(clip);
        if (voices == null) return;
        int i = next.GetValueOrDefault(clip.Key);
        // A free voice if there is one; otherwise the one started longest ago starts over.
        for (int n = 0; n < voices.Length; n++)
        {
            // With i = 3 the order tried is 3, 0, 1, 2; if 3 is busy and 0 is free, 0 plays and
            // the next search starts at 1.
            int j = (i + n) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[j])) { i = j; break; }
        }
        var s = voices[i];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        next[clip.Key] = (i + 1) % voices.Length;
        Played++;
    }

    private Sound[]? VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Key, out var known)) return known;
        Sound? baseSound = Load(clip);
        Sound[]? voices = null;
        if (baseSound is { } b)
        {
            voices = new Sound[Voices];
            voices[0] = b;
            // An alias shares the samples of voice 0 but has its own playback state.
            for (int v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(b);
        }
        clips[clip.Key] = voices;
        return voices;
    }

    private Sound? Load(AudioClip clip)
    {
        Sound sound;
        if (clip.Samples is { Length: > 0 } samples)
        {
            // The array is pinned only for this call; Raylib copies the samples into its own
            // buffer.
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath != null && File.Exists(clip.FilePath))
        {
            sound = Raylib.LoadSound(clip.FilePath);
        }
        else
        {
            log.Warning($"Sound {clip.Key} has no samples and no file{(clip.FilePath != null ? " at " + clip.FilePath : "")}; it is skipped");
            return null;
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"Sound {clip.Key} could not be loaded; it is skipped");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsReady) return;
        foreach (var voices in clips.Values)
        {
            if (voices == null) continue;
            // Aliases go first, since voice 0 owns the samples they share.
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
