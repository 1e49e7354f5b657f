using Overtake.Engine.Core;

namespace Overtake.Game.Scenes;

/// <summary>The game's scenes by build index: 0 preloader, 1 menu, 2 run.</summary>
public static class GameScenes
{
    public const int First = 0;

    /// <summary>Registers every scene the game has with the host.</summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ShowcaseScene.Register(host);
        MenuStandIn.Register(host);
        host.Scenes.Register(RunScene.BuildIndex, RunScene.SceneName, RunScene.Build);
    }
}
