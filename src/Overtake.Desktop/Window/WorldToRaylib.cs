using System.Numerics;

namespace Overtake.Desktop.Window;

/// <summary>
/// The one place where the world's left-handed frame (y up, +z forward, +x right) meets Raylib's right-handed one.
/// Everything is mirrored in x: points, directions and model matrices here, triangle winding once at mesh upload.
/// </summary>
public static class WorldToRaylib
{
    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    public static Vector3 Direction(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>
    /// A world matrix (System.Numerics, row vectors) as the model matrix Raylib expects for a mesh uploaded
    /// through <see cref="Point"/>: mirror, transform, mirror back (S·M·S keeps the determinant, so culling is
    /// unchanged), then transposed, because Raylib-cs reads Matrix4x4 as column-vector math (translation in M14..M34).
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 world) => new(
        world.M11, -world.M21, -world.M31, -world.M41,
        -world.M12, world.M22, world.M32, world.M42,
        -world.M13, world.M23, world.M33, world.M43,
        -world.M14, world.M24, world.M34, world.M44);

    /// <summary>
    /// The corners of a world triangle in the order Raylib draws as its front. The world's front side is the one
    /// from which the corners run clockwise; mirroring flips that to counter-clockwise, which is OpenGL's front.
    /// After the mirror a clockwise triangle would be culled, so the last two corners swap.
    /// </summary>
    public static (int A, int B, int C) Winding(int a, int b, int c) => (a, c, b);

    /// <summary>A Raylib camera looking from a world position along a world rotation.</summary>
    public static Raylib_cs.Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfViewDegrees)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Raylib_cs.Camera3D
        {
            Position = Point(position),
            Target = Point(position + forward),
            Up = Direction(up),
            FovY = fieldOfViewDegrees,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color Color(Overtake.Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
