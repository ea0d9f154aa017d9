using System.Collections;
using Chisel.Engine;

namespace Game.Scripts
{
    /// <summary>
    /// The scene buttons that wait for the player data: a tap is ignored while the data manager is
    /// still updating the data; the first tap after that plays the click, reloads the player data
    /// and changes the scene shortly after; further taps only log.
    /// The delays run on real time, not game time, so a button on a paused screen (time scale 0)
    /// still changes the scene instead of staying pressed for good.
    /// </summary>
    public abstract class GatedSceneButton : BaseButton
    {
        /// <summary>Seconds between the tap and the load or unload.</summary>
        public const float SceneChangeDelay = 0.3f;

        public string SceneName = "";
        public AudioClip? ClickAudio;
        /// <summary>The boot scene's data manager, found when the button is created.</summary>
        public DataManager? dataManager;
        /// <summary>The tap was taken.</summary>
        public bool clicked;

        /// <summary>The log line's text before the flag.</summary>
        protected abstract string LogLine { get; }

        protected override void Awake()
        {
            dataManager = FindObjectOfType<DataManager>();
        }

        public override void ButtonClicked()
        {
            if (dataManager && dataManager!.isUpdatingData) return;
            Log.Info(LogLine + (clicked ? "True" : "False"));
            if (clicked) return;
            AudioManager.PlaySound(ClickAudio, 0f);
            if (dataManager) dataManager!.LoadPlayerData();
            ScheduleSceneChange();
            clicked = true;
        }

        protected abstract void ScheduleSceneChange();

        /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time; dies with the button.</summary>
        protected IEnumerator AfterRealSeconds(float seconds, Action action)
        {
            yield return new WaitForSecondsRealtime(seconds);
            action();
        }
    }

    /// <summary>Loads <see cref="GatedSceneButton.SceneName"/> in place of the loaded scenes, 0.3 s after the tap. Single-shot.</summary>
    public class LoadSceneButton : GatedSceneButton
    {
        protected override string LogLine => "--- Load Scene Button Clicked: ";

        protected override void Awake()
        {
            base.Awake();
            // Counts the buttons made, across runs: 0 for the first one ever.
            int session = Preferences.HasKey(PreferenceKeys.SESSION) ? Preferences.GetInt(PreferenceKeys.SESSION, 0) + 1 : 0;
            Preferences.SetInt(PreferenceKeys.SESSION, session);
        }

        protected override void ScheduleSceneChange() => StartCoroutine(AfterRealSeconds(SceneChangeDelay, LoadScene));

        public void LoadScene() => LoadSceneManager.InternalLoadScene(SceneName, SceneCatalog.IndexOf(SceneName), false);
    }

    /// <summary>Adds <see cref="GatedSceneButton.SceneName"/> at once; the button takes a tap again 1 s later.</summary>
    public class LoadAddtiveSceneButton : GatedSceneButton
    {
        /// <summary>Seconds after a tap before the button takes another one.</summary>
        public const float RearmDelay = 1f;

        protected override string LogLine => "--- Load Addtive Scene Button Clicked: ";

        protected override void ScheduleSceneChange() => StartCoroutine(LoadAndRearm());

        private IEnumerator LoadAndRearm()
        {
            LoadSceneManager.LoadAddtiveScene(SceneName);
            yield return new WaitForSecondsRealtime(RearmDelay);
            clicked = false;
        }
    }

    /// <summary>Removes the additive scene <see cref="GatedSceneButton.SceneName"/>, 0.3 s after the tap. Single-shot.</summary>
    public class UnloadAddtiveSceneButton : GatedSceneButton
    {
        protected override string LogLine => "--- Unload Addtive Scene Button Clicked: ";

        protected override void ScheduleSceneChange() => StartCoroutine(AfterRealSeconds(SceneChangeDelay, UnloadScene));

        public void UnloadScene() => LoadSceneManager.UnloadAddtiveScene(SceneName);
    }

    /// <summary>
    /// Goes to the world last entered from the world map (the first world on a fresh install), once
    /// the player data has been reloaded, and shows that world's name. It does not wait for the
    /// first data to arrive. Single-shot.
    /// </summary>
    public class LoadSelectedWorldButton : BaseButton
    {
        public AudioClip? ClickAudio;
        public DataManager? dataManager;
        public bool clicked;
        /// <summary>The world-map icons (kept for the scenes; nothing reads them).</summary>
        public List<GameObject> hubs = new();
        public Text? hubText;

        protected override void Awake()
        {
            dataManager = FindObjectOfType<DataManager>();
        }

        protected override void Start()
        {
            base.Start();
            Log.Info("Button start!");
            if (!Preferences.HasKey(PreferenceKeys.SELECTED_WORLD_AMBIENT))
            {
                try { hubText!.text = PreferenceKeys.DefaultSelectedWorldAmbient; }
                catch (Exception ex) { Log.Error(hubText ? ex.Message : "The selected-world button has no label."); }
            }
            else if (hubText)
            {
                hubText!.text = Preferences.GetString(PreferenceKeys.SELECTED_WORLD_AMBIENT, "");
            }
        }

        public override void ButtonClicked()
        {
            if (clicked) return;
            AudioManager.PlaySound(ClickAudio, 0f);
            clicked = true;
            if (!dataManager) { LoadSelectedWorld(); return; }
            dataManager!.LoadPlayerData(LoadSelectedWorld, () =>
            {
                Log.Error("Fail on load player data in scene transiction");
                LoadSelectedWorld();
            });
        }

        private static void LoadSelectedWorld() =>
            LoadSceneManager.LoadScene(Preferences.GetString(PreferenceKeys.SELECTED_WORLD, PreferenceKeys.DefaultSelectedWorld));
    }

    /// <summary>Plays one stage: makes it the selected stage of the shared scene state and loads its scene. Acts on every tap.</summary>
    public class LoadStageButton : BaseButton
    {
        public string _sceneFile = SceneNames.Puzzle;
        public StageDescription? _stageDescription;
        public PersistentState? State;
        public Text? Text;

        protected override void Start()
        {
            base.Start();
            UpdateText();
        }

        /// <summary>Shows the stage's name (or its asset's name when it has none) on the label.</summary>
        public void UpdateText()
        {
            if (!Text) Text = GetComponentInChildren<Text>();
            if (_stageDescription == null || !Text) return;
            Text!.text = string.IsNullOrWhiteSpace(_stageDescription.stageName) ? _stageDescription.AssetName : _stageDescription.stageName;
        }

        public override void ButtonClicked()
        {
            Log.Info("Click");
            if (State != null)
            {
                State.EditMode = false;
                State.selectedStage = _stageDescription;
            }
            LoadSceneManager.InternalLoadScene(_sceneFile, SceneCatalog.IndexOf(_sceneFile), false);
        }
    }
}

/// <summary>Plays the click and loads the active scene again (straight through the engine, no loading screen).</summary>
public class PreviousSceneButton : BaseButton
{
    public AudioClip? ClickAudio;
    /// <summary>Kept for the scenes; nothing reads it.</summary>
    public GameObject? uiManager;

    public override void ButtonClicked()
    {
        AudioManager.PlaySound(ClickAudio, 0f);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}
