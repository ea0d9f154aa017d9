using Chisel.Engine;

namespace Vantorix
{
    /// <summary>A marker a camera may carry; it has no behaviour of its own.</summary>
    public sealed class CameraRectSetter : Behaviour { }
}

namespace Game.Scripts.Helper
{
    /// <summary>A marker a camera may carry; it has no behaviour of its own.</summary>
    public sealed class CameraTouchInputMapper : Behaviour { }
}
