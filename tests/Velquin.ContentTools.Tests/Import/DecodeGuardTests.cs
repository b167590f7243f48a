/*
 * Runs small fake decoders through DecodeGuard under short limits and checks how each call ends:
 * in a refusal, in the decoder's own result or in its own exception. The fakes share one
 * zero-filled buffer, read through the guard's stream, and one reports progress through Advance
 * instead.
 */
using System.Diagnostics;
using Velquin.Content.Import;

namespace Velquin.ContentTools.Tests.Import;

public sealed class DecodeGuardTests
{
    /// <summary>
    /// As the expected messages show, 0.3 s without progress is a stall, and the 1.5 s limit is
    /// printed as 2 s.
    /// </summary>
    private static readonly DecodeBounds Quick = new(TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(1.5), TimeSpan.Zero);

    private static readonly byte[] File = new byte[4096];

    /// <summary>Decoders that never end: one spins without reading, one reads the same bytes again and again.</summary>
    public static TheoryData<string, string> Stuck => new()
    {
        { "spins", "stops decoding (nothing read or decoded for 0.3 s)" },
        { "rereads", "does not finish decoding within 2 s" },
        { "emits", "does not finish decoding within 2 s" },
    };

    [Theory]
    [MemberData(nameof(Stuck))]
    public void A_decoder_that_stalls_or_loops_is_refused_in_one_line_within_its_bound(string how, string message)
    {
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<ImportRefusedException>(() => DecodeGuard.Run("OGG", File.Length, g =>
        {
            using var stream = g.Open(File);
            var buffer = new byte[64];
            long spins = 0;
            while (true)
            {
                // Rereading and Advance both count as progress, so only "spins" meets the stall
                // limit; the others run on to the overall one.
                if (how == "spins") spins++;
                else if (how == "rereads") { stream.Position = 0; stream.ReadExactly(buffer); }
                else g.Advance(1024);
                // Gives the lambda the int result from which Run's type is inferred; spins would
                // have to overflow to get here.
                if (spins < 0) return 0;
            }
        }, Quick));
        Assert.Equal($"the OGG file {message}; it may be damaged", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 10);
    }

    [Fact]
    public void A_refused_decoders_next_read_throws_so_its_thread_ends()
    {
        // Set in the finally block, which the endless loop reaches only by an exception.
        var ended = new ManualResetEventSlim();
        Assert.Throws<ImportRefusedException>(() => DecodeGuard.Run<int>("MP3", File.Length, g =>
        {
            try
            {
                using var stream = g.Open(File);
                while (true) { stream.Position = 0; stream.ReadByte(); }
            }
            finally { ended.Set(); }
        }, Quick));
        Assert.True(ended.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_decoder_that_finishes_gives_its_result_or_its_own_exception()
    {
        Assert.Equal(4096, DecodeGuard.Run("MP3", File.Length, g => { using var s = g.Open(File); return s.Read(new byte[8192]); }, Quick));
        var e = Assert.Throws<InvalidDataException>(() => DecodeGuard.Run<int>("MP3", File.Length, _ => throw new InvalidDataException("bad frame"), Quick));
        Assert.Equal("bad frame", e.Message);
    }
}
