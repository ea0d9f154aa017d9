using Chisel.Engine;

/// <summary>A tutorial that follows the player turning a model by hand.</summary>
public interface IRotationTutorial
{
    void RotateTutorialFixed();
}

/// <summary>
/// Turns its object while the pointer drags it: about the world X axis against the pointer's
/// vertical movement and about the world Y axis with its horizontal movement. A tutorial set on it
/// hears every drag frame.
/// </summary>
public class Rotation : Behaviour, IColliderPointerHandler
{
    public float _rotationSpeed = 100f;
    public bool dragging;
    /// <summary>The tutorial to tell about each drag frame; optional.</summary>
    public IRotationTutorial? _tutorial02;
    public bool isTutorial;

    protected override void Start()
    {
        isTutorial = _tutorial02 != null;
    }

    public void OnMouseDrag()
    {
        dragging = true;
        float x = Input.GetAxis("Mouse X") * _rotationSpeed;
        float y = Input.GetAxis("Mouse Y") * _rotationSpeed;
        transform.Rotate(Vector3.right, -y, false);
        transform.Rotate(Vector3.up, x, false);
        _tutorial02?.RotateTutorialFixed();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0)) dragging = false;
    }
}

/// <summary>Spins its object about its own Z axis.</summary>
public class RotationObject : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotSpeed;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, rotSpeed * Time.deltaTime), true);
}

/// <summary>Sways its object 50 units to the right and back, 2 s each way, for ever.</summary>
public class BackgroundMovement : Behaviour
{
    public const float Distance = 50f;
    public const float Seconds = 2f;

    protected override void Start()
    {
        transform.DOLocalMoveX(transform.localPosition.x + Distance, Seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}

/// <summary>A marker some scenes carry; it does nothing.</summary>
public class FadeMisc : Behaviour { }

namespace Game.Scripts
{
    /// <summary>Turns its object at a steady speed about each axis, keeping the angles it has added up.</summary>
    public class IncrementRotation : Behaviour
    {
        /// <summary>Degrees per second about X, Y and Z.</summary>
        public Vector3 Speed;
        /// <summary>The Euler angles so far.</summary>
        public Vector3 rotation;

        protected override void Update()
        {
            rotation += Speed * Time.deltaTime;
            transform.localRotation = Quaternion.Euler(rotation);
        }
    }

    /// <summary>A marker some scenes carry; it does nothing.</summary>
    public class DebugShortcutManager : Behaviour { }
}
