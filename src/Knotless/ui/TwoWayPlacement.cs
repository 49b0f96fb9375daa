using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// A widget's place on a tall (portrait) canvas and on a wide (landscape) one, as a row of the screens' layout
/// table (<see cref="ScreenLayout"/>). A canvas taller than wide but shorter than <see cref="TallMinHeight"/>
/// reference units takes the wide place too (0: every taller-than-wide canvas takes the tall one).
/// </summary>
public readonly record struct TwoWayPlacement(OrientationPlacement.Placement Tall, OrientationPlacement.Placement Wide, float TallMinHeight = 0f)
{
    /// <summary>Gives <paramref name="widget"/> both places; the one for the canvas's present shape applies at once.</summary>
    public OrientationPlacement AddTo(SceneObject widget) => OrientationPlacement.Add(widget, Tall, Wide, TallMinHeight);
}
