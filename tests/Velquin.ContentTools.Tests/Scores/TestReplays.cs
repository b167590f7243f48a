using System.Security.Cryptography;
using System.Text;
using Velquin.ContentTools.Scores;

namespace Velquin.ContentTools.Tests.Scores;

/// <summary>Replays for the score tests, and the verifier that plays them.</summary>
internal static class TestReplays
{
    /// <summary>A stand-in replay: song, score and a checksum, so an edited byte is caught.</summary>
    public static (string song, byte[] replay, int score) Run(int n)
    {
        string song = n == 1 ? "SunnyDay" : "Faded";
        int score = 10 + n * 7;
        byte[] body = Encoding.UTF8.GetBytes($"FAKE|{song}|{score}|{n}");
        return (song, [.. body, .. SHA256.HashData(body)], score);
    }

    public static byte[] EditOneByte(byte[] replay)
    {
        byte[] edited = (byte[])replay.Clone();
        edited[edited.Length / 3] ^= 0x01;
        return edited;
    }

    public static IReplayVerifier Verifier { get; } = new FakeVerifier();

    private sealed class FakeVerifier : IReplayVerifier
    {
        public ReproducedRun Reproduce(string song, byte[] replay)
        {
            if (replay.Length < 33 || !SHA256.HashData(replay.AsSpan(0, replay.Length - 32)).AsSpan().SequenceEqual(replay.AsSpan(replay.Length - 32)))
                throw new ReplayRefusedException("the replay is damaged");
            string[] parts = Encoding.UTF8.GetString(replay, 0, replay.Length - 32).Split('|');
            if (parts[1] != song) throw new ReplayRefusedException($"the replay is a run of \"{parts[1]}\", not of \"{song}\"");
            return new ReproducedRun(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), "ONE_STAR");
        }
    }
}
