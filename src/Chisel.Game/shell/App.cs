using Chisel.Engine;

/// <summary>
/// On its first use (once per process) marks itself initialised and loads the first scene of the
/// build list. Nothing in the game uses it.
/// </summary>
public static class App
{
    public static bool initialized;

    static App()
    {
        initialized = true;
        SceneManager.LoadScene(0);
    }
}
