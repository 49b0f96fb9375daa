using Knotless.Engine;

/// <summary>Sets up the game camera's glide and framing on a camera object.</summary>
public static class GameCamera
{
    /// <summary>Vertical field of view on screens at least as wide as tall enough for the island row.</summary>
    public const float BaseVerticalFov = 58f;
    /// <summary>Horizontal field of view kept on narrow (portrait) screens, so the anchor rows fit across.</summary>
    public const float MinHorizontalFov = 40f;

    /// <summary>Adds the <see cref="MainCameraController"/> (with the given rotation, offset from the framed island
    /// and glide speed) and the <see cref="CameraFraming"/> that adapts the field of view to the screen's shape.</summary>
    public static MainCameraController Attach(SceneObject cameraObject, Vec3 angle, Vec3 offset, float cameraSpeed)
    {
        var controller = cameraObject.AddComponent<MainCameraController>();
        controller.angle = angle;
        controller.offset = offset;
        controller.cameraSpeed = cameraSpeed;
        var framing = cameraObject.AddComponent<CameraFraming>();
        framing.baseVerticalFov = BaseVerticalFov;
        framing.minHorizontalFov = MinHorizontalFov;
        return controller;
    }
}
