using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Game.Content;

namespace Overtake.RenderBench;

/// <summary>
/// Pictures of the run scene under each time of day, for comparing the look before and after a change: day, the
/// middle of a blend into sunset, sunset, night. The look is switched the way the game's sky triggers switch it.
/// </summary>
internal static class Shots
{
    public static readonly (int Frame, string Name)[] Frames =
    [
        (240, "day"),
        (300 + 90, "sunset-blend"),
        (560, "sunset"),
        (900, "night"),
    ];

    public static void Run(string folder, int seed, int width, int height, int graphics)
    {
        Directory.CreateDirectory(folder);
        using var bench = new BenchHost(seed, width, height, graphics);
        WindowRunner.Run(bench.Host, new WindowOptions
        {
            Width = width,
            Height = height,
            Frames = 901,
            FixedFrameTime = BenchHost.FrameTime,
            VSync = false,
            Msaa = graphics == 2,
            Screenshots = Frames.Select(f => (f.Frame, Path.Combine(folder, f.Name + ".png"))).ToArray(),
            BeforeFrame = host =>
            {
                bench.Drive(host);
                switch (host.Time.FrameCount)
                {
                    case 300: Apply(host, Looks.Sunset); break;
                    case 600:
                        Apply(host, Looks.Night);
                        PaintPlayer(host, new Color(0.07f, 0.07f, 0.08f));
                        break;
                }
            },
        });
    }

    /// <summary>The player's car in a dark paint, the hardest case to see at night.</summary>
    private static void PaintPlayer(GameHost host, Color paint)
    {
        foreach (var r in host.Render.Renderers)
        {
            if (r.Mesh is { } mesh && mesh.Name.StartsWith("car ", StringComparison.Ordinal) && mesh.Name.EndsWith(" body", StringComparison.Ordinal) && r.SharedMaterial is { } m)
            {
                m.Color = paint;
            }
        }
    }

    /// <summary>What a sky trigger changes; the look's extras follow on their own.</summary>
    public static void Apply(GameHost host, TimeOfDayLook look)
    {
        var render = host.Render;
        render.Sky = look.Sky;
        render.FogColor = look.FogColor;
        render.AmbientColor = look.AmbientColor;
        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = look.EnvColor;
        }
    }
}
