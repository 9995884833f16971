/*
 * Records the keys of requested clips in call order and plays no sound.
 */
namespace AddonShelf.Engine;

public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly List<string> played = new();
    /// <summary>
    /// A snapshot taken under the lock: later plays don't change it.
    /// </summary>
    public IReadOnlyList<string> Played { get { lock (played) return played.ToArray(); } }
    public void PlayOneShot(AudioClip clip, float volume = 1f) { lock (played) played.Add(clip.Key); }
}
