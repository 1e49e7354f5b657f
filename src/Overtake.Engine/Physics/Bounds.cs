using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Intersects(in Bounds other)
    {
        var d = Vector3.Abs(Center - other.Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The world box around a local box (centre, size) carried by a transform, rotation and scale included.</summary>
    public static Bounds OfLocalBox(Transform transform, Vector3 localCenter, Vector3 localSize)
    {
        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        var center = transform.Position + Vector3.Transform(localCenter * scale, rotation);
        var half = Vector3.Abs(localSize * scale * 0.5f);
        var m = Matrix4x4.CreateFromQuaternion(rotation);

        // Each world extent is the sum of the local half sizes projected on that world axis.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(center, extents);
    }
}
