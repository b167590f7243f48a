using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Services.Online;

/// <summary>One line of a song's global table.</summary>
public readonly record struct GlobalEntry(int rank, string name, string player, int score, DateTime date)
{
    /// <summary>" 1      42  Ada (3fa2c1d0)  2027-01-01 22:30": rank, score, who, when.</summary>
    public string Line() =>
        $"{rank,2}  {score,6}  {name} ({player})  {date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}";

    /// <summary>" 1      42  Ada": what the leaderboard panel shows of a row.</summary>
    public string ScreenLine() => $"{rank,2}  {score,6}  {name}";
}

/// <summary>A score server that could not be reached or answered with a refusal; the message is one line.</summary>
public sealed class ScoreServerException(string message, bool keep) : Exception(message)
{
    /// <summary>Whether the run should be kept and sent again later (the server was down, stalled or busy).</summary>
    public bool Keep { get; } = keep;
}

/// <summary>
/// Sends this installation's runs to a score server and reads its tables. A run is first written
/// to the queue folder ("score-queue" in the data folder) and leaves it only when the server kept
/// it or refused it for good, so a server that is down, stalls or is busy loses nothing: the queue
/// is sent again with the next run, or with <see cref="SendQueued"/>.
/// </summary>
public sealed class ScoreClient : IDisposable
{
    public const string QueueFolderName = "score-queue";

    /// <summary>How long a request may take before the server counts as stalled.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient http;
    private readonly PlayerIdentity player;
    private readonly string queueFolder;

