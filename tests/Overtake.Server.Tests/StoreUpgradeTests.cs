/*
 * Seeds a SQLite file with a version 1 schema and one ranked run, opens it with SqliteBoardStore
 * and checks what survives the migration. The seeding connection and the store share only the file
 * path. Order matters: seed, migrate, read the old run back, then add a second install whose
 * writes test the rules on names and daily results.
 */
using Microsoft.Data.Sqlite;
using Overtake.Server.Storage;

namespace Overtake.Server.Tests;

/// <summary>A board kept by the first server (its own SQLite schema) opens under the shared one and keeps everything.</summary>
public sealed class StoreUpgradeTests
{
    /// <summary>The first server's schema, as it made it, with one ranked run in it.</summary>
    private const string FirstBoard = """
        CREATE TABLE schema_version (version INTEGER NOT NULL);
        INSERT INTO schema_version VALUES (1);
        CREATE TABLE installs (id INTEGER PRIMARY KEY, key_hash TEXT NOT NULL UNIQUE, name TEXT COLLATE NOCASE UNIQUE, created_at INTEGER NOT NULL);
        CREATE TABLE tickets (nonce TEXT PRIMARY KEY, install_id INTEGER NOT NULL REFERENCES installs(id), issued_at INTEGER NOT NULL, used_at INTEGER);
        CREATE TABLE submissions (id INTEGER PRIMARY KEY, install_id INTEGER NOT NULL REFERENCES installs(id), hash TEXT NOT NULL UNIQUE,
            recording BLOB NOT NULL, ticket TEXT NOT NULL, ticket_issued_at INTEGER NOT NULL, received_at INTEGER NOT NULL, status TEXT NOT NULL,
            reason TEXT NOT NULL DEFAULT '', board TEXT, value REAL, worker TEXT, claimed_at INTEGER);
        CREATE INDEX submissions_status ON submissions(status, id);
        CREATE TABLE entries (submission_id INTEGER PRIMARY KEY REFERENCES submissions(id), install_id INTEGER NOT NULL REFERENCES installs(id),
            board TEXT NOT NULL, day TEXT NOT NULL, value REAL NOT NULL, sort_key REAL NOT NULL, accepted_at INTEGER NOT NULL);
        CREATE INDEX entries_board ON entries(board, day, install_id, sort_key);
        CREATE INDEX entries_board_all ON entries(board, install_id, sort_key);
        INSERT INTO installs VALUES (1, 'old-key', 'Veteran', 0);
        INSERT INTO tickets VALUES ('old-ticket', 1, 0, 10);
        INSERT INTO submissions VALUES (1, 1, 'old-hash', x'00', 'old-ticket', 0, 10, 'ranked', '', 'endless', 123.5, 'w', 10);
        INSERT INTO entries VALUES (1, 1, 'endless', '2026-12-25', 123.5, 123.5, 20);
        """;

    [Fact]
    public void A_board_of_the_first_server_opens_keeps_its_runs_and_names_and_gains_the_daily_rule()
    {
        using var folder = new TempFolder();
        string path = folder.File("board.db");
        using (var c = new SqliteConnection($"Data Source={path}"))
        {
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = FirstBoard;
            q.ExecuteNonQuery();
        }

        var store = new SqliteBoardStore(path);
        store.Migrate();
        // Migrating again runs against a file that is already upgraded, so a step that cannot be
        // repeated would throw here or spoil the rows checked below.
        store.Migrate();

        // Single fails on no row as well as on two, so it catches a lost run and a doubled one.
        var row = Assert.Single(store.Rows("endless", null, 1, 10));
        Assert.Equal((1L, "Veteran", 123.5), (row.InstallId, row.Name, row.Value));
        Assert.Equal(1L, store.FindInstall("old-key"));

        // Names stay one install's in any case; the daily board takes one result per install and day.
        long other = store.RegisterInstall("new-key", 30);
        // Install 1 already holds "Veteran", which differs only in case, so the rename must be
        // refused.
        Assert.False(store.SetName(other, "VETERAN"));
        for (int i = 0; i < 2; i++)
        {
            // Ticket and hash differ on each pass, so the second run is not a repeat of the first;
            // only its install and day are the same.
            store.AddTicket($"t-{i}", other, 40);
            long id = store.Submit(new NewSubmission(other, $"h-{i}", [1], $"t-{i}", 50), 86_400_000, 10).Id;
            // Pass 0 takes the day's place and returns true; pass 1 has the same install, board
            // and day, so it must return false.
            Assert.Equal(i == 0, store.Rank(id, new BoardEntry("daily", "2027-06-01", 1, 1, 60), "already played today"));
        }

        // Pooled connections keep the database file open after they are disposed, which on Windows
        // would stop the temporary folder from being deleted when the method ends.
        SqliteConnection.ClearAllPools();
    }
}
