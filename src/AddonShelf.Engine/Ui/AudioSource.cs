namespace AddonShelf.Engine;

/// <summary>
/// Plays clips once through the scene's audio player (the one the UI system was given). Without a player
/// the sound is skipped, with one warning line, like the window does without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    private bool warned;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public bool Mute { get; set; }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play()
    {
        if (Clip != null) PlayOneShot(Clip);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (Mute || clip == null) return;
        var player = Scene == null ? null : UiSystem.Of(Scene)?.Audio;
        if (player == null)
        {
            if (!warned) Log.Warning($"{this}: no audio player, sound '{clip.Key}' skipped");
            warned = true;
            return;
        }
        player.PlayOneShot(clip, Math.Clamp(Volume * volumeScale, 0, 1));
    }
}
