using System.Runtime.CompilerServices;
using Overtake.Engine.Core;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// What a scene load leaves behind: nothing. Once the next scene has loaded, no object or component of the scene
/// before is reachable (no service, event, cache or pool holds one) and its memory is already taken back, so a
/// session of many restarts does not carry the runs before it.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class SceneLoadMemoryTests : IDisposable
{
    private const double Dt = RunWorld.Dt;

    public void Dispose() => RunWorld.ResetLooks();

    [Theory]
    [InlineData(RunScene.BuildIndex, new[] { DrivingScreen.PauseButtonName, RunPanels.PlayAgainName }, RunScene.BuildIndex)]
    [InlineData(RunScene.BuildIndex, new[] { DrivingScreen.PauseButtonName, RunPanels.MainMenuName }, MenuScene.BuildIndex)]
    [InlineData(MenuScene.BuildIndex, new[] { "Start" }, RunScene.BuildIndex)]
    public void None_of_a_left_scenes_objects_is_alive_once_the_next_scene_has_loaded(int scene, string[] presses, int next)
    {
        var host = new GameHost(new HostOptions { Store = RunWorld.Store(), Seed = 1 });
        PlatformServices.Create(host, null, ServiceSettings.WithFixedLatency(0.1));
        host.Services.Register(new ReplayService(null, writes: false, log: host.Log));
        RunWorld.Load(host, scene);

        // The autopilot drives as in a soak; it holds the run's objects, and must let go of them as the scene goes.
        var pilot = new Autopilot();
        void Frame()
        {
            // A player closes each advertisement once it lets itself be closed: the game stands still under one.
            host.CloseAdWhenItLets();
            pilot.Apply(host);
            host.RunFrame(Dt);
        }

        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        var left = Watch(host);
        foreach (var press in presses)
        {
            Assert.True(host.Ui.ClickNamed(press), $"no active button '{press}'");
            Frame();
        }

        int loads = host.Scenes.LoadCount;
        for (int i = 0; i < 1200 && host.Scenes.LoadCount == loads; i++)
        {
            Frame();
        }

        Assert.Equal(next, host.Scenes.ActiveIndex);

        // No collection by the test: the load itself must have taken the old scene back.
        var alive = left.Where(w => w.Ref.TryGetTarget(out _)).Select(w => w.Name).Distinct().ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of the left scene's objects and components are still alive: {string.Join(", ", alive.Take(20))}");
    }

    /// <summary>Weak references to every object and component of the scene (not inlined: no local may keep one alive).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference<object> Ref)> Watch(GameHost host)
    {
        var watched = new List<(string, WeakReference<object>)>();
        foreach (var obj in host.Objects)
        {
            if (obj.Transform.Root.SceneObject.LivesAcrossLoads || !obj.IsAlive)
            {
                continue;
            }

            watched.Add(($"object '{obj.Name}'", new WeakReference<object>(obj)));
            foreach (var component in obj.Components)
            {
                watched.Add(($"{component.GetType().Name} on '{obj.Name}'", new WeakReference<object>(component)));
            }
        }

        Assert.True(watched.Count > 100);
        return watched;
    }
}
