using Chisel.Engine;

/// <summary>The close button of a purchase panel.</summary>
public class ExtraLevelCloseButton : Behaviour
{
    public GameObject? buyCanvas;

    public void CloseBuyCanvas()
    {
        if (buyCanvas) buyCanvas!.SetActive(false);
    }
}
