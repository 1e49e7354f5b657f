using Overtake.Engine.Core;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// The set-up the tests on the real scenes share: a progress store as a run reads it, a host on it, the
/// services a test wants, the game's scene table, the scene loaded and its first frame; and the clean-up of what
/// the whole process shares.
/// </summary>
internal static class RunWorld
{
    /// <summary>Sixty frames a second, as the window draws them.</summary>
    public const double Dt = 1.0 / 60;

    /// <summary>A store holding the mode to play and, where given, the level.</summary>
    public static MemoryProgressStore Store(int mode = ProgressKeys.EndlessMode, int? level = null)
    {
        var store = new MemoryProgressStore();
        store.SetInt(ProgressKeys.CurrentMode, mode);
        if (level is { } l)
        {
            store.SetInt(ProgressKeys.CurrentLevel, l);
        }

        return store;
    }

    /// <summary>
    /// A host on <paramref name="options"/>: <paramref name="services"/> adds the services it wants, then the
    /// game's scenes are registered, <paramref name="scene"/> is loaded and, unless told not to, one frame runs.
    /// </summary>
    public static GameHost Start(HostOptions options, Action<GameHost>? services = null, int scene = RunScene.BuildIndex, bool firstFrame = true)
    {
        var host = new GameHost(options);
        services?.Invoke(host);
        return Load(host, scene, firstFrame);
    }

    /// <summary>Registers the game's scenes on a host whose services are in place, loads <paramref name="scene"/> and, unless told not to, runs one frame.</summary>
    public static GameHost Load(GameHost host, int scene = RunScene.BuildIndex, bool firstFrame = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameScenes.Register(host);
        host.Scenes.Load(scene);
        if (firstFrame)
        {
            host.RunFrame(Dt);
        }

        return host;
    }

    /// <summary>Paint and looks are shared by the whole process: leaves them as a fresh start has them.</summary>
    public static void ResetLooks()
    {
        foreach (var car in CarModels.All)
        {
            car.BodyMaterial.Color = car.DefaultBodyColor;
        }

        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = Looks.Day.EnvColor;
        }

        SharedMaterials.Lamps.Color = Looks.Day.LampColor;
    }
}

/// <summary>A fresh folder under the temporary folder for one test, removed afterwards (as far as it can be).</summary>
internal sealed class TestFolder : IDisposable
{
    public TestFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
