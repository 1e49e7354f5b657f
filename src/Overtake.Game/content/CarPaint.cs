using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// The two paint materials of each player car, shared by the garage stand and the run so a car painted in
/// the garage is driven in that colour. The first is the body's own paint (<see cref="CarModel.BodyMaterial"/>),
/// recoloured at once; the second is the top coat over the bonnet, roof and boot, which the garage fades to a
/// new colour. Made once per process.
/// </summary>
public static class CarPaint
{
    // The top coat sits this far above the panels it covers, so it never fights with them for depth.
    private const float CoatLift = 0.006f;

    // Faces pointing up more steeply than this are the bonnet, roof and boot.
    private const float UpFacing = 0.72f;

    private static readonly Lazy<Material>[] s_coats = Coats();
    private static readonly Lazy<Mesh>[] s_coatMeshes = CoatMeshes();

    /// <summary>The body paint of car <paramref name="carIndex"/>, set at once by the garage.</summary>
    public static Material Body(int carIndex) => CarModels.Get(carIndex).BodyMaterial;

    /// <summary>The top coat of car <paramref name="carIndex"/>, faded by the garage.</summary>
    public static Material Coat(int carIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(carIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(carIndex, CarModels.Count);
        return s_coats[carIndex].Value;
    }

    /// <summary>The upward faces of the car's body, lifted a hair, drawn with <see cref="Coat"/>.</summary>
    public static Mesh CoatMesh(int carIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(carIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(carIndex, CarModels.Count);
        return s_coatMeshes[carIndex].Value;
    }

    /// <summary>Puts both materials of every car back to the factory paint (tests share them per process).</summary>
    public static void ResetAll()
    {
        for (int i = 0; i < CarModels.Count; i++)
        {
            var model = CarModels.Get(i);
            model.BodyMaterial.Color = model.DefaultBodyColor;
            Coat(i).Color = model.DefaultBodyColor;
        }
    }

    private static Lazy<Material>[] Coats()
    {
        var coats = new Lazy<Material>[CarModels.Count];
        for (int i = 0; i < coats.Length; i++)
        {
            int index = i;
            coats[i] = new Lazy<Material>(() => new Material($"car {index} top coat", CarModels.Get(index).DefaultBodyColor) { Rim = 1f }, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return coats;
    }

    private static Lazy<Mesh>[] CoatMeshes()
    {
        var meshes = new Lazy<Mesh>[CarModels.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            int index = i;
            meshes[i] = new Lazy<Mesh>(() => BuildCoat(index, CarModels.Get(index).Body), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return meshes;
    }

    private static Mesh BuildCoat(int index, Mesh body)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var p = body.Positions;
        var idx = body.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = p[idx[t]];
            var b = p[idx[t + 1]];
            var c = p[idx[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            float length = cross.Length();
            if (length < 1e-7f)
            {
                continue;
            }

            var n = cross / length;

            // Winding may face either way; the vertex normals say which side is out.
            if (Vector3.Dot(n, body.Normals[idx[t]]) < 0f)
            {
                n = -n;
            }

            if (n.Y < UpFacing)
            {
                continue;
            }

            var lift = n * CoatLift;
            int start = positions.Count;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                positions.Add(p[v] + lift);
                normals.Add(body.Normals[v]);
                colors.Add(body.Colors[v]);
                indices.Add(start + k);
            }
        }

        return new Mesh($"car {index} top coat", [.. positions], [.. normals], [.. colors], [.. indices]);
    }
}
