/// <summary>
/// The values a level author sets on components and templates, in one place: walking and handle speeds, the
/// island layout (anchors, spots, sizes), the rope build and a camera framing for the game camera. The templates
/// and the scene builder read them; changing a value here changes every island and rope built afterwards.
/// </summary>
public sealed class GameSettings
{
    // ---- Speeds ----
    /// <summary>Meeple walking speed, units per second (<c>MeepleControll.moveSpeed</c>). A figure's whole walk from
    /// its spot over a rope to its spot on the next island is about 35 to 40 units on a five-anchor row and about 40
    /// on a six-anchor one, so it takes about a second (the rope itself about 0.6 s): with the carry of the winning
    /// handle (up to about 1.9 s across a six-anchor row at <see cref="handleMoveSpeed"/>) and the figures' start
    /// delay, the finish card follows the winning tap within 3.5 s on every row, and freed figures reach the next
    /// island before it becomes active.</summary>
    public float meepleMoveSpeed = 40f;
    /// <summary>Speed of every handle motion of the drag control, units per second (<c>ControlManager.moveSpeed</c>).
    /// Faster carries pull the ropes through one another: at 10 units per second the rope physics already disagrees
    /// with the puzzle model on about 1 % of the bot's moves over the shipped levels, at 8 on none.</summary>
    public float handleMoveSpeed = 8f;
    /// <summary>Height a lifted handle rises above its anchor (the drag control's lift height).</summary>
    public float liftHeight = 2f;

    // ---- Island layout (local coordinates of an island; +z points toward the next island) ----
    /// <summary>Anchors in each row; also the number of ropes an island template offers.</summary>
    public int anchorsPerRow = 5;
    /// <summary>Ropes an island template offers.</summary>
    public int ropesPerIsland = 5;
    /// <summary>Distance between neighbouring anchors of a row.</summary>
    public float anchorSpacing = 2.2f;
    /// <summary>Height of an anchor's centre (where a resting handle sits) above the ground.</summary>
    public float anchorHeight = 0.4f;
    /// <summary>z of the start-anchor row (front edge, toward the next island).</summary>
    public float startAnchorZ = 5f;
    /// <summary>z of the end-anchor row (back edge, toward the previous island).</summary>
    public float endAnchorZ = -5f;
    /// <summary>Width (x) and depth (z) of the island ground.</summary>
    public float islandWidth = 12f, islandDepth = 12f;
    /// <summary>Thickness of the ground slab; its top face is at y = 0.</summary>
    public float groundThickness = 1f;
    /// <summary>Trigger radius of an anchor; smaller than the handle's so a tap on a resting handle hits the handle.</summary>
    public float anchorRadius = 0.6f;
    /// <summary>Pick and contact radius of a start handle (generous, for fingers).</summary>
    public float handleRadius = 0.9f;
    /// <summary>Destination spots per colour on every island (four colours).</summary>
    public int spotsPerColor = 3;
    /// <summary>Distance between spot columns (one column per colour) and between spot rows.</summary>
    public float spotColumnSpacing = 2.2f, spotRowSpacing = 2f;

    // ---- Ropes ----
    /// <summary>Particles of every rope.</summary>
    public int ropeParticleCount = 32;
    /// <summary>Length a rope has over the distance between its handles (0.05 = 5 % longer): a rope bridge sagging
    /// about 3 units between the islands, so crossing ropes rest on each other wherever their handles stand.</summary>
    public float ropeSlack = 0.05f;
    /// <summary>Whether a rope's rest length follows the distance between its handles as they move (keeping
    /// <see cref="ropeSlack"/> over it), instead of keeping the length it had when it was first simulated.</summary>
    public bool ropeFollowsSpan = true;
    /// <summary>Whether that span is measured along the rope as seen from above (when longer than the handle
    /// distance), so ropes wound round each other keep their sag and go on resting on the ropes they cross.</summary>
    public bool ropeSpanAlongPath = true;
    /// <summary>Extra distance beyond touching within which the island solvers report two ropes side by side in
    /// contact; ropes further apart show a gap on screen.</summary>
    public float ropeContactMargin = 0.2f;
    /// <summary>The same for a rope above or below another (along gravity): a little over a rope's thickness, so a
    /// rope held just clear of a rope it crosses (propped up by a wound pair, say) still counts as lying on it, as it
    /// looks from the camera above.</summary>
    public float ropeContactMarginVertical = 0.5f;
    /// <summary>Velocity damping of the island solvers, per second.</summary>
    public float ropeDamping = 4f;
    /// <summary>Downward acceleration of the ropes in the island solvers, units per second squared.</summary>
    public float ropeGravity = 40f;
    /// <summary>Friction coefficient between two ropes in the island solvers.</summary>
    public float ropeFriction = 0.1f;

