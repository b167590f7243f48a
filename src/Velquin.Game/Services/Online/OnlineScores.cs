using System.Collections.Concurrent;
using Velquin.Engine;

namespace Velquin.Game.Services.Online;

/// <summary>
/// The game's side of a score server while it runs: runs are sent and tables fetched on a
/// background thread (a server that stalls never holds up a frame), and what came back is handed
/// to the main thread by <see cref="Pump"/>, called once a frame.
/// </summary>
public sealed class OnlineScores : IDisposable
{
    private readonly ScoreClient client;
    private readonly PlayerIdentity player;
    private readonly ConcurrentQueue<Action> done = new();
    // One request at a time, in order: a run is sent before the table that should show it is read.
    private readonly SemaphoreSlim one = new(1, 1);
    private int pending;

    public string ServerUrl => client.ServerUrl;
    public PlayerIdentity Player => player;

    /// <summary>Requests under way or answered but not yet pumped.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0;

    private OnlineScores(ScoreClient client, PlayerIdentity player)
    {
        this.client = client;
        this.player = player;
    }

    /// <summary>
    /// Connects to <paramref name="serverUrl"/> as the player kept in <paramref name="identityFolder"/>
    /// (made there on the first start), queueing runs in <paramref name="dataFolder"/>; then sends
    /// what an earlier session left queued.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an http or https address.</exception>
    /// <exception cref="IOException">The player's identity cannot be read or made.</exception>
    public static OnlineScores Open(string serverUrl, string identityFolder, string dataFolder, HttpMessageHandler? handler = null)
    {
        var player = PlayerIdentity.OpenOrCreate(identityFolder);
        try
        {
            var online = new OnlineScores(new ScoreClient(serverUrl, player, dataFolder, handler), player);
            Log.Info($"Runs go to the score server {online.ServerUrl} as {player}");
            if (online.client.QueuedCount > 0) online.Background(() => online.client.SendQueued(), _ => { });
            return online;
        }
        catch
        {
            player.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Queues a run at once (so a game closed a moment later still has it) and sends it in the
    /// background; <paramref name="said"/> gets the one line for the player on the main thread.
    /// </summary>
    public void Post(string song, int score, DateTime endedAt, byte[] replay, Action<string> said)
    {
        string file;
        try
        {
            file = client.Queue(song, score, endedAt, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string line = $"The run could not be queued for the score server: {e.Message}";
            Log.Warn(line);
            said(line);
            return;
        }
        Background(() => client.SendQueued(file), said);
    }

    /// <summary>Fetches a table; <paramref name="then"/> gets its rows, or null and the one-line reason.</summary>
    public void FetchTable(string board, Action<List<GlobalEntry>?, string?> then)
    {
        Interlocked.Increment(ref pending);
        Task.Run(() =>
        {
            one.Wait();
            try
            {
                var rows = client.Table(board);
                done.Enqueue(() => then(rows, null));
            }
            catch (ScoreServerException e)
            {
                Log.Warn(e.Message);
                done.Enqueue(() => then(null, e.Message));
            }
            finally
            {
                one.Release();
            }
        });
    }

    private void Background(Func<string?> work, Action<string> said)
    {
        Interlocked.Increment(ref pending);
        Task.Run(() =>
        {
            one.Wait();
            string line;
            try
            {
                line = work() ?? "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                line = $"The run could not be queued for the score server: {e.Message}";
                Log.Warn(line);
            }
            finally
            {
                one.Release();
            }
            // The terminal shows what went wrong; the log file keeps every line.
            if (line.Length > 0 && !ScoreClient.IsKept(line)) Log.Warn(line);
            done.Enqueue(() => said(line));
        });
    }

    /// <summary>Calls what came back since the last call, on the calling (main) thread.</summary>
    public void Pump()
    {
        while (done.TryDequeue(out var action))
        {
            Interlocked.Decrement(ref pending);
            action();
        }
    }

    public void Dispose()
    {
        client.Dispose();
        player.Dispose();
    }
}
