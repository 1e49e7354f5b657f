using System.Buffers.Binary;
using Overtake.Engine.Replay;

namespace Overtake.Engine.Tests;

/// <summary>
/// The online board's ticket rides in the header of the run it was issued for; a run without one is written
/// exactly as before, so every recording already kept (and every player's game before this one) reads the same.
/// </summary>
public sealed class RecordingTicketTests
{
    private static ReplayData Sample(string ticket) => new()
    {
        RunSeed = 7, Car = 1, Mode = 0, Level = 0, Ticket = ticket,
        Start = new RunStartState(3.5, 3.25, 200, 1f, 0.01, 0.5f, 0),
        FrameCount = 300, Frames = [0x01, 0x00, 0x02, 0xFF, 0xFF, 0x80 | 40], TrackInterval = 0.1f,
        Figures = { ("Distance", 1.25) },
    };

    [Fact]
    public void A_ticket_is_kept_in_format_3_and_a_run_without_one_stays_format_2()
    {
        var plain = Sample("").ToBytes();
        Assert.Equal(ReplayData.FormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(4)));
        Assert.Equal("", ReplayData.FromBytes(plain).Ticket);

        var ticketed = Sample("LNqEo1wd1AvIHNeIH0Ferjt33I3p9TGb29ZSSJl9VUc").ToBytes();
        Assert.Equal(ReplayData.TicketFormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(ticketed.AsSpan(4)));
        var back = ReplayData.FromBytes(ticketed);
        Assert.Equal(("LNqEo1wd1AvIHNeIH0Ferjt33I3p9TGb29ZSSJl9VUc", 1.25, 300), (back.Ticket, back.Figure("Distance"), back.FrameCount));

        // The checksum covers the ticket as it does the rest.
        for (int bit = 0; bit < ticketed.Length * 8; bit += 3)
        {
            var flipped = (byte[])ticketed.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(flipped));
        }
    }

    [Fact]
    public void A_ticket_longer_than_a_recording_keeps_is_not_written()
    {
        Assert.Throws<InvalidOperationException>(() => Sample(new string('x', ReplayData.MaximumTicketLength + 1)).ToBytes());
    }
}
