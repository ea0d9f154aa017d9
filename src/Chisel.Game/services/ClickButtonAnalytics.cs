using Chisel.Engine;
using Game.Scripts;

/// <summary>Reports every click of its button as "button_clicked", with the button's name and the player id.</summary>
public class ClickButtonAnalytics : BaseButton
{
    /// <summary>The name reported for this button.</summary>
    public string Name = "";

    public override void ButtonClicked()
    {
        var controller = AnalyticsController.Controller;
        if (controller == null)
        {
            Log.Warning("There is no analytics facade to report the click of \"" + Name + "\".");
            return;
        }
        controller.SaveAnalytics("button_clicked", new Dictionary<string, object?>
        {
            ["name"] = Name ?? "",
            ["player_id"] = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId),
        });
    }
}
