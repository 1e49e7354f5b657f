/*
 * Tests the promotion carousel, which shows one tile at a time, and the button that opens a
 * promotion link. Carousel builds a host with the tiles and activates the component, and the tests
 * then step time in frames of 0.05 seconds and read which tiles are active. The button test needs
 * no frames: it calls the click handler and checks which links the app recorded.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Game.Services;

namespace Overtake.Game.Tests.Services;

public class CrossPromotionTests
{
    private static (GameHost Host, UTM Utm, SceneObject[] Tiles) Carousel(int tiles, float timeScale = 1f)
    {
        var host = new GameHost();
        host.Time.TimeScale = timeScale;
        var obj = host.CreateObject("Promotion");
        var shown = new SceneObject[tiles];
        for (int i = 0; i < tiles; i++)
        {
            shown[i] = host.CreateObject($"Tile{i}", obj.Transform);
        }

        // The object is inactive while the component is added, so the carousel starts only at the
        // activation below, with its tiles and delay in place.
        obj.SetActive(false);
        var utm = obj.AddComponent(new UTM { utmAds = shown, delay = 5f });
        obj.SetActive(true);
        return (host, utm, shown);
    }

    /// <summary>
    /// Writes one digit per tile, in tile order: "010" means that only the second of three is
    /// active.
    /// </summary>
    private static string Active(SceneObject[] tiles) =>
        string.Join("", tiles.Select(t => t.ActiveSelf ? "1" : "0"));

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Three_tiles_take_turns_every_five_real_seconds(float timeScale)
    {
        var (host, _, tiles) = Carousel(3, timeScale);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Fifty frames of 0.05 seconds are 2.5 seconds, so each sample falls in the middle of
            // a five-second turn, at 2.5, 7.5, 12.5 and 17.5, well away from the change. The
            // fourth sample shows the wrap back to the first tile.
            host.Frames(50, 0.05);
            seen.Add(Active(tiles));
            host.Frames(50, 0.05);
        }

        Assert.Equal(new[] { "100", "010", "001", "100" }, seen);
    }

    [Fact]
    public void Reactivating_the_carousel_starts_again_from_the_first_tile()
    {
        var (host, utm, tiles) = Carousel(3);
        // This is 7 seconds, two seconds into the second tile's turn.
        host.Frames(140, 0.05);
        Assert.Equal("010", Active(tiles));

        utm.SceneObject.SetActive(false);
        host.Frames(100, 0.05);
        utm.SceneObject.SetActive(true);

        // No frame runs after the reactivation, so the reset has to happen in the activation
        // itself.
        Assert.Equal("100", Active(tiles));
        Assert.Equal(0, utm.Index);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(0, "")]
    public void A_single_tile_stays_shown_and_no_tiles_show_nothing(int count, string expected)
    {
        var (host, _, tiles) = Carousel(count);
        // At 12.5 seconds two turns have passed, so a lone tile must survive being its own
        // successor.
        host.Frames(250, 0.05);

        Assert.Equal(expected, Active(tiles));
    }

    [Theory]
    [InlineData("https://example.com/more-games", InternetReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData("https://example.com/more-games", InternetReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData("https://example.com/more-games", InternetReachability.NotReachable, false)]
    [InlineData("", InternetReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData("file:///etc/passwd", InternetReachability.ReachableViaLocalAreaNetwork, false)]
    public void The_promotion_button_opens_its_link_only_when_online_and_only_for_web_addresses(string link, InternetReachability reach, bool opened)
    {
        var log = new Log();
        // The opener reports success without starting a browser.
        var app = new TestApp(log) { Reach = reach, UrlOpener = static _ => true };
        var host = new GameHost(new HostOptions { Log = log, App = app });
        var button = host.CreateObject("PromoButton").AddComponent(new UTMButton { _link = link });

        button._OnClick();

        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), app.OpenedUrls);
    }
}
