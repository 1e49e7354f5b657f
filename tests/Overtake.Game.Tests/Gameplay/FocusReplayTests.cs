/*
 * Records an autopiloted run that is interrupted by a lost window focus, then plays the recording
 * back and checks that it matches. The recording side needs a host with the replay service
 * registered before the run is loaded; the playback side gets its own host from ReplayHost and
 * reports through a check result. The recording reaches the second half as a file in a temporary
 * folder, so it must be finished and written before it is read.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Scenes;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>A run that paused itself when the window lost the focus replays that pause on the same frame.</summary>
[Collection(RunCollection.Name)]
public sealed class FocusReplayTests : IDisposable
{
    private readonly TestFolder _temp = new("overtake-focus-replay-tests");

    public void Dispose()
    {
        // These resets are static calls, so what they clear would otherwise outlive this test
        // instance.
        RunWorld.ResetLooks();
        RewardTargets.Clear();
        _temp.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_run_paused_by_a_lost_focus_replays_to_the_same_figures(int framesUnfocused)
    {
        var store = RunWorld.Store(ProgressKeys.EndlessMode);
        var host = new GameHost(new HostOptions { Store = store, Seed = 21 });
        var replays = Path.Combine(_temp.Path, ReplayService.FolderName);
        PlatformServices.Create(host, _temp.Path, new ServiceSettings { PrimaryAds = new PrimaryAdSettings { Unavailable = true } });
        var service = new ReplayService(replays, writes: true, log: host.Log);
        host.Services.Register(service);
        RunWorld.Load(host);
        var pilot = new Autopilot();
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                pilot.Apply(host);
                host.RunFrame(RunWorld.Dt);
            }
        }

        Drive(600);
        host.Screen.Focused = false;
        Drive(framesUnfocused);
        host.Screen.Focused = true;
        // The game has to have paused by itself here, or the replay below would prove nothing
        // about focus.
        Assert.Equal("PausePanel", GameManager.Instance!.ActivePanel?.Name);
        Drive(30);
        Assert.True(host.Ui.ClickNamed("Resume"));
        Drive(600);
        RunRecorder.FinishActive(host);
        // Finishing the run hands over the recording; waiting makes sure the file is there before
        // the load below.
        service.WaitForWrites();

        var data = ReplayData.Load(Path.Combine(replays, ReplayService.LastFileName));
        var (replay, check) = ReplayHost.Create(data, replays);
        // The inclusive bound allows one frame beyond the recorded count for the result to appear,
        // and a replay that never reports still ends the loop.
        for (int i = 0; i <= data.FrameCount && check.Result is null; i++)
        {
            replay.RunFrame(RunWorld.Dt);
        }

        Assert.NotNull(check.Result);
        Assert.True(check.Result.Matches, check.Result.ToString());
    }
}
