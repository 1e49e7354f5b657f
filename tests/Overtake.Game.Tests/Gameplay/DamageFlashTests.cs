/*
 * Drives the damage flash frame by frame through RunFixture and watches whether the player's body
 * is active. Enabling the flash hides the body at once; the flash then disables itself when its
 * time is up.
 */
namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class DamageFlashTests
{
    [Fact]
    public void The_body_blinks_every_0_15_seconds_and_shows_again_when_the_flash_ends_mid_blink()
    {
        using var run = new RunFixture();
        run.Flash.disableTime = 0.4f;
        run.Flash.Enabled = true;

        // Frames of 0.05 s: hidden, shown at 0.15, hidden at 0.30, and the end at 0.40 falls in a hidden phase.
        var shown = new List<bool> { run.PlayerBody.ActiveSelf };
        // Eight steps of 0.05 s reach the 0.4 s limit exactly, and the sample taken before the
        // loop makes nine values.
        for (int i = 0; i < 8; i++)
        {
            run.Frames(1, 0.05);
            shown.Add(run.PlayerBody.ActiveSelf);
        }

        Assert.Equal([false, false, false, true, true, true, false, false, true], shown);
        Assert.False(run.Flash.Enabled);

        run.Frames(10, 0.05);
        Assert.True(run.PlayerBody.ActiveSelf);
    }

    [Fact]
    public void A_paused_game_holds_the_flash()
    {
        using var run = new RunFixture();
        run.Flash.Enabled = true;
        run.Host.Time.TimeScale = 0f;
        // Five seconds of frames pass, yet with a time scale of zero none of it counts.
        run.Frames(100, 0.05);
        Assert.True(run.Flash.Enabled);
        Assert.False(run.PlayerBody.ActiveSelf);
    }
}
