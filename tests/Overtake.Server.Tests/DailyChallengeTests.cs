using System.Net;
using System.Net.Http.Json;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Xunit.Abstractions;

namespace Overtake.Server.Tests;

[Collection(BoardCollection.Name)]
public sealed class DailyChallengeTests : DailyChallengeCases
{
    public DailyChallengeTests(BoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

[Collection(PostgresBoardCollection.Name)]
public sealed class PostgresDailyChallengeTests : DailyChallengeCases
{
    public PostgresDailyChallengeTests(PostgresBoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

/// <summary>
/// The day's challenge: the server names the same one the game works out, and its board takes one true run of the
/// day per install (the first), never a run of another road or of another day.
/// </summary>
public abstract class DailyChallengeCases
{
    private readonly BoardFixture _board;
    private readonly ITestOutputHelper _output;

    protected DailyChallengeCases(BoardFixture board, ITestOutputHelper output)
    {
        _board = board;
        _output = output;
    }

    private static readonly DateTimeOffset s_day = new(2027, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task The_first_true_run_of_the_day_is_ranked_on_the_daily_board_and_later_tries_or_other_roads_and_days_are_not()
    {
        if (_board.Unavailable is { } why)
        {
            _output.WriteLine(why);
            return;
        }

        var runs = TestRuns.All;
        var expected = DailyChallenge.For(TestRuns.ChallengeDay);
        _board.Clock.AdvanceTo(s_day);
        using var player = await _board.NewPlayer().Register();

        // The server's challenge of the day is the game's.
        foreach (string query in new[] { "", "?day=today", "?day=2027-06-01" })
        {
            var challenge = (await player.Http.GetFromJsonAsync<ChallengeResponse>("/v1/challenge" + query))!;
            Assert.Equal(new ChallengeResponse("2027-06-01", expected.Mode, expected.Car, expected.Seed, "daily"), challenge);
        }

        var other = DailyChallenge.For(20270602);
        Assert.Equal(other.Seed, (await player.Http.GetFromJsonAsync<ChallengeResponse>("/v1/challenge?day=2027-06-02"))!.Seed);
        foreach (string bad in new[] { "?day=2027-13-01", "?day=1999-12-31", "?day=all" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await player.Http.GetAsync("/v1/challenge" + bad)).StatusCode);
        }

        string figure = expected.Mode == ProgressKeys.EndlessMode ? ReplayFigures.Distance : ReplayFigures.Score;
        var first = await player.Verdict(await player.SendAfterItsTime(runs.Daily));
        Assert.True(first.Status == "ranked", first.Reason);
        Assert.Equal(("daily", runs.Daily.Figure(figure)), (first.Board, first.Value!.Value));

        // A second try of the day is replayed and answered, but the board keeps the first.
        var second = await player.Verdict(await player.SendAfterItsTime(runs.Daily));
        Assert.Equal(("verified", "already played today", "daily"), (second.Status, second.Reason, second.Board));

        // A run that claims the day but drives another road; the day's run sent with a ticket of the next day.
        var notTheDays = await player.Verdict(await player.SendAfterItsTime(runs.Endless, r => r.ChallengeDay = TestRuns.ChallengeDay));
        Assert.Equal("rejected", notTheDays.Status);
        Assert.StartsWith("the run is not 2027-06-01's challenge", notTheDays.Reason, StringComparison.Ordinal);

        using var late = await _board.NewPlayer().Register();
        _board.Clock.AdvanceTo(s_day.AddDays(1));
        var nextDay = await late.Verdict(await late.SendAfterItsTime(runs.Daily));
        Assert.Equal(("rejected", "the run plays 2027-06-01's challenge, but its ticket was issued on 2027-06-02 (UTC)"), (nextDay.Status, nextDay.Reason));

        foreach (string day in new[] { "2027-06-01", "" })
        {
            var board = (await player.Http.GetFromJsonAsync<BoardResponse>($"/v1/boards/daily?day={day}&top=100"))!;
            if (day.Length == 0)
            {
                // With no day named, today's board: the next day's, where nobody has played yet.
                Assert.Equal(("2027-06-02", 0), (board.Day, board.Top.Count));
                continue;
            }

            var mine = Assert.Single(board.Top);
            Assert.Equal((first.Id, first.Value!.Value), (mine.Run, mine.Value));
            Assert.Equal(mine, board.Me);
        }

        Assert.Equal(HttpStatusCode.BadRequest, (await player.Http.GetAsync("/v1/boards/daily?day=all")).StatusCode);
        Assert.Equal(runs.Daily.Frames, ReplayData.FromBytes(await player.Http.GetByteArrayAsync("/v1/boards/daily/best/recording?day=2027-06-01")).Frames);

        // And the day's run counts on its mode's board not at all.
        string modeBoard = expected.Mode switch
        {
            ProgressKeys.EndlessMode => "endless",
            ProgressKeys.SpeedBombMode => "speed-bomb",
            ProgressKeys.TimeTrialMode => "time-trial",
            _ => "no-damage",
        };
        Assert.Null((await player.Board(modeBoard)).Me);
    }
}

/// <summary>The day rule alone (no server).</summary>
public sealed class DailyDayRuleTests
{
    /// <summary>A daily run's day against its ticket's: the UTC day it was issued on, or the next one for a ticket issued within the run's length (and slack) of midnight.</summary>
    [Theory]
    [InlineData("2027-06-01T12:00:00Z", 20270601, 30, true)]
    [InlineData("2027-06-01T23:59:50Z", 20270602, 30, true)]
    [InlineData("2027-06-01T23:59:50Z", 20270601, 30, true)]
    [InlineData("2027-06-01T23:58:00Z", 20270602, 30, false)]
    [InlineData("2027-06-01T12:00:00Z", 20270602, 30, false)]
    [InlineData("2027-06-02T00:00:05Z", 20270601, 30, false)]
    [InlineData("2027-06-01T12:00:00Z", 20270603, 30, false)]
    public void A_daily_run_counts_only_for_the_day_its_ticket_was_issued_on(string issued, int day, double realSeconds, bool counts)
    {
        var challenge = DailyChallenge.For(day);
        var data = new ReplayData { ChallengeDay = day, RunSeed = challenge.Seed, Car = challenge.Car, Mode = challenge.Mode };
        string? problem = Boards.DailyProblem(data, DateTimeOffset.Parse(issued, System.Globalization.CultureInfo.InvariantCulture), realSeconds, slackSeconds: 5);
        Assert.True((problem is null) == counts, problem ?? "counted");
    }
}
