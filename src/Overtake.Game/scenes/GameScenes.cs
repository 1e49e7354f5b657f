using Overtake.Engine.Core;

namespace Overtake.Game.Scenes;

/// <summary>The game's scenes by build index: 0 preloader, 1 menu, 2 run; 9 the engine showcase, which no player reaches.</summary>
public static class GameScenes
{
    public const int First = PreloaderScene.BuildIndex;

    /// <summary>Registers every scene the game has with the host.</summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        PreloaderScene.Register(host);
        MenuScene.Register(host);
        host.Scenes.Register(RunScene.BuildIndex, RunScene.SceneName, RunScene.Build);
        ShowcaseScene.Register(host);
    }
}
