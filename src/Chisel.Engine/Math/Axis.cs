namespace Chisel.Engine;

/// <summary>Axis flags, for components that act along one or more of the three axes.</summary>
[Flags]
public enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}
