using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The fixed arrow above the stage bar: the tile whose area enters the arrow's trigger area is the
/// selected one; it is tinted and grown, every other tile dimmed and shrunk.
/// </summary>
public class MenuArrowBehaviour : Behaviour, ITriggerHandler2D
{
    public const float SelectedScale = 1.1f;
    public const float UnselectedScale = 0.9f;
    public const float ScaleSeconds = 0.3f;

    public UIManager? _uIManager;
    public UIManager? _uiManager;
    public SelectStageHUB? _selectedStage;
    public List<SelectStageHUB> stages = new();
    public Color _selectedColor = Color.white;
    public Color _unselectedColor = new(0.75f, 0.75f, 0.75f, 1f);

    public void OnTriggerEnter2D(RectCollider2D other)
    {
        _selectedStage = other.GetComponent<SelectStageHUB>();
        foreach (var tile in stages)
        {
            if (!tile) continue;
            bool selected = tile == _selectedStage;
            var image = tile.GetComponent<Image>();
            if (image) image!.color = selected ? _selectedColor : _unselectedColor;
            tile.transform.DOKill();
            tile.transform.DOScale(selected ? SelectedScale : UnselectedScale, ScaleSeconds);
        }
    }

    /// <summary>Plays (or offers) the stage of the selected tile.</summary>
    public void PlayLevel()
    {
        Log.Info("Arrow Click");
        if (_selectedStage) _selectedStage!.SelectLevel();
    }

    /// <summary>The stage of the selected tile (none while no tile has passed under the arrow).</summary>
    public StageDescription? GetStageDescription() => _selectedStage ? _selectedStage!.ReturnStageDescription() : null;

    /// <summary>Buys the extra stage of the selected tile.</summary>
    public void BuyStage()
    {
        Log.Info("Buy Stage Click");
        if (_selectedStage) _selectedStage!.BuyStage();
    }
}
