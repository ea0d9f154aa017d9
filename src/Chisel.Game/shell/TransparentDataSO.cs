using Chisel.Engine;

namespace Vantorix;

/// <summary>
/// The ghost look of the hub scenery: the see-through material of a ghost, the two colours its
/// pulse blends between, and how fast it blends.
/// </summary>
public class TransparentDataSO : DataAsset
{
    public Material? _transparentMaterial;
    public Color _minColor = new(1f, 1f, 1f, 1f);
    public Color _maxColor = new(0f, 0f, 1f, 1f);
    public float _lerpTimeScale = 2f;

    public Material? TransparentMaterial => _transparentMaterial;
    public Color MinColor => _minColor;
    public Color MaxColor => _maxColor;
    public float LerpTimeScale => _lerpTimeScale;
}
