using Chisel.Engine;

/// <summary>Names the music of its scene; scenes that name the same clip keep one uninterrupted track.</summary>
public class PlayMusic : Behaviour
{
    public AudioClip? musicClip;

    protected override void Start()
    {
        AudioManager.PlayMusic(musicClip);
    }
}
