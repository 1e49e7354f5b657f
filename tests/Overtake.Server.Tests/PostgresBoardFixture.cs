using Npgsql;

namespace Overtake.Server.Tests;

/// <summary>
/// The server tests against PostgreSQL: a throwaway cluster for the whole fixture and a fresh database for each
/// store. Where PostgreSQL is not installed the tests say so and pass; <c>.ci/run</c> installs it.
/// </summary>
public sealed class PostgresBoardFixture : BoardFixture
{
    private ThrowawayPostgres? _cluster;

    protected override async Task<string?> PrepareStore(BoardSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var (cluster, problem) = await ThrowawayPostgres.Start();
        if (cluster is null)
        {
            return $"SKIPPED: {problem} (.ci/run installs PostgreSQL)";
        }

        _cluster = cluster;
        settings.Postgres = cluster.Connection;
        return null;
    }

    internal override Storage.IBoardStore NewStore()
    {
        string connection = _cluster!.Connection;
        string name = $"store_{Guid.NewGuid():N}";
        using (var c = new NpgsqlConnection(connection))
        {
            c.Open();
            using var q = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            q.ExecuteNonQuery();
        }

        var store = new Storage.PostgresBoardStore(new NpgsqlConnectionStringBuilder(connection) { Database = name }.ToString());
        store.Migrate();
        return store;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_cluster is { } cluster)
        {
            await cluster.DisposeAsync();
        }
    }
}
