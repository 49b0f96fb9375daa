/// <summary>Where a figure's parts are drawn, each as a world matrix of its mesh: the body (with head and eyes), the
/// two feet and the two arms (left first: the side of negative x).</summary>
public readonly record struct FigurePose(Matrix4x4 Body, Matrix4x4 LeftFoot, Matrix4x4 RightFoot, Matrix4x4 LeftArm, Matrix4x4 RightArm);
