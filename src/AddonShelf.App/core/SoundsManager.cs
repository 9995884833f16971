using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>Owns the persisted sound switch and plays the click that button handlers begin with.</summary>
public sealed class SoundsManager : Component
{
    public const string SOUND_KEY = "sound";

    private static bool soundOn;
    private static ISettingsStore? store;

    [Authored] private AudioClip clickClip = null!;
    private AudioSource? mainSource;

    [Inject]
    private void Construct(ISettingsStore settings) => store = settings;

    /// <summary>The sound switch, one for the whole process; every write goes to the settings store unsaved.</summary>
    public static bool IsSoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            store?.SetInt(SOUND_KEY, value ? 1 : 0);
        }
    }

    protected override void OnCreated()
    {
        mainSource = GetComponent<AudioSource>();
        if (mainSource == null) Log.Error($"{this} has no audio source on its object");
    }

    public void PlayClick()
    {
        if (soundOn) mainSource?.PlayOneShot(clickClip);
    }

    internal static void ResetClassState()
    {
        soundOn = false;
        store = null;
    }
}
