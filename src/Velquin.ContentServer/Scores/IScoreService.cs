using System.Text.Json;

namespace Velquin.ContentServer.Scores;

/// <summary>What the server answers to a score request: a status code and a JSON body.</summary>
public readonly record struct ScoreAnswer(int Status, byte[] Json)
{
    /// <summary>{"ok":false,"error":MESSAGE}: how every refusal reads.</summary>
    public static byte[] ErrorJson(string message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// The score tables behind "/scores/v1/": takes signed runs with their replays and answers a
/// song's table. The server itself only moves bytes: it reads at most <see cref="MaxBodyBytes"/>
/// of a body and calls these off the thread that read the request, as a check may take a while.
/// </summary>
public interface IScoreService
{
    /// <summary>The largest body read; a longer one is refused unread (413).</summary>
    int MaxBodyBytes { get; }

    /// <summary>Checks and keeps one run ("POST /scores/v1/runs").</summary>
    ScoreAnswer Submit(ReadOnlyMemory<byte> body);

    /// <summary>The best runs of one table, one a player ("GET /scores/v1/boards/ID?count=N").</summary>
    ScoreAnswer Table(string board, int count);
}