    // ---- Camera framing (for the game camera's controller) ----
    /// <summary>Euler angles in degrees of the game camera: looking down the row (+z) from above.</summary>
    public Vec3 cameraAngle = new(45f, 0f, 0f);
    /// <summary>Camera position relative to the island it frames.</summary>
    public Vec3 cameraOffset = new(0f, 29.3f, -17.4f);
    /// <summary>Game seconds the camera takes to glide from one island to the next: a little less than the wait
    /// before the next island becomes active, so its handles only become pickable once the camera rests on them.</summary>
    public const float IslandGlideSeconds = 2.8f;
    /// <summary>Base camera glide speed, units per second: the glide between islands (at the controller's settled
    /// multiplier) covers the island spacing in <see cref="IslandGlideSeconds"/>.</summary>
    public float cameraSpeed = LevelDesign.LevelDesign.IslandSpacing / (MainCameraController.SettledMultiplier * IslandGlideSeconds);

    /// <summary>The values the game ships with.</summary>
    public static GameSettings Default => new();

    /// <summary>A copy of these values with <paramref name="anchors"/> anchors in each row (the rows stay centred on
    /// the island, which widens to keep an anchor's spacing beyond the outer anchors). The template ropes are as many
    /// as before.</summary>
    public GameSettings WithAnchorsPerRow(int anchors)
    {
        var copy = (GameSettings)MemberwiseClone();
        copy.anchorsPerRow = anchors;
        copy.islandWidth = MathF.Max(islandWidth, anchors * anchorSpacing);
        return copy;
    }

    /// <summary>x of anchor <paramref name="index"/> of a row: anchors are numbered left to right as the camera sees
    /// them, and looking down +z screen left is +x, so x decreases with the index.</summary>
    public float AnchorX(int index) => ((anchorsPerRow - 1) * 0.5f - index) * anchorSpacing;

    /// <summary>Colours an island of this row has spots for: five on rows of six anchors or more (five ropes, each
    /// its own colour), four on narrower rows, whose islands have at most four ropes.</summary>
    public int ColourCount => anchorsPerRow >= 6 ? 5 : 4;

    /// <summary>Colour of every destination spot in child order: <see cref="spotsPerColor"/> spots of Color1, then Color2 and so on.</summary>
    public IReadOnlyList<CustomEnums.COLORTAGS> SpotColors()
    {
        int colours = ColourCount;
        var list = new List<CustomEnums.COLORTAGS>(colours * spotsPerColor);
        for (int c = 0; c < colours; c++)
            for (int i = 0; i < spotsPerColor; i++) list.Add((CustomEnums.COLORTAGS)c);
        return list;
    }

    /// <summary>Local position of spot <paramref name="row"/> of colour column <paramref name="color"/>; columns run left
    /// to right (Color1 leftmost as the camera sees it), centred on the island, rows from the front edge back.</summary>
    public Vec3 SpotPosition(int color, int row) =>
        new(((ColourCount - 1) * 0.5f - color) * spotColumnSpacing, 0f, (spotsPerColor - 1) * 0.5f * spotRowSpacing - row * spotRowSpacing);
    /// <summary>Gives <paramref name="solver"/> the rope contact, damping, gravity and friction values of an island's
    /// ropes.</summary>
    public void ApplyTo(Knotless.Engine.Physics.RopeSolver solver)
    {
        solver.ContactMargin = ropeContactMargin;
        solver.VerticalContactMargin = ropeContactMarginVertical;
        solver.Damping = ropeDamping;
        solver.Gravity = new Vec3(0f, -ropeGravity, 0f);
        solver.RopeFriction = ropeFriction;
    }

    /// <summary>Gives <paramref name="actor"/> the particle count, slack and span following of an island's ropes.</summary>
    public void ApplyTo(Knotless.Engine.Physics.RopeActor actor)
    {
        actor.ParticleCount = ropeParticleCount;
        actor.Slack = ropeSlack;
        actor.FollowSpan = ropeFollowsSpan;
        actor.SpanAlongPath = ropeSpanAlongPath;
    }
}
