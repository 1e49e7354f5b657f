/*
 * Checks when the ghost of the world's best replay appears, and that ghosts neither allocate
 * memory per frame nor change a run. Track makes replay data, Keep writes it into a temporary
 * folder, and Run starts a host whose replay service works on that folder, so files must be kept
 * before Run is called. Run leaves the first frame to the test.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Tests.Scenes;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>The world's best endless run (as the online board's download leaves it) drives as a second ghost in its own colour.</summary>
[Collection(RunCollection.Name)]
public sealed class WorldGhostTests : IDisposable
{
    private readonly TestFolder _temp = new("overtake-world-ghost-tests");

    private string Replays => Path.Combine(_temp.Path, ReplayService.FolderName);

    /// <summary>
    /// xUnit creates an instance per test case and disposes it afterwards, so the looks and the
    /// folder are reset after every row.
    /// </summary>
    public void Dispose()
    {
        RunWorld.ResetLooks();
        _temp.Dispose();
    }

    /// <summary>A run whose car keeps to one lane at 25 m/s, for a ghost to follow.</summary>
    private static ReplayData Track(int samples = 3000)
    {
        var writer = new GhostTrack.Writer();
        for (int i = 0; i < samples; i++)
        {
            // The first value stays at 1.5 while the second grows evenly, ending at 2999 * 0.0025
            // = 7.4975 for 3000 samples.
            writer.Add(1.5f, i * 0.0025f);
        }

        return new ReplayData { Car = 2, TrackInterval = RunRecorder.TrackInterval, TrackCount = writer.Count, Track = writer.ToArray() };
    }

    private void Keep(string fileName, byte[] bytes)
    {
        // Creating a folder that already exists does nothing, so Keep can be called again for a
        // second file.
        Directory.CreateDirectory(Replays);
        File.WriteAllBytes(Path.Combine(Replays, fileName), bytes);
    }

    /// <summary>
    /// A null ghostSetting leaves the key out of the store, which tests the default; 0 and 1 are
    /// written as given.
    /// </summary>
    private GameHost Run(int mode, int? ghostSetting, bool writes = false)
    {
        var store = RunWorld.Store(mode);
        if (ghostSetting is { } on)
        {
            store.SetInt(ProgressKeys.Ghost, on);
        }

        return RunWorld.Start(new HostOptions { Store = store, Seed = 4 }, h => h.Services.Register(new ReplayService(Replays, writes, log: h.Log)), firstFrame: false);
    }

    [Theory]
    [InlineData("good", 0, null, true)]
    [InlineData("good", 0, 1, true)]
    [InlineData("good", 0, 0, false)]
    [InlineData("good", ProgressKeys.TimeTrialMode, null, false)]
    [InlineData("damaged", 0, null, false)]
    [InlineData("absent", 0, null, false)]
    public void The_world_ghost_drives_in_its_own_colour_when_its_file_reads_and_the_ghost_setting_is_on(string file, int mode, int? setting, bool expected)
    {
        var bytes = Track().ToBytes();
        if (file == "good")
        {
            Keep(ReplayService.WorldBestFileName, bytes);
        }
        else if (file == "damaged")
        {
            // XOR with a non-zero value always changes the byte, so the file exists and has its
            // full length but no longer reads.
            bytes[^3] ^= 0x5A;
            Keep(ReplayService.WorldBestFileName, bytes);
        }

        var host = Run(mode, setting);
        host.Frames(5);

        var world = GhostCar.World(host);
        Assert.Equal(expected, world is not null);
        if (file == "damaged")
        {
            // A damaged file costs the player only the ghost: the run goes on and the reason goes
            // to the log.
            Assert.Contains(host.Log.Lines, l => l.Contains("world's best run", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
        }

        if (world is not null)
        {
            Assert.Equal(GhostCar.WorldTint, world.Color);
            // Alpha is set equal on both sides so that the two ghosts must differ in the colour
            // itself, not just in transparency.
            Assert.NotEqual(GhostCar.Tint.WithAlpha(1f), world.Color.WithAlpha(1f));
            var renderers = new List<MeshRenderer>();
            world.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
            Assert.Equal(GhostCar.WorldTint, renderers[0].SharedMaterial!.Color);
            Assert.True(world.Shown);

            // The player's own best has none here: the world's ghost is no stand-in for it.
            Assert.Null(host.FindByName(GhostCar.ObjectName));
        }
    }

    [Fact]
    public void Both_ghosts_beside_a_run_allocate_nothing_per_frame_and_the_run_replays_alike_with_or_without_them()
    {
        Keep(ReplayService.BestFileName(0), Track(2000).ToBytes());
        Keep(ReplayService.WorldBestFileName, Track().ToBytes());
        var host = Run(0, null, writes: true);
        var pilot = new Autopilot();
        // These frames run before measuring starts, so that one-time allocations of the start are
        // not counted.
        for (int i = 0; i < 300; i++)
        {
            pilot.Apply(host);
            host.RunFrame(RunWorld.Dt);
        }

        Assert.NotNull(GhostCar.World(host));
        Assert.NotNull(host.FindByName(GhostCar.ObjectName));
        // The counter covers this thread only, so work on other threads does not disturb it.
        // Nothing that allocates may be put between the two readings, or the exact zero fails.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            pilot.Apply(host);
            host.RunFrame(RunWorld.Dt);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - start);
        RunRecorder.FinishActive(host);
        var service = host.Services.Find<ReplayService>()!;
        // The replay is loaded from disk next, so pending writes have to finish first.
        service.WaitForWrites();
        var data = ReplayData.Load(Path.Combine(Replays, ReplayService.LastFileName));

        // The same recording is replayed once without a replay folder, and so without the world's
        // ghost, and once with it. Both must match the recorded result.
        foreach (var folder in new[] { null, Replays })
        {
            var (replay, replayService) = ReplayHost.Create(data, folder);
            // The loop ends as soon as a result exists; the bound allows one frame more than
            // recorded, so a replay that never finishes cannot hang the test.
            for (int i = 0; i <= data.FrameCount && replayService.Result is null; i++)
            {
                replay.RunFrame(1.0 / 60);
            }

            Assert.Equal(folder is not null, GhostCar.World(replay) is not null);
            Assert.True(replayService.Result!.Matches, replayService.Result.ToString());
        }
    }
}