    /// <summary>The server's base address, ending in '/'.</summary>
    public string ServerUrl { get; }

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public ScoreClient(string serverUrl, PlayerIdentity player, string dataFolder, HttpMessageHandler? handler = null)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the score server address \"{serverUrl}\" is not an absolute http or https address");
        ServerUrl = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        this.player = player;
        queueFolder = Path.Combine(dataFolder, QueueFolderName);
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Velquin", "1"));
    }

    /// <summary>Runs waiting in the queue.</summary>
    public int QueuedCount => Directory.Exists(queueFolder) ? Directory.GetFiles(queueFolder, "*.json").Length : 0;

    /// <summary>
    /// Signs a run, puts it in the queue and sends the whole queue. Returns one line for the player:
    /// what the server said of this run, or why it stays queued.
    /// </summary>
    public string Post(string song, int score, DateTime endedAt, byte[] replay) => SendQueued(Queue(song, score, endedAt, replay)) ?? "";

    /// <summary>Signs a run and writes it to the queue (at once: nothing is sent); returns its file.</summary>
    public string Queue(string song, int score, DateTime endedAt, byte[] replay)
    {
        var submission = new ScoreSubmission { song = song, score = score, endedAt = endedAt, replay = replay };
        player.Sign(submission);
        Directory.CreateDirectory(queueFolder);
        string file = Path.Combine(queueFolder, ScoreSubmission.ReplayHash(replay)[..32] + ".json");
        AtomicFile.WriteAllBytes(file, submission.ToJson());
        return file;
    }

    /// <summary>Whether a line of <see cref="Post"/> or <see cref="SendQueued"/> says the server has the run.</summary>
    public static bool IsKept(string line) => line.StartsWith("Sent to the score server", StringComparison.Ordinal) || line == AlreadyKept;

    public const string AlreadyKept = "The score server has this run already";

    /// <summary>
    /// Sends every queued run, oldest first, until the server cannot be reached. Returns the line
    /// for <paramref name="mine"/> (or for the last run sent when none is named); null when the
    /// queue was empty.
    /// </summary>
    public string? SendQueued(string? mine = null)
    {
        if (!Directory.Exists(queueFolder)) return null;
        var files = new DirectoryInfo(queueFolder).GetFiles("*.json").OrderBy(f => f.LastWriteTimeUtc).Select(f => f.FullName).ToList();
        string? line = null;
        foreach (string file in files)
        {
            string said;
            try
            {
                said = Send(RegularFile.ReadAllBytes(file, ScoreSubmission.MaxBodyBytes));
                File.Delete(file);
            }
            catch (ScoreServerException e) when (e.Keep)
            {
                int waiting = files.Count(File.Exists);
                string kept = $"{e.Message}; the run is kept and sent later ({waiting} waiting)";
                Log.Info(kept);
                return kept;
            }
            catch (ScoreServerException e)
            {
                File.Delete(file);
                said = "The score server refused the run: " + e.Message;
                Log.Info(said);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                said = $"A queued run ({Path.GetFileName(file)}) cannot be read: {e.Message}";
                Log.Warn(said);
                continue;
            }
            if (mine == null || file == mine) line = said;
        }
        return line;
    }

    /// <summary>Sends one signed submission; returns the server's line when it kept the run (or had it already).</summary>
    /// <exception cref="ScoreServerException">Not kept: <see cref="ScoreServerException.Keep"/> says whether to try again.</exception>
    public string Send(byte[] submissionJson)
    {
        using var content = new ByteArrayContent(submissionJson);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var (status, doc) = Request(() => http.PostAsync(ServerUrl + "scores/v1/runs", content));
        using (doc)
        {
            string message = Field(doc, status == HttpStatusCode.OK ? "message" : "error");
            if (status == HttpStatusCode.OK)
            {
                Log.Info($"Score server {ServerUrl}: {message}");
                return $"Sent to the score server: {message}";
            }
            // A retry of a run the server kept while its answer was lost.
            if (status == HttpStatusCode.Conflict && message == "this run is kept already") return AlreadyKept;
            bool keep = status == HttpStatusCode.TooManyRequests || (int)status >= 500;
            throw new ScoreServerException(keep ? $"The score server at {ServerUrl} is busy ({message})" : message, keep);
        }
    }

    /// <summary>The best run of each player on a table, best first.</summary>
    /// <exception cref="ScoreServerException">The server cannot be reached or refused; the message is one line.</exception>
    public List<GlobalEntry> Table(string board, int count = 10)
    {
        var (status, doc) = Request(() => http.GetAsync(ServerUrl + "scores/v1/boards/" + Uri.EscapeDataString(board) + "?count=" + count.ToString(CultureInfo.InvariantCulture)));
        using (doc)
        {
            if (status != HttpStatusCode.OK) throw new ScoreServerException($"The score server at {ServerUrl} answered {(int)status}: {Field(doc, "error")}", (int)status >= 500);
            var rows = new List<GlobalEntry>();
            try
            {
                foreach (var run in doc.RootElement.GetProperty("runs").EnumerateArray())
                    rows.Add(new GlobalEntry(run.GetProperty("rank").GetInt32(), run.GetProperty("name").GetString() ?? "",
                        run.GetProperty("player").GetString() ?? "", run.GetProperty("score").GetInt32(),
                        ScoreSubmission.ParseTime(run.GetProperty("date").GetString() ?? "")));
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new ScoreServerException($"The score server at {ServerUrl} sent a table that cannot be read ({e.Message})", false);
            }
            return rows;
        }
    }

    private (HttpStatusCode, JsonDocument) Request(Func<Task<HttpResponseMessage>> send)
    {
        try
        {
            using var response = send().GetAwaiter().GetResult();
            byte[] body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            try
            {
                return (response.StatusCode, JsonDocument.Parse(body));
            }
            catch (JsonException)
            {
                throw new ScoreServerException($"The score server at {ServerUrl} answered {(int)response.StatusCode} without a score answer (is it a score server?)", (int)response.StatusCode >= 500);
            }
        }
        catch (TaskCanceledException)
        {
            throw new ScoreServerException($"The score server at {ServerUrl} did not answer within {Timeout.TotalSeconds:0} s", true);
        }
        catch (HttpRequestException e)
        {
            throw new ScoreServerException($"The score server at {ServerUrl} cannot be reached ({e.Message})", true);
        }
    }

    private static string Field(JsonDocument doc, string name) =>
        doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";

    public void Dispose() => http.Dispose();
}
