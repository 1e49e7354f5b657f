/*
 * Sends recorded runs, names and ticket requests to a running board server over HTTP and checks
 * the status, reason and board rows it answers with. The cases sit in an abstract base, and two
 * sealed classes run them, each with its own collection's fixture. A case that submits a run
 * registers a player, copies a recording, puts a ticket in it, moves the fixture's clock on and
 * sends the bytes. Some refusals come in the answer to that request, others only in the verdict
 * after the replay. Server, boards and clock belong to the fixture, so cases look for their own
 * run or install.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Json;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Xunit.Abstractions;

namespace Overtake.Server.Tests;

/// <summary>
/// Runs sent to the real server: a genuine one is ranked with the figures the server's own replay gives; every
/// kind of doctored, cut, oversized, stale or flooding one is refused with its status and reason, and none of
/// them reaches a board.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class BoardServerTests : BoardServerCases
{
    public BoardServerTests(BoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

/// <summary>The same cases against a server keeping its board in PostgreSQL (a throwaway cluster the fixture starts).</summary>
[Collection(PostgresBoardCollection.Name)]
public sealed class PostgresBoardServerTests : BoardServerCases
{
    /// <summary>
    /// The PostgreSQL fixture derives from BoardFixture, so the base takes it unchanged and no case
    /// needs to know which store is behind the server.
    /// </summary>
    public PostgresBoardServerTests(PostgresBoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

/// <summary>
/// Being abstract, this is not run by xUnit itself; its tests run once through each sealed class
/// above. A case added here therefore has to hold for both stores.
/// </summary>
public abstract class BoardServerCases
{
    /// <summary>
    /// Gives the server's address, its clock and the recordings. Cases edit copies of those
    /// recordings, because other tests send and compare the same ones.
    /// </summary>
    private readonly BoardFixture _board;
    private readonly ITestOutputHelper _output;

    protected BoardServerCases(BoardFixture board, ITestOutputHelper output)
    {
        _board = board;
        _output = output;
    }

    /// <summary>True (and says so) where this server cannot run here.</summary>
    private bool Skipped()
    {
        // A null reason means the server is up. Otherwise the reason goes to the test's output and
        // the caller returns at once, so the test passes without checking anything.
        if (_board.Unavailable is { } why)
        {
            _output.WriteLine(why);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Follows one endless run from ticket to board, then sends a level run from the same player to
    /// show that the two boards do not mix.
    /// </summary>
    [Fact]
    public async Task A_real_run_is_ranked_with_the_servers_figures_and_its_recording_is_the_boards_best()
    {
        if (Skipped())
        {
            return;
        }

        using var player = await _board.NewPlayer().Register();
        Assert.Equal(HttpStatusCode.OK, (await player.Http.PutAsJsonAsync("/v1/me/name", new { name = "Ace_1" })).StatusCode);

        var copy = Recordings.Copy(_board.Endless);
        copy.Ticket = await player.Ticket();
        // The ticket has to be taken before the clock moves: the server compares the run's length
        // with the time from ticket to submission, and 30 s leaves room for this run of about 20
        // s.
        _board.Clock.Advance(TimeSpan.FromSeconds(30));
        var bytes = copy.ToBytes();
        var run = await player.Verdict(await player.Send(bytes));

        Assert.True(run.Status == "ranked", run.Reason);
        Assert.Equal("endless", run.Board);
        Assert.Equal(_board.Endless.Figure(ReplayFigures.Distance), run.Value);
        // Guards the comparison above, which would also hold if the recording and the server both
        // gave zero.
        Assert.True(run.Value > 1);

        foreach (var day in new[] { "all", "today" })
        {
            var board = await player.Board("endless", day);
            var mine = Assert.Single(board.Top, r => r.Run == run.Id);
            Assert.Equal(("Ace_1", run.Value!.Value), (mine.Name, mine.Value));
            // The player's own row must equal the one in the top list, run, name and value alike,
            // so the two cannot drift apart.
            Assert.Equal(mine, board.Me);
            Assert.Contains(mine, board.Around);
        }

        // The board's best is this run (the only endless run ranked in these tests).
        Assert.Equal(bytes, await player.Http.GetByteArrayAsync("/v1/boards/endless/best/recording"));

        // The file still carries its used ticket, yet the answer speaks of a duplicate: the check
        // for a known file decides before the one for a used ticket.
        var again = await player.Send(bytes);
        Assert.Equal((HttpStatusCode.Conflict, "duplicate recording: this file was sent before"), (again.StatusCode, await Player.Reason(again)));

        // A career level's run counts on its level's board, by score, and on no other.
        var level = await player.Verdict(await player.SendAfterItsTime(_board.FirstLevel));
        Assert.True(level.Status == "ranked", level.Reason);
        Assert.Equal(("level-1", _board.FirstLevel.Figure(ReplayFigures.Score)), (level.Board, level.Value!.Value));
        Assert.Equal(level.Id, (await player.Board("level-1")).Me!.Run);
        // The level run was ranked after the endless one, so an unchanged run here shows that it
        // did not replace the player's row on the other board.
        Assert.Equal(run.Id, (await player.Board("endless")).Me!.Run);
    }

    [Fact]
    public async Task A_won_final_race_is_ranked_by_its_time_to_the_finish_and_a_lost_one_is_refused()
    {
        if (Skipped())
        {
            return;
        }

        var runs = TestRuns.All;
        // Checks the recording before the server: if the autopilot had not won, the verdict below
        // would say nothing about ranking a win.
        Assert.Equal("YOU WIN!", runs.WonRace.EndText);
        using var player = await _board.NewPlayer().Register();
        var won = await player.Verdict(await player.SendAfterItsTime(runs.WonRace));
        Assert.True(won.Status == "ranked", won.Reason);
        Assert.Equal("final-race", won.Board);

        // The scaled seconds from the start to the line, less than the recording's own length (it goes on past the end).
        Assert.InRange(won.Value!.Value, 10, runs.WonRace.FrameCount / 60.0);
        Assert.Equal(won.Id, (await player.Board("final-race")).Me!.Run);

        Assert.Equal("YOU LOSE", runs.LostRace.EndText);
        var lost = await player.Verdict(await player.SendAfterItsTime(runs.LostRace));
        Assert.Equal(("rejected", "the final race was not won, so the run has no time to the finish"), (lost.Status, lost.Reason));
        // The player already has the won race on this board, so the check goes by the lost run's
        // id and not by an empty row.
        Assert.DoesNotContain((await player.Board("final-race")).Top, r => r.Run == lost.Id);
    }

    /// <summary>Files the server refuses as it receives them: it says why, and queues nothing.</summary>
    [Fact]
    public async Task A_wrong_version_a_cut_file_a_decompression_bomb_an_oversize_body_and_a_run_without_ticket_are_refused_at_once()
    {
        if (Skipped())
        {
            return;
        }

        using var player = await _board.NewPlayer().Register();
        // Gives the bytes of a copy with a new ticket, the edit being applied last, just before
        // writing. With a ticket for each case, a refusal cannot come from an earlier case having
        // used it.
        async Task<byte[]> Ticketed(Action<ReplayData>? edit = null)
        {
            var copy = Recordings.Copy(_board.Endless);
            copy.Ticket = await player.Ticket();
            edit?.Invoke(copy);
            return copy.ToBytes();
        }

        var wrongVersion = await Ticketed();
        // The first format after the newest the verifier reads (it reads every one up to it: a daily run's too).
        const ushort Unknown = ReplayData.NewestFormatVersion + 1;
        // The version is overwritten in the finished file, as two little-endian bytes at offset 4,
        // so the rest stays a well-formed recording.
        BinaryPrimitives.WriteUInt16LittleEndian(wrongVersion.AsSpan(4), Unknown);
        var cut = (await Ticketed())[..^200];

        // 17 MB of zeros pack to a few bytes: the claim alone is refused, nothing is unpacked.
        var bomb = await Ticketed(d =>
        {
            // 17 * 1024 * 1024 is 17825792 bytes, 1048576 more than the 16777216 allowed.
            d.Frames = new byte[17 * 1024 * 1024];
            d.FrameCount = 40_000;
        });
        // One byte over the limit of 1048576. The content is no recording at all, so the expected
        // answer also shows that size is judged before format.
        var oversize = new byte[(1024 * 1024) + 1];
        var noTicket = Recordings.Copy(_board.Endless).ToBytes();

        var cases = new (string Name, byte[] Body, HttpStatusCode Status, string Reason)[]
        {
            ("wrong version", wrongVersion, HttpStatusCode.BadRequest, $"recording format {Unknown}"),
            ("cut file", cut, HttpStatusCode.BadRequest, "cut short"),
            ("decompression bomb", bomb, HttpStatusCode.BadRequest, "more than the 16777216 a run may hold"),
            ("oversize body", oversize, HttpStatusCode.RequestEntityTooLarge, "at most 1048576 bytes"),
            ("no ticket", noTicket, HttpStatusCode.BadRequest, "no ticket"),
        };
        // Keeps the bomb far below the body limit, so that its refusal can only be for the
        // unpacked size and not for the size of the request.
        Assert.True(bomb.Length < 100_000);
        foreach (var c in cases)
        {
            var r = await player.Send(c.Body);
            Assert.True(c.Status == r.StatusCode, $"{c.Name}: {r.StatusCode}");
            Assert.Contains(c.Reason, await Player.Reason(r), StringComparison.Ordinal);
        }

        // Read after all five attempts: this install has no row, so none of the refused files was
        // ranked for it.
        Assert.Null((await player.Board("endless")).Me);
    }

    /// <summary>Files that read as recordings but do not replay to what they claim, or did not take the time they claim.</summary>
    [Fact]
    public async Task Edited_figures_edited_inputs_implausible_frames_and_a_slowed_run_are_rejected_by_the_replay_with_the_reason()
    {
        if (Skipped())
        {
            return;
        }

        using var player = await _board.NewPlayer().Register();
        var endless = _board.Endless;
        var untouched = _board.Untouched;
        // Extra is added to the run's own length to give the wait between ticket and sending: 20 s
        // with -5 makes the 15.0 s in the last reason. The hitches come once in 60 frames, so the
        // sixth, at frame 360, is the first past the allowance of 5.
        var cases = new (string Name, ReplayData Run, Action<ReplayData>? Edit, double Extra, string Reason)[]
        {
            ("edited figures", endless, d => d.SetFigure(ReplayFigures.Distance, d.Figure(ReplayFigures.Distance) * 2), 10, "does not replay to the figures it claims"),
            ("edited inputs", endless, d => { d.Frames = untouched.Frames; d.FrameCount = untouched.FrameCount; }, 10, "does not replay to the figures it claims"),
            ("frames of a thousandth of a second", _board.TinyFrames, null, 10, "frame 61 lasts"),
            ("a hitch every second", _board.Hitches, null, 60, "frame 360 is longer than 0.25 s, and a run may hold only 5 such frames"),

            // Sent 15 s after its ticket, a run of 20 s was played at less than real speed.
            ("slowed run", endless, null, -5, "do not fit in the 15.0 s between its ticket and its submission"),
        };
        // The edited inputs case puts the untouched run's frames under the endless run's figures.
        // If both runs covered the same distance, that file would replay to its claim and the case
        // would prove nothing.
        Assert.NotEqual(untouched.Figure(ReplayFigures.Distance), endless.Figure(ReplayFigures.Distance));
        foreach (var c in cases)
        {
            // These files pass the checks made on receipt, so the reason is read from the verdict
            // and not from the answer to the upload.
            var run = await player.Verdict(await player.SendAfterItsTime(c.Run, c.Edit, c.Extra));
            Assert.True(run.Status == "rejected", c.Name);
            Assert.Contains(c.Reason, run.Reason, StringComparison.Ordinal);
        }

        var board = await player.Board("endless");
        Assert.Null(board.Me);
        // Other tests may have ranked the genuine run on this shared board, so only the doubled
        // distance is looked for.
        Assert.DoesNotContain(board.Top, r => r.Value == _board.Endless.Figure(ReplayFigures.Distance) * 2);
    }

    [Fact]
    public async Task A_ticket_counts_once_for_its_own_install_and_only_for_a_day()
    {
        if (Skipped())
        {
            return;
        }

        using var player = await _board.NewPlayer().Register();
        using var other = await _board.NewPlayer().Register();

        var stale = Recordings.Copy(_board.Endless);
        stale.Ticket = await player.Ticket();
        // An hour past the day a ticket lasts. This moves the clock for the whole fixture, which
        // works because xUnit runs the tests of one collection one after another.
        _board.Clock.Advance(TimeSpan.FromHours(25));
        var expired = await player.Send(stale.ToBytes());
        Assert.Equal((HttpStatusCode.Gone, "ticket expired"), (expired.StatusCode, await Player.Reason(expired)));

        var theirs = Recordings.Copy(_board.Endless);
        theirs.Ticket = await other.Ticket();
        // Ownership is checked on receipt: the refusal is the answer to the upload itself, with no
        // verdict to wait for.
        var foreign = await player.Send(theirs.ToBytes());
        Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);

        // Two files with one ticket: the second is refused whatever it holds.
        var first = Recordings.Copy(_board.Untouched);
        first.Ticket = await player.Ticket();
        var second = Recordings.Copy(first);
        // The copy keeps the first file's ticket, but the changed text makes its bytes differ.
        // Without this edit the answer would be the one for a duplicate recording.
        second.EndText = "other";
        _board.Clock.Advance(TimeSpan.FromSeconds(30));
        // Accepted only means queued. The ticket counts as used from this moment, whatever the
        // replay finds later.
        Assert.Equal(HttpStatusCode.Accepted, (await player.Send(first.ToBytes())).StatusCode);
        var reused = await player.Send(second.ToBytes());
        Assert.Equal((HttpStatusCode.Conflict, "ticket used: another run was sent with it"), (reused.StatusCode, await Player.Reason(reused)));

        // This client has no install key, so it is turned away before a ticket is issued.
        var unknown = await new HttpClient { BaseAddress = _board.Address }.PostAsync("/v1/tickets", null);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
    }

    /// <summary>
    /// The last two length cases bracket the rule: "ab" has 2 characters and "seventeen letters"
    /// has 17, while the 16-character name sent at the end of the test is accepted. A space inside
    /// a name is allowed, as the next test shows, but not one in front.
    /// </summary>
    [Theory]
    [InlineData("<b>Ace</b>")]
    [InlineData("<script>")]
    [InlineData("O'Brien")]
    [InlineData("x\"; DROP TABLE installs; --")]
    [InlineData("ab")]
    [InlineData("seventeen letters")]
    [InlineData(" Ace")]
    [InlineData("Zoë")]
    public async Task A_name_with_markup_quotes_or_the_wrong_length_is_refused_and_never_kept(string name)
    {
        if (Skipped())
        {
            return;
        }

        // Each row registers a new install on the same server. The valid name sent at the end is
        // random, since a fixed one would be taken from the second row on.
        using var player = await _board.NewPlayer().Register();
        var r = await player.Http.PutAsJsonAsync("/v1/me/name", new { name });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.StartsWith("a name", await Player.Reason(r), StringComparison.Ordinal);

        // The install still has no name, and the store still has its tables.
        Assert.Equal(HttpStatusCode.OK, (await player.Http.PutAsJsonAsync("/v1/me/name", new { name = $"p{Guid.NewGuid():N}"[..16] })).StatusCode);
    }

    [Fact]
    public async Task A_name_is_one_installs_in_any_case()
    {
        if (Skipped())
        {
            return;
        }

        using var first = await _board.NewPlayer().Register();
        using var second = await _board.NewPlayer().Register();
        // The name stays taken in the fixture's store, so another test that wants one must pick a
        // different name.
        Assert.Equal(HttpStatusCode.OK, (await first.Http.PutAsJsonAsync("/v1/me/name", new { name = "Night Rider-7" })).StatusCode);
        var taken = await second.Http.PutAsJsonAsync("/v1/me/name", new { name = "night rider-7" });
        Assert.Equal((HttpStatusCode.Conflict, "that name is taken"), (taken.StatusCode, await Player.Reason(taken)));
    }

    [Fact]
    public async Task A_flood_from_one_key_is_answered_429_with_retry_after_and_none_of_it_reaches_a_board()
    {
        if (Skipped())
        {
            return;
        }

        using var flooder = await _board.NewPlayer().Register();
        var copy = Recordings.Copy(_board.Endless);
        // Ticket and file are made ready before the flood, because a ticket request after it would
        // itself be answered 429.
        copy.Ticket = await flooder.Ticket();
        copy.SetFigure(ReplayFigures.Score, 123456);
        var bytes = copy.ToBytes();
        _board.Clock.Advance(TimeSpan.FromSeconds(30));

        var answers = new List<HttpResponseMessage>();
        for (int i = 0; i < BoardFixture.RequestsPerMinutePerKey + 5; i++)
        {
            answers.Add(await flooder.Http.PostAsync("/v1/tickets", null));
        }

        var limited = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        // The loop sends five requests more than the limit. The ticket request above used the same
        // key and can add to the refusals, so a range is checked and not an exact count.
        Assert.InRange(limited.Count, 4, 10);
        // A missing header gives a null delta, and comparing null is false, so the check fails
        // then too.
        Assert.All(limited, a => Assert.True(a.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));

        // The flood was of ticket requests, yet the upload is refused as well: both draw on the
        // key's one allowance.
        var submitted = await flooder.Send(bytes);
        Assert.Equal(HttpStatusCode.TooManyRequests, submitted.StatusCode);

        // Another key from the same address is not held back.
        using var neighbour = await _board.NewPlayer().Register();
        Assert.Null((await neighbour.Board("endless")).Me);
    }
}
