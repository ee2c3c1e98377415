using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>One contact of a collision, in world space. <see cref="Normal"/> points away from the other collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
