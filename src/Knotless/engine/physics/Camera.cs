namespace Knotless.Engine.Physics;

/// <summary>The scene camera component: its object's pose plus a field of view. The first enabled camera is the main one.</summary>
public sealed class Camera : Component
{
    public float FieldOfViewY { get; set; } = 50f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;

    public CameraModel Model => new(SceneObject.Position, SceneObject.Rotation, FieldOfViewY, Near, Far);

    protected internal override void OnEnable()
    {
        Scene.Physics.MainCamera ??= this;
    }

    protected internal override void OnDisable()
    {
        if (Scene.Physics.MainCamera == this) Scene.Physics.MainCamera = null;
    }
}
