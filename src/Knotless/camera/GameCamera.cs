using Knotless.Engine;

/// <summary>Sets up the game camera's glide and framing on a camera object.</summary>
public static class GameCamera
{
    /// <summary>Vertical field of view on screens at least as wide as tall enough for the island row.</summary>
    public const float BaseVerticalFov = 58f;
    /// <summary>Horizontal field of view kept on narrow (portrait) screens, so the anchor rows fit across.</summary>
    public const float MinHorizontalFov = 40f;
    /// <summary>Height in reference units kept free of the play area at the top of the screen: the in-level HUD's
    /// opaque band (<see cref="ScreenLayout.HudBand"/>). The framed play area starts where the band ends, so nothing
    /// of another island shows under it.</summary>
    public const float HudHeight = ScreenLayout.HudBand;
    /// <summary>Height in reference units kept free at the bottom of a tall screen for the undo and hint buttons
    /// (<see cref="ScreenLayout.BottomButtons"/>).</summary>
    public const float BottomButtonsHeight = ScreenLayout.BottomButtons;
    /// <summary>Flattest pitch in degrees the framing looks down at on wide screens.</summary>
    public const float MinPitch = 28f;
    /// <summary>Steepest pitch in degrees the framing looks down at on narrow screens.</summary>
    public const float MaxPitch = 55f;
    /// <summary>Lowest point a rope between two islands sags to, below its anchors.</summary>
    public const float RopeSag = 3.5f;
    /// <summary>Height of the middle of a meeple standing on a spot.</summary>
    public const float MeepleMiddle = 0.6f;

    /// <summary>Adds the <see cref="MainCameraController"/> (with the given rotation, offset from the framed island
    /// and glide speed) and the <see cref="CameraFraming"/> that adapts the view to the screen's shape: with a
    /// <paramref name="layout"/> it frames that island layout's play area below the HUD, otherwise it only widens
    /// the field of view on narrow screens.</summary>
    public static MainCameraController Attach(SceneObject cameraObject, Vec3 angle, Vec3 offset, float cameraSpeed, GameSettings? layout = null)
    {
        var controller = cameraObject.AddComponent<MainCameraController>();
        controller.angle = angle;
        controller.offset = offset;
        controller.cameraSpeed = cameraSpeed;
        var framing = cameraObject.AddComponent<CameraFraming>();
        framing.baseVerticalFov = BaseVerticalFov;
        framing.minHorizontalFov = MinHorizontalFov;
        if (layout is not null)
        {
            // The play area is the part of the screen the screens' layout table leaves open.
            framing.referenceResolution = ScreenLayout.ReferenceResolution;
            framing.maxReferenceHeight = ScreenLayout.MaxCanvasHeight;
            framing.hudHeight = ScreenLayout.HudBand;
            framing.tallBottomMargin = ScreenLayout.BottomButtons;
            framing.bottomMargin = ScreenLayout.PlayBottomMargin;
            framing.sideMargin = ScreenLayout.PlaySideMargin;
            framing.maxPitch = MaxPitch;
            framing.minPitch = MinPitch;
            framing.titleTop = ScreenLayout.TitleTopReserve;
            framing.titleBottom = ScreenLayout.TitleBottomReserve;
            framing.titleSideShare = ScreenLayout.TitleSideShare;
            framing.titleWideTop = ScreenLayout.TitleWideTopReserve;
            framing.titleWideBottom = ScreenLayout.TitleWideBottomReserve;
            AddPlayArea(framing, layout);
            framing.framePlayArea = true;
            framing.Reframe();
        }
        return controller;
    }

    /// <summary>Gives <paramref name="framing"/> the play area of an island laid out by <paramref name="s"/>,
    /// relative to the island's position: its start anchors with their handles resting and lifted, its destination
    /// spots with the meeples on them, the ropes' lowest points and the next island's end anchors; the near and the
    /// far row are the start row and the next island's end row.</summary>
    public static void AddPlayArea(CameraFraming framing, GameSettings s)
    {
        var points = framing.framedPoints;
        points.Clear();
        float farZ = LevelDesign.LevelDesign.IslandSpacing + s.endAnchorZ;
        for (int i = 0; i < s.anchorsPerRow; i++)
        {
            float x = s.AnchorX(i);
            points.Add(new Vec3(x, s.anchorHeight, s.startAnchorZ));
            points.Add(new Vec3(x, s.anchorHeight + ControlManager.LiftHeight, s.startAnchorZ));
            points.Add(new Vec3(x, s.anchorHeight, farZ));
        }
        for (int c = 0; c < s.ColourCount; c++)
            for (int row = 0; row < s.spotsPerColor; row++)
                points.Add(s.SpotPosition(c, row) + new Vec3(0f, MeepleMiddle, 0f));
        float midZ = 0.5f * (s.startAnchorZ + farZ);
        points.Add(new Vec3(s.AnchorX(0), s.anchorHeight - RopeSag, midZ));
        points.Add(new Vec3(s.AnchorX(s.anchorsPerRow - 1), s.anchorHeight - RopeSag, midZ));
        framing.nearFocus = new Vec3(0f, s.anchorHeight, s.startAnchorZ);
        framing.farFocus = new Vec3(0f, s.anchorHeight, farZ);
    }
}
