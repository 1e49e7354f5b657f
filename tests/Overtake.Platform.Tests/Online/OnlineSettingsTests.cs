using Overtake.Platform.Online;

namespace Overtake.Platform.Tests.Online;

public sealed class OnlineSettingsTests
{
    [Theory]
    [InlineData("https://board.example", true)]
    [InlineData("https://board.example:8443/overtake/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://board.example", false)]
    [InlineData("http://192.168.1.5:5080", false)]
    [InlineData("ftp://board.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://user:secret@board.example", false)]
    [InlineData("https://board.example/?x=1", false)]
    [InlineData("board.example", false)]
    [InlineData("", false)]
    public void Only_https_or_http_to_this_machine_is_a_server_address(string address, bool taken)
    {
        Assert.Equal(taken, OnlineSettings.AddressProblem(address) is null);
    }

    [Theory]
    [InlineData("Ace", true)]
    [InlineData("road_runner-2.0", true)]
    [InlineData("Max Power", true)]
    [InlineData("ab", false)]
    [InlineData("seventeen chars!!", false)]
    [InlineData("<b>x</b>", false)]
    [InlineData("o'neil", false)]
    [InlineData(" Ace", false)]
    [InlineData("Ace ", false)]
    [InlineData("A  ce", false)]
    [InlineData("Zoë", false)]
    public void A_name_is_three_to_sixteen_plain_characters(string name, bool taken)
    {
        Assert.Equal(taken, OnlineSettings.NameProblem(name) is null);
    }

    [Fact]
    public void Settings_with_online_off_are_kept_whatever_they_hold()
    {
        Assert.Null(new OnlineSettings { Enabled = false, Address = "http://board.example", Name = "x" }.Problem());
        Assert.NotNull(new OnlineSettings { Enabled = true, Address = "http://board.example", Name = "Ace" }.Problem());
        Assert.Null(new OnlineSettings { Enabled = true, Address = "http://127.0.0.1:5080", Name = "Ace" }.Problem());
    }
}
