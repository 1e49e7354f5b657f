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

    [Theory]
    [InlineData("", 20261226)]
    [InlineData("LNqEo1wd1AvIHNeIH0Ferjt33I3p9TGb29ZSSJl9VUc", 20240229)]
    public void A_daily_challenges_day_is_kept_in_format_4_with_or_without_a_ticket(string ticket, int day)
    {
        var sample = Sample(ticket);
        sample.ChallengeDay = day;
        var bytes = sample.ToBytes();
        Assert.Equal(ReplayData.ChallengeFormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        var back = ReplayData.FromBytes(bytes);
        Assert.Equal((ticket, day, 1.25), (back.Ticket, back.ChallengeDay, back.Figure("Distance")));
    }

    [Theory]
    [InlineData(20261232)]
    [InlineData(20250229)]
    [InlineData(20261300)]
    [InlineData(-1)]
    [InlineData(261226)]
    public void A_challenge_day_that_is_no_date_is_neither_written_nor_read(int day)
    {
        var sample = Sample("");
        sample.ChallengeDay = day;
        Assert.Throws<InvalidOperationException>(() => sample.ToBytes());

        // The same field forged into a sound file (its checksum made to fit) is refused on reading.
        sample.ChallengeDay = 20261226;
        var bytes = sample.ToBytes();
        int at = IndexOf(bytes, BitConverter.GetBytes(20261226));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), day);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32C.Of(bytes.AsSpan(0, bytes.Length - 4)));
        Assert.Contains("challenge day", Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(bytes)).Message);
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        int at = haystack.AsSpan().IndexOf(needle);
        Assert.True(at > 0);
        return at;
    }

    [Fact]
    public void A_ticket_longer_than_a_recording_keeps_is_not_written()
    {
        Assert.Throws<InvalidOperationException>(() => Sample(new string('x', ReplayData.MaximumTicketLength + 1)).ToBytes());
    }
}
