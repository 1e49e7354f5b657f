using Overtake.Desktop.Window;

namespace Overtake.RenderBench;

/// <summary>
/// The same frames through the game's own window: the run scene with the same seed, frame time and autopilot,
/// drawn by the game's renderer with its sky, effects and UI.
/// </summary>
internal static class GameReplay
{
    public static ModeResult Run(int seed, int frames, int width, int height, int graphics, int scene, bool countFragments = false)
    {
        using var bench = new BenchHost(seed, width, height, graphics, scene);
        var sampler = new FrameSampler(frames);
        WindowRunner.Run(bench.Host, new WindowOptions
        {
            Width = width,
            Height = height,
            Frames = frames + 1,
            VSync = false,
            Msaa = graphics == 2,
            FixedFrameTime = BenchHost.FrameTime,
            BeforeFrame = host =>
            {
                sampler.BeginFrame();
                if (countFragments)
                {
                    if (host.Time.FrameCount == 0)
                    {
                        FragmentCounter.Bind();
                    }

                    FragmentCounter.NextFrame(counted: host.Time.FrameCount > 0);
                }

                bench.Drive(host);
            },
        });
        return sampler.Finish(scene == BenchHost.RunScene ? "game" : "menu", allocationsMeasured: true) with
        {
            FragmentsPerPixel = countFragments ? FragmentCounter.Fragments / (double)Math.Max(1, FragmentCounter.Frames) / (width * height) : double.NaN,
        };
    }
}
