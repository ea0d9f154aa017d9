using Chisel.Engine;
using Game.Scripts;
using Vantorix;

/// <summary>
/// One scenery object of a world, standing for one stage: shown once the stage is solved (with a
/// burst the first time in a run), hidden before; under the magnifier an unsolved one shows as a
/// pulsing ghost. The ghost colour goes through this renderer's property block, so the shared
/// material is never changed or copied.
/// </summary>
public class ScenaryItem : Behaviour
{
    public StageDescription? stage;
    public TransparentDataSO? _transparentData;
    public Renderer? _renderer;
    public GameObject? particleEffect;
    public string itemName = "";
    public bool unlocked;
    public MaterialPropertyBlock? _propertyBlock;
    public Color _currentColor = Color.black;
    public float _currentTime;
    public int _baseColorID;
    public bool _canPlayAnim;

    private bool _subscribed;

    /// <summary>Called by the scenery manager when the world scene starts.</summary>
    public void InitialConfiguration()
    {
        if (!_subscribed)
        {
            UIManager.OnLupaSelected += SetToTransparentState;
            UIManager.OnLupaDeselected += SetToDefaultState;
            _subscribed = true;
        }
        if (!_renderer) _renderer = GetComponent<Renderer>();
        _propertyBlock = new MaterialPropertyBlock();
        _baseColorID = Shader.PropertyToID("_BaseColor");
        itemName = stage?.stageName ?? "";
        unlocked = stage is { unlocked: true, completed: true };
        SetToDefaultState();
        if (unlocked && !stage!.firstTimeCompletion)
        {
            PlayParticleEffect();
            stage.firstTimeCompletion = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        UIManager.OnLupaSelected -= SetToTransparentState;
        UIManager.OnLupaDeselected -= SetToDefaultState;
        _subscribed = false;
    }

    /// <summary>The normal look: the stage's material, shown only when solved.</summary>
    public void SetToDefaultState()
    {
        _canPlayAnim = false;
        if (stage?.meshMaterial != null && _renderer) _renderer!.sharedMaterial = stage.meshMaterial;
        gameObject.SetActive(unlocked);
    }

    /// <summary>The ghost look of an unsolved item: the see-through material, pulsing from its first colour.</summary>
    public void SetToTransparentState()
    {
        if (unlocked) return;
        _canPlayAnim = true;
        if (_renderer && _transparentData?.TransparentMaterial != null) _renderer!.sharedMaterial = _transparentData.TransparentMaterial;
        gameObject.SetActive(true);
        SetMaterialColor(_transparentData?.MinColor ?? Color.white);
    }

    /// <summary>Shows the solved-stage burst.</summary>
    public void PlayParticleEffect()
    {
        if (!particleEffect) return;
        particleEffect!.SetActive(true);
        var ps = particleEffect.GetComponent<ParticleSystem>() ?? particleEffect.GetComponentInChildren<ParticleSystem>(true);
        ps?.Play();
    }

    protected override void Update()
    {
        if (!_canPlayAnim || _transparentData == null) return;
        _currentTime += Time.deltaTime * _transparentData.LerpTimeScale;
        float t = Mathf.PingPong(_currentTime, 1f);
        _currentColor = Color.Lerp(_transparentData.MinColor, _transparentData.MaxColor, t);
        SetMaterialColor(_currentColor);
    }

    /// <summary>Sets the ghost colour on this renderer alone.</summary>
    public void SetMaterialColor(Color color)
    {
        if (!_renderer) return;
        _propertyBlock ??= new MaterialPropertyBlock();
        _renderer!.GetPropertyBlock(_propertyBlock);
        _propertyBlock.SetColor(_baseColorID, color);
        _renderer.SetPropertyBlock(_propertyBlock);
    }
}
