using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;

namespace Overtake.Server.Tests;

/// <summary>Runs recorded headless by the game's own code, as a player's game records them.</summary>
internal static class Recordings
{
    /// <summary>
    /// A run of <paramref name="mode"/> from the run scene's first frame for <paramref name="frames"/> frames of
    /// 1/60 s (or <paramref name="frameTime"/>), the autopilot at the wheel unless <paramref name="pilot"/> is false (then the car drives on untouched).
    /// </summary>
    public static ReplayData Record(int mode, int seed, int frames, bool pilot = true, Func<int, double>? frameTime = null, int car = 0, int level = 0)
    {
        using var folder = new TempFolder();
        var store = new MemoryProgressStore();
        store.SetInt(ProgressKeys.CurrentMode, mode);
        store.SetInt(ProgressKeys.SelectedCar, car);
        store.SetInt(ProgressKeys.CurrentLevel, level);
        var host = new GameHost(new HostOptions { Store = store, Seed = seed });
        var service = new ReplayService(folder.File(ReplayService.FolderName), writes: true, log: host.Log);
        host.Services.Register(service);
        GameScenes.Register(host);
        host.Scenes.Load(RunScene.BuildIndex);
        var autopilot = new Autopilot();
        for (int i = 0; i < frames; i++)
        {
            if (pilot)
            {
                autopilot.Apply(host);
            }

            host.RunFrame(frameTime?.Invoke(i) ?? 1.0 / 60);
        }

        var recorder = RunRecorder.Active(host)!;
        recorder.Finish();
        service.WaitForWrites();
        return recorder.Recording!;
    }

    /// <summary>A run of <paramref name="day"/>'s challenge (its seed, car and mode), as the game's DAILY button starts it.</summary>
    public static ReplayData Daily(int day, int frames)
    {
        var challenge = DailyChallenge.For(day);
        var run = Record(challenge.Mode, challenge.Seed, frames, car: challenge.Car);
        run.ChallengeDay = day;
        return run;
    }

    /// <summary>A copy through the file format (what a test edits is never the original).</summary>
    public static ReplayData Copy(ReplayData data) => ReplayData.FromBytes(data.ToBytes());
}
