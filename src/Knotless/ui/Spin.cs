using Knotless.Engine;

/// <summary>Turns its object about its own forward axis by <see cref="spinSpeed"/> degrees per second.</summary>
public sealed class Spin : Component
{
    public float spinSpeed;

    protected internal override void Update()
    {
        float degrees = spinSpeed * Clock.DeltaTime;
        if (degrees == 0f) return;
        SceneObject.LocalRotation = SceneObject.LocalRotation * Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * (MathF.PI / 180f));
    }
}
