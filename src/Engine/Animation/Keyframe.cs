using System.Numerics;

namespace Rushline.Engine.Animation;

/// <summary>
/// One key of a curve. <see cref="Value"/> holds x, y, z for positions and scales, the quaternion
/// (x, y, z, w) for rotations, and 1 or 0 in x for the active flag.
/// </summary>
public readonly record struct Keyframe(float Time, Vector4 Value, KeyInterpolation Interpolation);
