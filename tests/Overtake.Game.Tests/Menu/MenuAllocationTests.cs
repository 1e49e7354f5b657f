using Overtake.Engine.Input;
using Overtake.Game.Scenes;

namespace Overtake.Game.Tests.Menu;

/// <summary>The menu as a launch reaches it, at 60 frames a second: once it is up, its frames allocate nothing.</summary>
public sealed class MenuAllocationTests
{
    private const double Dt = 1.0 / 60;

    // Drawn frames, so the interface's draw list is built every frame as the window builds it.
    private static readonly Action s_draw = static () => { };

    [Theory]
    [InlineData(MenuScene.MainMenuPanel, new string[0])]
    [InlineData(MenuScene.ModeSelectionPanel, new[] { "Play" })]
    [InlineData(MenuScene.CarSelectionPanel, new[] { "Garage" })]
    public void Steady_menu_frames_allocate_nothing(string panel, string[] clicks)
    {
        using var w = new MenuWorld().Launch();
        foreach (var name in clicks)
        {
            w.Click(name);
        }

        Assert.True(w.IsActive(panel));

        // Warm up: the currency refresh, the tile animations, a keyboard focus move and the sparks' pools.
        w.Host.Input.TapKey(Key.Down);
        for (int i = 0; i < 240; i++)
        {
            w.Host.RunFrame(Dt, s_draw);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++)
        {
            w.Host.RunFrame(Dt, s_draw);
        }

        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, used);
        Assert.True(w.IsActive(panel));
        Assert.NotEmpty(w.Host.Ui.DrawList);
    }
}
