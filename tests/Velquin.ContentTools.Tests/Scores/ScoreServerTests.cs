/*
 * Drives the score service from both ends: forged or altered submissions are posted as raw bytes,
 * and ordinary play goes through ScoreClient and PlayerIdentity. Start joins a store, a service
 * and an HTTP server; Signed builds a submission and Post sends it and reads the answer. Tests
 * then look into the store itself, since an answer alone does not prove what was kept. The replays
 * come from TestReplays, which records each run once and hands the same bytes to every test.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velquin.ContentTools.Scores;
using Velquin.Game.Services.Online;

namespace Velquin.ContentTools.Tests.Scores;

/// <summary>
/// Runs sent over real HTTP to the content server's score routes: what is kept, what is refused
/// (in one line, with nothing stored) and how the game's client meets a server that is down.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ScoreServerTests(PostgresFixture postgres) : IDisposable
{
    /// <summary>
    /// The service's clock stands still at this moment, so times in submissions are set relative to
    /// it and not to the real date.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempFolder temp = new();

    private sealed class Server : IDisposable
    {
        public required ScoreStore Store;
        public required ContentServer.ContentServer Http;
        public required string Url;

        public void Dispose()
        {
            // The HTTP server stops first because its score routes use the store.
            Http.Dispose();
            Store.Dispose();
        }
    }

    /// <summary>
    /// The default of six runs a minute is the number the flood case and its expected text rely on;
    /// change them together.
    /// </summary>
    private Server Start(string kind = "sqlite", IReplayVerifier? verifier = null, int perMinute = 6)
    {
        // The Guid gives each call its own SQLite file. For "postgres" NewDatabase may skip the
        // test, so callers that pass it need a skippable test attribute.
        var store = ScoreStore.Open(kind == "postgres" ? postgres.NewDatabase() : temp.File($"scores-{Guid.NewGuid():N}.db"));
        var service = new ScoreService(store, verifier ?? TestReplays.Verifier, HeadlessReplayVerifier.BoardOfSong, perMinute) { clock = () => Now };
        var http = new ContentServer.ContentServer();
        string url = http.Start(temp.File("root"), scores: service);
        return new Server { Store = store, Http = http, Url = url };
    }

    /// <summary>
    /// Signing comes last so that the signature covers the values as set here; a caller that
    /// changes a field afterwards sends a broken signature. Without an end time the run ends a
    /// minute before the service's clock, which is in its past.
    /// </summary>
    private static ScoreSubmission Signed(ECDsa key, string song, int score, byte[] replay, string name = "Ada", DateTime? ended = null)
    {
        var s = new ScoreSubmission { name = name, song = song, score = score, endedAt = ended ?? Now.AddMinutes(-1), replay = replay };
        s.Sign(key);
        return s;
    }

    /// <summary>
    /// Takes bytes and not a submission, so that broken JSON can be sent too. The text is the
    /// answer's "error" if it has one, otherwise its "message"; an answer with neither throws and
    /// so fails the test.
    /// </summary>
    private static (HttpStatusCode status, string text) Post(string url, byte[] body)
    {
        using var http = new HttpClient();
        using var content = new ByteArrayContent(body);
        using var response = http.PostAsync(url + "scores/v1/runs", content).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        string text = doc.RootElement.TryGetProperty("error", out var e) ? e.GetString()! : doc.RootElement.GetProperty("message").GetString()!;
        return (response.StatusCode, text);
    }

    /// <summary>
    /// Each row names a case of the switch below, the status and a piece of the error text. The
    /// text is needed because cases share a status: 422 alone would not tell a false score from a
    /// practice run.
    /// </summary>
    public static TheoryData<string, int, string> Forgeries => new()
    {
        { "score-not-reproduced", 422, "the replay comes to a score of" },
        { "replay-edited-after-signing", 401, "the signature does not match" },
        { "replay-score-byte-edited-and-signed", 422, "comes to a score of" },
        { "replay-of-another-song", 422, "the replay is a run of \"SunnyDay\", not of \"Faded\"" },
        { "replay-of-other-content", 422, "the replay is of other song content" },
        { "practice-replay", 422, "practice" },
        { "someone-elses-replay-signed-anew", 409, "another player's run" },
        { "sql-in-the-name", 400, "the name holds" },
        { "name-too-long", 400, "longer than 20" },
        { "ends-in-the-future", 400, "in the future" },
        { "unknown-song", 404, "no song" },
        { "not-json", 400, "not valid JSON" },
        { "flood", 429, "more than 6 runs from this player in a minute" },
    };

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public void A_forgery_is_refused_in_one_line_and_nothing_is_stored(string forgery, int status, string said)
    {
        using var server = Start();
        using var ada = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var mallory = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (song, replay, score) = TestReplays.Run(0);
        // Counts the runs a case stores on purpose during its own preparation, so the final check
        // can tell them from a forgery that got in.
        long before = 0;
        byte[] body;
        switch (forgery)
        {
            case "score-not-reproduced":
                // The replay is genuine and the signature holds; only playing the run again shows
                // that the claim is one too high.
                body = Signed(mallory, song, score + 1, replay).ToJson();
                break;
            case "replay-edited-after-signing":
            {
                var s = Signed(mallory, song, score, replay);
                // The submission was signed over the unedited replay, so the bytes sent are no
                // longer the bytes signed.
                s.replay = TestReplays.EditOneByte(replay);
                body = s.ToJson();
                break;
            }
            case "replay-score-byte-edited-and-signed":
            {
                // The score inside the file and the claimed score agree, and the signature covers
                // the edited bytes. Only the events, which still play to the old score, give it
                // away.
                byte[] edited = TestReplays.EditScoreByte(replay, out int claimed);
                body = Signed(mallory, song, claimed, edited).ToJson();
                break;
            }
            case "replay-of-another-song":
            {
                var (other, otherReplay, otherScore) = TestReplays.Run(1);
                Assert.NotEqual(song, other);
                // The score is the one the other replay really reached, which leaves the song's
                // name as the only false claim.
                body = Signed(mallory, song, otherScore, otherReplay).ToJson();
                break;
            }
            case "someone-elses-replay-signed-anew":
                // Ada's run must be stored first: with no earlier copy in the store, Mallory's
                // would be an acceptable run.
                Assert.Equal(HttpStatusCode.OK, Post(server.Url, Signed(ada, song, score, replay).ToJson()).status);
                before = 1;
                body = Signed(mallory, song, score, replay, name: "Mallory").ToJson();
                break;
            case "replay-of-other-content":
                // Only the content hash inside the replay differs; its events and score stay as
                // recorded.
                body = Signed(mallory, song, score, TestReplays.OfOtherContent(replay)).ToJson();
                break;
            case "practice-replay":
            {
                // Parsing, marking and writing the replay again keeps the file well formed, so the
                // refusal is about the mark and not about damaged bytes.
                var practice = Velquin.Game.Replays.Replay.Parse(replay);
                practice.practiceMarker = 40;
                body = Signed(mallory, song, score, practice.ToBytes()).ToJson();
                break;
            }
            case "sql-in-the-name":
                body = Signed(mallory, song, score, replay, name: "x';DROP TABLE runs--").ToJson();
                break;
            case "name-too-long":
                // One character over the limit of 20.
                body = Signed(mallory, song, score, replay, name: new string('a', 21)).ToJson();
                break;
            case "ends-in-the-future":
                body = Signed(mallory, song, score, replay, ended: Now.AddHours(1)).ToJson();
                break;
            case "unknown-song":
                body = Signed(mallory, "NoSuchSong", score, replay).ToJson();
                break;
            case "not-json":
                body = "{\"version\":1,"u8.ToArray();
                break;
            case "flood":
            {
                // Six runs a minute from one key pass the gate (refused further on: their scores
                // are not reproduced); the seventh is stopped before its replay is played.
                for (int i = 0; i < 6; i++)
                    Assert.Equal(HttpStatusCode.UnprocessableEntity, Post(server.Url, Signed(mallory, song, score + 1 + i, replay).ToJson()).status);
                // This one claims the true score and would be kept on its own, so a 429 can only
                // come from the six before it.
                body = Signed(mallory, song, score, replay).ToJson();
                break;
            }
            default:
                // A row added to Forgeries without a case here fails at once.
                throw new ArgumentException(forgery);
        }
        var (got, text) = Post(server.Url, body);
        Assert.Equal(status, (int)got);
        Assert.Contains(said, text);
        Assert.DoesNotContain('\n', text);
        // Counts the whole store and not one table, so a run filed under another song or name
        // would show as well.
        Assert.Equal(before, server.Store.RunCount());
        // The count would also be 1 if Mallory's run had replaced Ada's, so the name is checked
        // too.
        if (forgery == "someone-elses-replay-signed-anew")
            Assert.Equal(["Ada"], server.Store.Top(HeadlessReplayVerifier.BoardOfSong(song)!, 10).Select(r => r.Name));
    }

    [Fact]
    public void A_copied_run_changed_so_it_still_reproduces_counts_only_as_its_senders_own_run()
    {
        using var server = Start();
        using var ada = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var mallory = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (song, replay, score) = TestReplays.Run(0);
        Assert.Equal(HttpStatusCode.OK, Post(server.Url, Signed(ada, song, score, replay).ToJson()).status);
        // A steering value an 8192th of a unit off changes no landing: a run of its own, which the
        // server cannot tell from a copy; it is kept as Mallory's, and Ada's stays Ada's.
        var (status, text) = Post(server.Url, Signed(mallory, song, score, TestReplays.EditOneSteer(replay), name: "Mallory").ToJson());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("kept", text);
        var table = server.Store.Top(HeadlessReplayVerifier.BoardOfSong(song)!, 10);
        Assert.Equal(["Ada", "Mallory"], table.Select(r => r.Name));
        // Names are chosen by the sender; the differing key ids are what shows two separate
        // players.
        Assert.NotEqual(table[0].KeyId, table[1].KeyId);
    }

    [Fact]
    public void Replays_checked_side_by_side_each_come_to_their_own_run()
    {
        // ToArray records the runs before the parallel part begins. Runs 0 and 2 are the same song
        // with the fall at different tiles, so state leaking between plays could show even where
        // the song is right.
        var runs = Enumerable.Range(0, 3).Select(TestReplays.Run).ToArray();
        var got = new (string song, int score)[12];
        Parallel.For(0, got.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (song, replay, _) = runs[i % runs.Length];
            var played = TestReplays.Verifier.Reproduce(song, replay);
            // Each pass writes only its own slot, so the array needs no lock, and slot i can be
            // matched with run i % 3 afterwards.
            got[i] = (played.Song, played.Score);
        });
        for (int i = 0; i < got.Length; i++) Assert.Equal((runs[i % 3].song, runs[i % 3].score), got[i]);
    }

    [Fact]
    public void A_replay_of_ten_megabytes_is_refused_unread()
    {
        using var server = Start();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (song, _, score) = TestReplays.Run(0);
        // 10 << 20 is 10,485,760 zero bytes and not a recorded run, yet the answer must be about
        // size and not about the contents.
        byte[] body = Signed(key, song, score, new byte[10 << 20]).ToJson();
        var (got, text) = Post(server.Url, body);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, got);
        Assert.Contains("larger than", text);
        Assert.Equal(0, server.Store.RunCount());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void Two_installations_post_runs_and_see_each_other_on_the_songs_table(string kind)
    {
        using var server = Start(kind);
        var (song, replayA, scoreA) = TestReplays.Run(0);
        // Run 2 is of the same song as run 0, so both land on one table; run 1 is of another song.
        var (_, replayB, scoreB) = TestReplays.Run(2);
        string board = HeadlessReplayVerifier.BoardOfSong(song)!;
        // Each folder stands for one installation, with its own key and its own client. Bo is not
        // renamed, so his row is checked against the name his identity came with.
        using var ada = PlayerIdentity.OpenOrCreate(Directory.CreateDirectory(temp.File("ada")).FullName);
        ada.Rename("Ada");
        using var bo = PlayerIdentity.OpenOrCreate(Directory.CreateDirectory(temp.File("bo")).FullName);
        using var clientA = new ScoreClient(server.Url, ada, temp.File("ada"));
        using var clientB = new ScoreClient(server.Url, bo, temp.File("bo"));
        Assert.StartsWith("Sent to the score server: kept", clientA.Post(song, scoreA, Now.AddMinutes(-2), replayA));
        Assert.StartsWith("Sent to the score server: kept", clientB.Post(song, scoreB, Now.AddMinutes(-1), replayB));
        Assert.Equal(0, clientA.QueuedCount + clientB.QueuedCount);

        var seenByA = clientA.Table(board);
        Assert.Equal(clientB.Table(board), seenByA);
        Assert.Equal(2, seenByA.Count);
        Assert.Contains(seenByA, r => r.name == "Ada" && r.score == scoreA && r.player == ada.ShortId);
        Assert.Contains(seenByA, r => r.name == bo.Name && r.score == scoreB && r.player == bo.ShortId);
        // A retry of a run whose answer was lost is no fault.
        Assert.Equal("The score server has this run already", clientA.Post(song, scoreA, Now.AddMinutes(-2), replayA));
    }

    [Fact]
    public void A_server_that_is_down_or_stalls_loses_no_run()
    {
        // The three clients below share this key and folder. That is how a run left waiting by one
        // client is found by the next after the first is disposed.
        using var key = PlayerIdentity.OpenOrCreate(temp.Path);
        var (song, replay, score) = TestReplays.Run(0);
        string dead = LoopbackServer.DeadUrl("");
        using (var down = new ScoreClient(dead, key, temp.Path))
        {
            string said = down.Post(song, score, Now.AddMinutes(-1), replay);
            Assert.Contains("cannot be reached", said);
            Assert.Contains("kept and sent later (1 waiting)", said);
            Assert.DoesNotContain('\n', said);
            Assert.Equal(1, down.QueuedCount);
            var e = Assert.Throws<ScoreServerException>(() => down.Table("B"));
            Assert.Contains("cannot be reached", e.Message);
        }

        // The connection is accepted but left without an answer for 30 seconds, well past the
        // client's limit of 5, so this tests the timeout and not a refused connection.
        using (var stalled = new LoopbackServer(async (_, s) => await Task.Delay(TimeSpan.FromSeconds(30))))
        using (var slow = new ScoreClient(stalled.Url(""), key, temp.Path))
        {
            string said = slow.SendQueued()!;
            Assert.Contains("did not answer within 5 s", said);
            // After a timeout the client cannot know whether the run arrived, so it must stay
            // queued; sending it twice does no harm, as the server recognises a run it has.
            Assert.Equal(1, slow.QueuedCount);
        }

        using var server = Start();
        using var up = new ScoreClient(server.Url, key, temp.Path);
        Assert.StartsWith("Sent to the score server: kept", up.SendQueued());
        Assert.Equal(0, up.QueuedCount);
        // Three attempts to send, one run stored.
        Assert.Equal(1, server.Store.RunCount());
    }

    [Fact]
    public void The_player_key_is_made_once_kept_private_and_never_shown()
    {
        string id;
        string privateKey;
        using (var made = PlayerIdentity.OpenOrCreate(temp.Path))
        {
            id = made.KeyId;
            // Read straight from the key file, because the test needs the secret itself to search
            // for it in what the identity and the submission put out.
            privateKey = JsonDocument.Parse(File.ReadAllBytes(temp.File(PlayerIdentity.FileName))).RootElement.GetProperty("privateKey").GetString()!;
            Assert.DoesNotContain(privateKey, made.ToString());
        }
        using var again = PlayerIdentity.OpenOrCreate(temp.Path);
        // The same id after reopening shows that the stored key was read and not replaced by a new
        // one.
        Assert.Equal(id, again.KeyId);
        // .NET does not support Unix file modes on Windows, so the owner-only mode is checked on
        // other systems only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp.File(PlayerIdentity.FileName)));
        Assert.Throws<ArgumentException>(() => again.Rename("Robert'); --"));
        var submission = new ScoreSubmission { song = "Faded", score = 1, endedAt = Now, replay = [1] };
        again.Sign(submission);
        Assert.DoesNotContain(privateKey, Encoding.UTF8.GetString(submission.ToJson()));
        Assert.True(submission.SignatureHolds(out _));
    }

    public void Dispose() => temp.Dispose();
}
