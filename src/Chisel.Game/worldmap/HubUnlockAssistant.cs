using Chisel.Engine;

/// <summary>
/// The world map's hand-over record for the unlock scene: the unlock writes the world being
/// unlocked here just before the scene is loaded over the map, and the scene reads it when it
/// starts. One per map; when several worlds unlock in one visit every unlock scene reads the
/// record as the last unlock left it.
/// </summary>
public class HubUnlockAssistant : Behaviour
{
    /// <summary>The unlocking world's icon sprite.</summary>
    public Sprite? hub;
    public Animator? lockerAnim;
    public Animator? travaAnim;
    /// <summary>The unlocking world's icon.</summary>
    public HubObject? thisHub;
}
