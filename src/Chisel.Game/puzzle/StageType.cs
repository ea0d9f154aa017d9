namespace Game.Scripts;

/// <summary>Which saved record list a stage's progress goes to.</summary>
public enum StageType
{
    General = 0,
    Daily = 1,
}
