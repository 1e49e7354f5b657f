/*
 * Plays recorded runs on a host with a replay service and, where wanted, an online board, then
 * compares the file on disk with what the board was given. Start registers the services and loads
 * the run, the test advances frames, RunRecorder.FinishActive closes the recording and Last reads
 * it back once the writes are done. The ghost test needs no host: it builds recordings in memory
 * and passes their bytes straight to the check.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Tests.Scenes;
using Overtake.Platform.Online;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>A recorded run carries the board's ticket, and only a run that ended goes to the outbox.</summary>
[Collection(RunCollection.Name)]
public sealed class OnlineRunTests : IDisposable
{
    private readonly TestFolder _temp = new("overtake-online-run-tests");

    public void Dispose() => _temp.Dispose();

    /// <summary>A board that hands out numbered tickets and keeps what it is given.</summary>
    private sealed class TicketBoard : IOnlineBoard
    {
        private int _tickets;

        public ConcurrentQueue<byte[]> Submitted { get; } = new();

        public OnlineSettings Settings { get; } = new() { Enabled = true };

        public OnlineState State => OnlineState.Online;

        public string? Problem => null;

        /// <summary>
        /// Nothing leaves the queue, so this counts every recording submitted so far.
        /// </summary>
        public int Pending => Submitted.Count;

        public string? Apply(OnlineSettings settings) => null;

        /// <summary>
        /// Counting up before formatting makes the first ticket "ticket-1", so the number tells
        /// which run took it.
        /// </summary>
        public string TakeTicket() => $"ticket-{++_tickets}";

        /// <summary>
        /// The copy keeps the stored bytes independent of the caller's buffer, so a later
        /// comparison sees what was sent at this moment.
        /// </summary>
        public void Submit(ReadOnlyMemory<byte> recording) => Submitted.Enqueue(recording.ToArray());

        public void FetchBoard(string board, string day, int top, Action<BoardView?> done) => done(null);
    }

    private (GameHost Host, ReplayService Service) Start(IOnlineBoard? board)
    {
        var host = new GameHost(new HostOptions { Store = RunWorld.Store(), Seed = 23 });
        var service = new ReplayService(Path.Combine(_temp.Path, ReplayService.FolderName), writes: true, log: host.Log);
        host.Services.Register(service);
        if (board is not null)
        {
            host.Services.Register(board);
        }

        // The run is loaded last, so the replay service and the board are already registered when
        // it starts.
        RunWorld.Load(host);
        return (host, service);
    }

    private byte[] Last(ReplayService service)
    {
        // Without this wait the read could come before the recording is fully on disk.
        service.WaitForWrites();
        return File.ReadAllBytes(service.PathOf(ReplayService.LastFileName)!);
    }

    [Fact]
    public void A_crashed_run_goes_to_the_board_with_its_ticket_and_a_run_left_half_way_does_not()
    {
        var board = new TicketBoard();
        var (host, service) = Start(board);
        // The pattern also holds while no GameManager is found, so the loop keeps going then too.
        // The cap of 60 * 120 = 7200 frames turns a run that never crashes into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 60 * 120 && host.FindFirst<GameManager>() is not { isGameOver: true }; i++)
        {
            host.RunFrame(RunWorld.Dt);
        }

        Assert.True(host.FindFirst<GameManager>()!.isGameOver);
        RunRecorder.FinishActive(host);
        var crashed = Last(service);
        // Assert.Single returns the only element, so this checks both that one recording was sent
        // and that it equals the file byte for byte.
        Assert.Equal(crashed, Assert.Single(board.Submitted));
        Assert.Equal("ticket-1", ReplayData.FromBytes(crashed).Ticket);

        // The next run is left before it ends: recorded with its own ticket, never sent.
        RunWorld.Load(host);
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame(RunWorld.Dt);
        }

        RunRecorder.FinishActive(host);
        Assert.Equal("ticket-2", ReplayData.FromBytes(Last(service)).Ticket);
        Assert.Single(board.Submitted);
    }

    [Fact]
    public void Offline_a_run_is_recorded_as_before_without_a_ticket()
    {
        // Null registers no board at all, while OfflineBoard registers one that is offline; both
        // must leave the ticket empty.
        foreach (var board in new IOnlineBoard?[] { null, new OfflineBoard() })
        {
            var (host, service) = Start(board);
            for (int i = 0; i < 120; i++)
            {
                host.RunFrame(RunWorld.Dt);
            }

            RunRecorder.FinishActive(host);
            var bytes = Last(service);
            // Reads the version directly from bytes 4 and 5, so the check doesn't depend on the
            // parser used on the next line.
            Assert.Equal(ReplayData.FormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
            Assert.Equal("", ReplayData.FromBytes(bytes).Ticket);
        }
    }

    [Fact]
    public void Only_an_endless_run_the_ghost_can_follow_is_taken_as_the_worlds_best()
    {
        ReplayData Run(int mode, int car = 1) => new()
        {
            RunSeed = 7, Car = car, Mode = mode, Level = 0, Ticket = "t",
            Start = new RunStartState(3.5, 3.25, 200, 1f, 0.01, 0.5f, 0),
            FrameCount = 300, Frames = [0x01, 0x00, 0x02, 0xFF, 0xFF, 0x80 | 40], TrackInterval = 0.1f,
        };

        // There is no assertion here: the valid recording passes by not throwing.
        ReplayService.CheckEndlessGhost(Run(ProgressKeys.EndlessMode).ToBytes());
        var damaged = Run(ProgressKeys.EndlessMode).ToBytes();
        // Flips one bit near the end and keeps the length, so only the content is damaged.
        damaged[^3] ^= 0x10;
        // Refused in turn: the wrong mode, car 99, the flipped bit, three bytes that are no
        // recording, and a file one byte over the size limit. Assert.Throws wants exactly
        // InvalidDataException, so a stray index or end-of-stream error would fail the test.
        foreach (var refused in new[] { Run(ProgressKeys.TimeTrialMode).ToBytes(), Run(ProgressKeys.EndlessMode, car: 99).ToBytes(), damaged, [1, 2, 3], new byte[ReplayService.GhostMaximumFileBytes + 1] })
        {
            Assert.Throws<InvalidDataException>(() => ReplayService.CheckEndlessGhost(refused));
        }
    }
}
