using Knotless.Engine;

/// <summary>
/// Keeps the game camera at <see cref="offset"/> from a target point and at the rotation <see cref="angle"/>, and
/// glides it toward a new target when the game asks: fast to the first island when a level is announced or reset,
/// slowly to every later target.
/// </summary>
public sealed class MainCameraController : Component
{
    /// <summary>Speed multiplier of the approach to the first island.</summary>
    public const float FirstApproachMultiplier = 6f;
    /// <summary>Speed multiplier of every move after the camera first settled.</summary>
    public const float SettledMultiplier = 0.35f;

    /// <summary>Euler angles in degrees of the camera's rotation.</summary>
    public Vec3 angle = new(50f, 0f, 0f);
    /// <summary>Camera position relative to the target point.</summary>
    public Vec3 offset = new(0f, 26f, -20f);
    /// <summary>Base speed in units per second.</summary>
    public float cameraSpeed = 20f;
    public float _acceleration;
    public Vec3 _positionToMove;
    public Vec3 _initialPosition;
    public bool _resetCamera;
    public bool _positionReached;
    public bool _angleReached;

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLevelLoaded(Subscriptions, LevelLoaded);
        EventManager.SubscribeMoveCamera(Subscriptions, MoveCamera);
        EventManager.SubscribeResetGame(Subscriptions, ResetCamera);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void LateUpdate()
    {
        if (_resetCamera) MoveToPosition(_initialPosition, _acceleration);
        else MoveToPosition(_positionToMove, _acceleration);
        SetCameraAngle();
    }

    void MoveToPosition(Vec3 positionToMove, float speedMofifier)
    {
        if (_positionReached) return;
        Vec3 goal = positionToMove + offset;
        Vec3 position = SceneObject.Position;
        if (!VecMath.Same(position, goal))
        {
            SceneObject.Position = VecMath.MoveTowards(position, goal, Clock.DeltaTime * (cameraSpeed * speedMofifier));
        }
        else
        {
            _resetCamera = false;
            _positionReached = true;
            _acceleration = SettledMultiplier;
        }
    }

    void SetCameraAngle()
    {
        if (_angleReached) return;
        if (!VecMath.Same(VecMath.ToEuler(SceneObject.Rotation), angle)) SceneObject.Rotation = VecMath.FromEuler(angle);
        else _angleReached = true;
    }

    /// <summary>A level was built: head for its first island, fast.</summary>
    public void LevelLoaded(List<SceneObject> islandsOnlevel, int levelIndex, bool _isTutorialLevel)
    {
        Vec3 p = islandsOnlevel[0].Position;
        _positionToMove = p;
        _initialPosition = p;
        _angleReached = false;
        _resetCamera = true;
        _positionReached = false;
        _acceleration = FirstApproachMultiplier;
    }

    /// <summary>Retargets the camera at <paramref name="newPosition"/> plus the offset, at the current speed.</summary>
    public void MoveCamera(Vec3 newPosition)
    {
        _positionReached = false;
        _positionToMove = newPosition;
    }

    /// <summary>The level was reset: head back to its first island, fast.</summary>
    public void ResetCamera()
    {
        _angleReached = false;
        _resetCamera = true;
        _positionReached = false;
        _acceleration = FirstApproachMultiplier;
    }
}
