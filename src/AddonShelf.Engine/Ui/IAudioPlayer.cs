namespace AddonShelf.Engine;

/// <summary>Plays clips once. Without an audio device the window's player skips sounds; tests record them.</summary>
public interface IAudioPlayer
{
    void PlayOneShot(AudioClip clip, float volume = 1f);
}
