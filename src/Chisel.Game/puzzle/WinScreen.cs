namespace Game.Scripts;

/// <summary>
/// The screen that opens after a won stage: the win sequence fills <see cref="coinsToReceive"/>
/// and then calls <see cref="WinScreen"/> with the stars to light, the coins of the run, the stage
/// time and the blocks broken.
/// </summary>
public interface IWinScreen
{
    int coinsToReceive { get; set; }
    void WinScreen(bool state, int stars, int score, float time, int lives);
}
