using Chisel.Engine;

namespace Game.Scripts.Hub
{
    /// <summary>Kept for scenes that name it; it holds nothing.</summary>
    public class Extra
    {
    }
}

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public class ExtraLevelManager : Behaviour
{
    protected override void Start() { }
    protected override void Update() { }
}
