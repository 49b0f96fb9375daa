using Knotless.Engine;

/// <summary>A move the drag control finished: <paramref name="Rope"/> was carried from
/// <paramref name="FromAnchor"/> onto <paramref name="ToAnchor"/> and the untangle test of its island has run.</summary>
public readonly record struct RopeMoveCompleted(SceneObject Rope, SceneObject FromAnchor, SceneObject ToAnchor);
