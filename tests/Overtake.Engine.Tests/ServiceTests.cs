/*
 * Checks the host's dispatcher, which takes callbacks from any thread and runs them inside a
 * frame, and the address filter of App.OpenUrl. Post queues for the next frame and PostAfter for a
 * moment in real time, so nothing runs until a test steps the host. Errors in callbacks follow the
 * host's RethrowErrors option.
 */
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

public class ServiceTests
{
    [Fact]
    public async Task A_callback_posted_from_another_thread_runs_once_on_the_frame_thread_at_the_next_frame()
    {
        var host = new GameHost();
        var ranOn = new List<int>();
        // Awaited so that the post is complete before the next line checks that it only queued the
        // callback.
        await Task.Run(() => host.Dispatcher.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        Assert.Empty(ranOn);

        // The second frame would add another entry if the callback were not removed after running.
        host.Frames(2);

        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
        Assert.Equal(0, host.Dispatcher.PendingCount);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.0f)]
    public void A_delayed_callback_waits_real_time_whatever_the_time_scale(float timeScale)
    {
        var host = new GameHost();
        host.Time.TimeScale = timeScale;
        // Moves the count to 3 before posting, so the delay must run from the moment of the post:
        // five more frames of 0.1 end at frame 8.
        host.Frames(3, 0.1);
        int ranAt = -1;
        host.Dispatcher.PostAfter(0.5, () => ranAt = host.Time.FrameCount);

        for (int i = 0; i < 10 && ranAt == -1; i++)
        {
            host.RunFrame(0.1);
        }

        Assert.Equal(8, ranAt);
    }

    [Fact]
    public void Delayed_callbacks_due_together_run_in_the_order_they_were_posted()
    {
        var host = new GameHost();
        var order = new List<string>();
        host.Dispatcher.PostAfter(0.2, () => order.Add("late"));
        host.Dispatcher.PostAfter(0.1, () => order.Add("first"));
        host.Dispatcher.PostAfter(0.1, () => order.Add("second"));
        // One long frame makes all three due together. The order is then by due time first, and by
        // posting order where the times are equal.
        host.Frames(1, 0.5);

        Assert.Equal(["first", "second", "late"], order);
    }

    [Fact]
    public void A_failing_callback_runs_once_and_does_not_hold_back_the_others()
    {
        var host = new GameHost();
        var ran = new List<string>();
        host.Dispatcher.Post(() => ran.Add("before"));
        host.Dispatcher.Post(() => throw new InvalidOperationException("service failed"));
        host.Dispatcher.Post(() => ran.Add("after"));

        Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.02));
        // Gives "after" its chance to run whether or not the throwing frame reached it, and would
        // throw again if the failed callback were still queued.
        host.Frames(2);

        Assert.Equal(["before", "after"], ran);
    }

    [Fact]
    public void A_failing_callback_is_logged_when_errors_are_not_rethrown()
    {
        var host = new GameHost(new HostOptions { RethrowErrors = false });
        var ran = new List<string>();
        host.Dispatcher.Post(() => throw new InvalidOperationException("service failed"));
        host.Dispatcher.Post(() => ran.Add("after"));

        // A single frame must be enough here: the logged failure does not end the frame's round of
        // callbacks.
        host.Frames(1);

        Assert.Equal(["after"], ran);
        Assert.Equal(1, host.ErrorCount);
        Assert.True(host.Log.Contains("service failed"));
    }

    [Theory]
    [InlineData("https://example.com/app?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? address, bool opened)
    {
        var host = new GameHost();
        var handed = new List<Uri>();
        // Replaces the real opener, so the test launches nothing and can count what gets past the
        // filter.
        host.App.UrlOpener = uri =>
        {
            handed.Add(uri);
            return true;
        };

        Assert.Equal(opened, host.App.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, handed.Count);
        Assert.Equal(opened ? 1 : 0, host.App.OpenedUrls.Count);
        // A refusal is logged as well as returned, while an accepted address leaves no such line.
        Assert.Equal(!opened, host.Log.Contains("only http and https"));
    }
}
