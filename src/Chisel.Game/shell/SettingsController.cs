using Chisel.Engine;

/// <summary>The settings screen: a sound toggle and a music toggle bound to the audio manager's switches.</summary>
public class SettingsController : Behaviour
{
    public AudioClip? ToggleOnClip;
    public AudioClip? ToggleOffClip;
    public Toggle? SoundToggle;
    public Toggle? MusicToggle;

    protected override void Start()
    {
        // The switches are read when the audio manager is made; make it first so they show as stored.
        _ = AudioManager.Instance;
        if (SoundToggle) SoundToggle!.SetIsOnWithoutNotify(AudioManager.SoundEnabled);
        if (MusicToggle) MusicToggle!.SetIsOnWithoutNotify(AudioManager.MusicEnabled);
        if (SoundToggle) SoundToggle!.onValueChanged.AddListener(OnSoundToggled);
        if (MusicToggle) MusicToggle!.onValueChanged.AddListener(OnMusicToggled);
    }

    private void OnSoundToggled(bool value)
    {
        GameAnalytics.ChangedSoundSettings(value);
        AudioManager.SetSound(value);
        if (value) AudioManager.PlaySound(ToggleOnClip, 0f);
    }

    private void OnMusicToggled(bool value)
    {
        GameAnalytics.ChangedMusicSettings(value);
        AudioManager.SetMusic(value);
        AudioManager.PlaySound(value ? ToggleOnClip : ToggleOffClip, 0f);
    }
}
