/*
 * Button handlers change a break-mode flag and pass sprites to two icons through one shared
 * helper. A separate component keeps the current tool value; the two classes do not refer to each
 * other and share no state.
 */
using Chisel.Engine;
using Game.Scripts;

/// <summary>The older tool bar: two icon images that show which tool is on.</summary>
public sealed class ToolSelector : Behaviour
{
    public bool breakMode;
    public Image? hammer, paint;
    public Sprite? hammerSprite, paintSprite;
    public Button? StopSelectRotationButton;
    public MeshRenderer? Background;
    public Material? BreakingMaterial, PaintingMaterial;
    private bool selectRotationActivated;

    public bool SelectRotationActivated { get => selectRotationActivated; set => selectRotationActivated = value; }

    public void ReverseClicked()
    {
        Log.Info("Reverse Clicked");
        bool wasOn = breakMode;
        breakMode = !breakMode;
        if (wasOn) Show(paintSprite, hammerSprite);
        else Show(hammerSprite, paintSprite);
    }

    public void BreakClicked()
    {
        Show(paintSprite, hammerSprite);
        breakMode = true;
    }

    /// <summary>
    /// Either image may be unset: it is skipped and the other still gets its sprite.
    /// </summary>
    private void Show(Sprite? onHammer, Sprite? onPaint)
    {
        if (hammer) hammer!.sprite = onHammer;
        if (paint) paint!.sprite = onPaint;
    }
}

namespace Game.Scripts
{
    /// <summary>A tool value with a change event (nothing raises it).</summary>
    public sealed class GameCenterData : Behaviour
    {
        private Tools tools;
        public readonly UiEvent<Tools> onSelectToolChange = new();

        public Tools CurrentTool => tools;

        public void SelectTool(Tools selected) => tools = selected;
        /// <summary>
        /// The cast is not range-checked, so a number without a matching Tools member is stored as
        /// it is and CurrentTool returns it.
        /// </summary>
        public void SelectTool(int selectedTool) => tools = (Tools)selectedTool;

        protected override void OnDestroy() => onSelectToolChange.RemoveAllListeners();
    }
}
