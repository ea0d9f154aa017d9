using Chisel.Engine;

/// <summary>
/// The persistent switch that says whether guided tutorials may be skipped: once the player is logged
/// in it reads the backend's title data "SkipTutorialEnabled" and keeps the answer in
/// <see cref="canSkip"/> (false until then, and after a failed read). One switch per run: a copy made
/// when the boot scene is built again removes itself.
/// </summary>
public sealed class TutorialSkipController : Behaviour
{
    /// <summary>Guided tutorials show their skip button.</summary>
    public bool canSkip;

    /// <summary>The data manager whose title data is read (found when not set).</summary>
    public DataManager? dataManager;

    private bool _duplicate;

    protected override void Awake()
    {
        foreach (var other in FindObjectsOfType<TutorialSkipController>(true))
        {
            if (ReferenceEquals(other, this) || other._duplicate) continue;
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        var data = dataManager ? dataManager : DataManager.Controller;
        if (data == null)
        {
            Log.Warning("There is no data manager to read the skip-tutorial switch from; tutorials cannot be skipped.");
            return;
        }
        StartCoroutine(data.GetSkipTutorialData(OnResult));
    }

    /// <summary>The title data's answer (0 after a failed read).</summary>
    public void OnResult(int value)
    {
        Log.Info("SkipTutorialEnabled: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        canSkip = value == 1;
    }
}
