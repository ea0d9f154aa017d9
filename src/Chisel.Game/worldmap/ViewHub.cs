using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The world panel of the world map: the chosen world's picture, logo, counters and slider, an
/// enter button that stores the world as the selected one and loads its scene, and a close button.
/// </summary>
public class ViewHub : Behaviour
{
    public AnimatedView? selectorView;
    public Sprite? logoImage;
    public Sprite? hubImage;
    public Image? panelHubImage;
    public Image? panelLogoImage;
    public Text? selectorViewStars;
    public Text? selectViewLevels;
    public Slider? selectViewSlider;
    public string hubName = "";
    public string ambientName = "";
    /// <summary>Optional: the panel's heading, showing the world's display name.</summary>
    public Text? panelTitle;

    protected override void Start()
    {
        try
        {
            selectorView!.ResetToStartValues();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message, this);
        }
    }

    /// <summary>Fills the panel with one world and shows it.</summary>
    public void OpenHub(Sprite? logo, Sprite? picture, int stars, int completedStages, int sliderValue, string sceneName, string displayName)
    {
        logoImage = logo;
        hubImage = picture;
        if (panelHubImage) panelHubImage!.sprite = picture;
        if (panelLogoImage) panelLogoImage!.sprite = logo;
        if (selectorViewStars) selectorViewStars!.text = Decimal(stars) + "/" + HubObject.MaxStars;
        if (selectViewLevels) selectViewLevels!.text = Decimal(completedStages) + "/" + HubObject.MaxStages;
        if (selectViewSlider)
        {
            selectViewSlider!.minValue = 0;
            selectViewSlider.maxValue = HubObject.MaxStars;
            selectViewSlider.value = sliderValue;
        }
        hubName = sceneName;
        ambientName = displayName;
        if (panelTitle) panelTitle!.text = displayName;
        if (selectorView) selectorView!.Show();
    }

    /// <summary>The enter button: remembers the world and loads its scene at once.</summary>
    public void LoadHub()
    {
        Preferences.SetString(PreferenceKeys.SELECTED_WORLD, hubName);
        Preferences.SetString(PreferenceKeys.SELECTED_WORLD_AMBIENT, ambientName);
        SceneManager.LoadScene(hubName, LoadSceneMode.Single);
    }

    /// <summary>The close button.</summary>
    public void CloseView()
    {
        if (selectorView) selectorView!.Hide();
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
