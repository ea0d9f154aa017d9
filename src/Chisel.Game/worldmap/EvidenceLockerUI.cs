using System.Collections;
using Chisel.Engine;

/// <summary>
/// The world-unlock scene laid over the world map: it shows the unlocking world's icon inside a
/// lock and latch, plays their opening (whose events drive the map's particle switcher) and
/// unloads its scene 3 seconds after it started. A premium world gets the premium animations.
/// </summary>
public class EvidenceLockerUI : Behaviour
{
    /// <summary>Seconds of game time from the start to the unload.</summary>
    public const float UnloadDelay = 3f;

    public HubUnlockAssistant? _assistant;
    /// <summary>This scene's name, used to unload it.</summary>
    public string sceneName = "";
    public Animator? lockerAnim;
    public Animator? travaAnim;
    public AnimatorController? premiumLockerAnim;
    public AnimatorController? premiumTravaAnim;
    public Image? hubSprite;
    /// <summary>Optional: shows the unlocking world's display name.</summary>
    public Text? worldName;
    /// <summary>Optional: shows the unlocking world's landmark picture.</summary>
    public RawImage? hubPreview;

    protected override void Start()
    {
        _assistant = FindObjectOfType<HubUnlockAssistant>();
        var thisHub = _assistant ? _assistant!.thisHub : null;
        if (!_assistant) Log.Error("The world unlock scene found no hand-over record of the world map.", this);
        else if (hubSprite) hubSprite!.sprite = _assistant!.hub;
        if (worldName && thisHub) worldName!.text = thisHub!.ambientName;
        if (hubPreview)
        {
            var picture = thisHub && thisHub!.preview ? thisHub.preview : null;
            hubPreview!.texture = picture ? picture!.texture : null;
            hubPreview.uvRect = picture ? picture!.uvRect : new Rect(0, 0, 1, 1);
            hubPreview.gameObject.SetActive(picture);
        }

        var references = lockerAnim ? lockerAnim!.GetComponent<ParticleReferences>() : null;
        if (references)
        {
            references!.thisHub = thisHub;
            references._PC = FindObjectOfType<ParticleController>();
        }

        if (thisHub && thisHub!._IsPremium)
        {
            if (lockerAnim) lockerAnim!.runtimeAnimatorController = premiumLockerAnim;
            if (travaAnim) travaAnim!.runtimeAnimatorController = premiumTravaAnim;
        }
        if (lockerAnim) lockerAnim!.SetTrigger("Open");
        if (travaAnim) travaAnim!.SetTrigger("Open");
        StartCoroutine(WaitForLockerAnimation());
    }

    /// <summary>Waits out the opening, then unloads this scene.</summary>
    public IEnumerator WaitForLockerAnimation()
    {
        yield return new WaitForSeconds(UnloadDelay);
        SceneManager.UnloadSceneAsync(sceneName);
    }
}
