/*
 * Runs a queueing server and a separate verifier host over one data folder and follows a single
 * run from sending to verdict. The server has zero verifiers, so a ranked verdict shows that the
 * other host picked the run up from the shared store.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace Overtake.Server.Tests;

/// <summary>A server that only queues, and a verifier host of its own on the same store that replays.</summary>
[Collection(BoardCollection.Name)]
public sealed class VerifierRoleTests
{
    private readonly BoardFixture _board;

    public VerifierRoleTests(BoardFixture board) => _board = board;

    [Fact]
    public async Task A_run_queued_by_a_server_without_verifiers_is_ranked_by_a_verifier_role_on_the_same_store()
    {
        using var data = new TempFolder();
        var clock = new ManualClock();
        // Port 0 lets the system pick a free port, so the player's address can only be read once
        // the server has started.
        await using var server = BoardServer.Build([], s => { s.Port = 0; s.DataDirectory = data.Path; s.Verifiers = 0; }, clock);
        await server.StartAsync();
        using var verifier = BoardServer.BuildVerifier([], s => { s.DataDirectory = data.Path; s.Verifiers = 1; });
        await verifier.StartAsync();
        try
        {
            using var player = new Player(BoardServer.Address(server), clock);
            await player.Register();
            var run = await player.Verdict(await player.SendAfterItsTime(_board.Endless));
            // The reason is passed as the failure message, so a rejected run says why.
            Assert.True(run.Status == "ranked", run.Reason);
            Assert.Equal("endless", run.Board);
        }
        finally
        {
            await verifier.StopAsync();
            await server.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
