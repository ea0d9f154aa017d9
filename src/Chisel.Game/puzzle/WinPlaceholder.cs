using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// A plain end-of-stage panel: the stars of the run, the coins earned, the stage time and the
/// blocks broken, and a button back to where the player came from. It stands in for the
/// level-complete screen.
/// </summary>
public sealed class WinPlaceholder : Behaviour, IWinScreen
{
    public AnimatedView? view;
    public Image? leftStar, middleStar, rightStar;
    public Sprite? activeStar;
    public Text? scoreText, timeText, livesText, stageName;
    public StageManager? stageManager;

    public int coinsToReceive { get; set; }

    /// <summary>Stars lit by the last call (for tests and the HUD).</summary>
    public int StarsShown { get; private set; } = -1;

    public void WinScreen(bool state, int stars, int score, float time, int lives)
    {
        if (view)
        {
            view!.gameObject.SetActive(true);
            view.Show();
        }
        StarsShown = stars;
        // The coins of newly earned stars are paid as the panel opens.
        if (state) PuzzleServices.PayCoins(score);
        if (stars is >= 1 and <= 3)
        {
            Light(leftStar);
            if (stars >= 2) Light(rightStar);
            if (stars == 3) Light(middleStar);
        }
        if (scoreText) scoreText!.text = "+ " + score.ToString(CultureInfo.InvariantCulture);
        if (timeText) timeText!.text = time.ToString("#.##", CultureInfo.InvariantCulture) + "s";
        if (livesText) livesText!.text = lives.ToString(CultureInfo.InvariantCulture);
        if (stageName && stageManager && stageManager!.stage != null) stageName!.text = stageManager.stage.stageName;
    }

    private void Light(Image? star)
    {
        if (!star) return;
        star!.sprite = activeStar;
        star.transform.localScale = Vector3.one * 0.6f;
        star.transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>The continue button: back to the scene the player came from.</summary>
    public void Continue() => PuzzleServices.LoadPreviousScene();
}
