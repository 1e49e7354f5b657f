/*
 * Drives a board store directly, without the server, to check what must hold when several threads
 * use it at once. The cases are in an abstract base that runs for each fixture's store. One fills
 * the queue and lets eight workers empty it; the other ranks tries of one daily challenge in
 * parallel. Times are plain numbers passed in by the tests, so no clock is involved and the
 * results do not depend on thread order.
 */
using Overtake.Server.Storage;
using Xunit.Abstractions;

namespace Overtake.Server.Tests;

[Collection(BoardCollection.Name)]
public sealed class SqliteStoreTests : StoreCases
{
    public SqliteStoreTests(BoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

[Collection(PostgresBoardCollection.Name)]
public sealed class PostgresStoreTests : StoreCases
{
    public PostgresStoreTests(PostgresBoardFixture board, ITestOutputHelper output)
        : base(board, output)
    {
    }
}

/// <summary>The store alone: what verifiers on several threads (or processes) rely on.</summary>
public abstract class StoreCases
{
    private readonly BoardFixture _board;
    private readonly ITestOutputHelper _output;

    protected StoreCases(BoardFixture board, ITestOutputHelper output)
    {
        _board = board;
        _output = output;
    }

    [Fact]
    public void Verifiers_taking_runs_at_once_each_get_a_different_run_and_every_run_is_taken_once()
    {
        if (_board.Unavailable is { } why)
        {
            _output.WriteLine(why);
            return;
        }

        // A store of its own, since the capacity and the counts below are exact and runs left by
        // other tests would upset them.
        var store = _board.NewStore();
        const int Runs = 60;
        for (int i = 0; i < Runs; i++)
        {
            // Seven keys serve 60 runs, so registering a key that is already known has to work
            // too.
            long install = store.RegisterInstall($"key-{i % 7}", 0);
            store.AddTicket($"ticket-{i}", install, 0);
            var queued = store.Submit(new NewSubmission(install, $"hash-{i}", [(byte)i], $"ticket-{i}", 1000), 86_400_000, Runs);
            Assert.Equal(SubmitOutcome.Queued, queued.Outcome);
        }

        // The queue is full at its capacity, and a run sent twice is refused.
        long one = store.RegisterInstall("key-0", 0);
        store.AddTicket("ticket-extra", one, 0);
        // 60 runs are waiting and the capacity passed is 60, so the next is refused. Its ticket is
        // not used up and serves again below.
        Assert.Equal(SubmitOutcome.QueueFull, store.Submit(new NewSubmission(one, "hash-extra", [1], "ticket-extra", 1000), 86_400_000, Runs).Outcome);
        // The raised capacity keeps the full queue from answering first. The content differs from
        // run 3's and comes from another key, so the hash alone makes it a duplicate.
        Assert.Equal(SubmitOutcome.Duplicate, store.Submit(new NewSubmission(one, "hash-3", [1], "ticket-extra", 1000), 86_400_000, Runs + 10).Outcome);

        var taken = new System.Collections.Concurrent.ConcurrentBag<long>();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, w =>
        {
            // A worker goes on until the store has nothing left to give, so the eight compete for
            // runs right down to the last.
            while (store.ClaimNext($"worker-{w}", 2000) is { } job)
            {
                taken.Add(job.Id);
            }
        });

        Assert.Equal(Runs, taken.Count);
        // The count alone would miss one run taken twice and another lost; 60 different ids rule
        // that out.
        Assert.Equal(Runs, taken.Distinct().Count());
        Assert.Null(store.ClaimNext("late", 3000));

        // A server that starts again puts back what its verifiers were on (here: every run, taken before 2001).
        Assert.Equal(0, store.RequeueUnfinished(claimedBefore: 1000));
        // The runs were claimed at 2000: a cut-off of 1000 puts back none of them, and 2001 all
        // 60.
        Assert.Equal(Runs, store.RequeueUnfinished(claimedBefore: 2001));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Verifiers_ranking_one_installs_daily_runs_at_once_place_the_try_started_first_and_keep_the_rest_as_verified()
    {
        if (_board.Unavailable is { } why)
        {
            _output.WriteLine(why);
            return;
        }

        var store = _board.NewStore();
        long install = store.RegisterInstall("daily-key", 0);
        var ids = new List<long>();
        for (int i = 0; i < 8; i++)
        {
            // The later a try is queued here, the earlier its ticket: the first started is the last verified.
            store.AddTicket($"t-{i}", install, 1000 - (i * 10));
            ids.Add(store.Submit(new NewSubmission(install, $"h-{i}", [(byte)i], $"t-{i}", 2000), 86_400_000, 100).Id);
        }

        // One try alone, then the other five of the day at once; one of the next day and an endless run count on their own.
        Assert.True(store.Rank(ids[0], new BoardEntry("daily", "2027-06-01", 0, 0, 3000), "already played today"));
        // The upper bound is exclusive, so this ranks tries 1 to 5. Their return values are
        // ignored, because which try holds the place in between depends on thread order; only the
        // end state is fixed.
        Parallel.For(1, 6, new ParallelOptions { MaxDegreeOfParallelism = 5 }, i =>
            store.Rank(ids[i], new BoardEntry("daily", "2027-06-01", i, i, 3000), "already played today"));
        Assert.True(store.Rank(ids[6], new BoardEntry("daily", "2027-06-02", 6, 6, 3000), "already played today"));
        Assert.True(store.Rank(ids[7], new BoardEntry("endless", "2027-06-01", 7, 7, 3000), "already played today"));

        // Try 5 has the earliest ticket of the six, 1000 - 50 = 950. Tries 6 and 7 started earlier
        // still, but are on another day or board and do not displace it.
        Assert.Equal(ids[5], Assert.Single(store.Rows("daily", "2027-06-01", 1, 10)).SubmissionId);
        Assert.Equal("ranked", store.Submission(ids[5])!.Status);
        // This includes try 0, which was ranked at first and must have been moved back to
        // verified.
        foreach (long id in ids.Take(5))
        {
            var run = store.Submission(id)!;
            Assert.Equal(("verified", "already played today", "daily"), (run.Status, run.Reason, run.Board));
        }

        Assert.Equal(ids[6], Assert.Single(store.Rows("daily", "2027-06-02", 1, 10)).SubmissionId);
        // Ranking try 4 again changes nothing: its ticket is from 960, later than the 950 of the
        // try that holds the place.
        Assert.False(store.Rank(ids[4], new BoardEntry("daily", "2027-06-01", 4, 4, 4000), "already played today"));
        (store as IDisposable)?.Dispose();
    }
}
