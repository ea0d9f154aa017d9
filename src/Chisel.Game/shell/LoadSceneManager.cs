using System.Collections;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The persistent scene loader. Its static operations change scenes asynchronously (a single load
/// that replaces the loaded scenes, an additive load, an additive unload) with the loading screen
/// shown while the engine works. Before each change it records the scene being left under
/// "PREVIOUS_SCENE" and reports the change to the mobile analytics. The loader is found in the
/// loaded scenes or made from the "TitleScreen" template.
/// </summary>
public class LoadSceneManager : Behaviour
{
    public const string PREVIOUS_SCENE_KEY = "PREVIOUS_SCENE";
    /// <summary>Resource path of the loader's template.</summary>
    public const string TemplatePath = "TitleScreen";

    private static LoadSceneManager? instance;
    private static bool instanceSet;

    /// <summary>The overlay shown during loads and unloads; may be empty.</summary>
    public GameObject? LoadingScreen;

    static LoadSceneManager()
    {
        EngineRuntime.Booted += () => { instance = null; instanceSet = false; };
    }

    /// <summary>
    /// The loader: the first one resolved is kept for the whole run. On first use it is looked up
    /// among the loaded objects, else made from the "TitleScreen" template; without that template
    /// a bare loader without a loading screen is made (and the missing template logged).
    /// </summary>
    public static LoadSceneManager Instance
    {
        get
        {
            if (instanceSet && instance is not null) return instance;
            if (!instance) instance = FindObjectOfType<LoadSceneManager>();
            if (!instance)
            {
                var template = Resources.Load<Template>(TemplatePath);
                if (template != null)
                {
                    instance = Instantiate(template).GetComponent<LoadSceneManager>();
                    Log.Info("Carregando pelo LoadSceneManager");
                }
                if (!instance)
                {
                    Log.Error($"There is no \"{TemplatePath}\" template with a scene loader; scenes change without the loading screen.");
                    instance = new GameObject("LoadSceneManager").AddComponent<LoadSceneManager>();
                }
            }
            instanceSet = true;
            return instance!;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // Hidden here rather than at Start: a loader made by its first use starts a frame later,
        // when its first load is already under way and showing the screen.
        if (LoadingScreen) LoadingScreen!.SetActive(false);
    }

    public static void LoadScene(string sceneName) => InternalLoadScene(sceneName, SceneCatalog.IndexOf(sceneName), false);

    public static void LoadAddtiveScene(string sceneName) => InternalLoadScene(sceneName, SceneCatalog.IndexOf(sceneName), true);

    public static void UnloadAddtiveScene(string sceneName) => InternalUnloadAddtiveScene(sceneName, SceneCatalog.IndexOf(sceneName));

    /// <summary>
    /// Shows the loading screen ahead of a load that a scene is about to start (it goes when that
    /// load has ended), for a scene that waits a little before changing.
    /// </summary>
    public static void ShowLoadingScreenAhead() => Instance.ShowLoadingScreen(true);

    /// <summary>Takes back a loading screen shown ahead when no load came after all (one under way keeps it).</summary>
    public static void CancelLoadingScreenAhead()
    {
        var loader = Instance;
        if (loader._running == 0) loader.ShowLoadingScreen(false);
    }

    // Loads and unloads under way (each keeps the loading screen up until it ends).
    private int _running;

    /// <summary>Loads the scene whose build index this is among the loaded scenes (single load).</summary>
    public static void LoadScene(int buildIndex)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.buildIndex == buildIndex) { InternalLoadScene(s.name, buildIndex, false); return; }
        }
        Log.Error($"No loaded scene has the build index {buildIndex}.");
    }

    /// <summary>Loads a scene (single or additive) now, or on the next tween update when the loader is not active.</summary>
    public static void InternalLoadScene(string sceneName, int buildIndex, bool additive)
    {
        var loader = Instance;
        if (loader.isActiveAndEnabled) loader.PerformLoad(sceneName, additive);
        else Tweens.DelayedCall(0f, () => Instance.PerformLoad(sceneName, additive), true);
    }

    /// <summary>Unloads the first loaded copy of an additive scene, now or on the next tween update.</summary>
    public static void InternalUnloadAddtiveScene(string sceneName, int buildIndex)
    {
        var loader = Instance;
        if (loader.isActiveAndEnabled) loader.PerformUnload(sceneName);
        else Tweens.DelayedCall(0f, () => Instance.PerformUnload(sceneName), true);
    }

    private void PerformLoad(string sceneName, bool additive)
    {
        var from = SceneManager.GetActiveScene().name;
        if (from == sceneName && !additive) return;
        Preferences.SetString(PREVIOUS_SCENE_KEY, from);
        GameAnalytics.ChangeScene(from, sceneName);
        StartCoroutine(LoadRoutine(sceneName, additive));
    }

    private void PerformUnload(string sceneName)
    {
        var from = SceneManager.GetActiveScene().name;
        if (from == sceneName) return;
        Preferences.SetString(PREVIOUS_SCENE_KEY, from);
        GameAnalytics.ChangeScene(from, sceneName);
        StartCoroutine(UnloadRoutine(sceneName));
    }

    private IEnumerator LoadRoutine(string sceneName, bool additive)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        ShowLoadingScreen(true);
        _running++;
        if (op != null)
            while (!op.isDone) yield return null;
        _running--;
        ShowLoadingScreen(false);
    }

    private IEnumerator UnloadRoutine(string sceneName)
    {
        var op = SceneManager.UnloadSceneAsync(sceneName);
        ShowLoadingScreen(true);
        _running++;
        // No operation (the scene is not loaded): nothing to wait for, so the screen goes at once.
        if (op != null)
            while (!op.isDone) yield return null;
        _running--;
        ShowLoadingScreen(false);
    }

    private void ShowLoadingScreen(bool visible)
    {
        if (LoadingScreen) LoadingScreen!.SetActive(visible);
    }
}
