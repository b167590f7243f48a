/*
 * Runs one benchmark, chosen by the first command-line argument, and returns its result as the
 * process's exit code. The remaining arguments go on unread to the chosen benchmark, which gives
 * them their meaning. Names must match exactly, in lower case; anything else falls through to the
 * usage text.
 */
namespace Velquin.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // No argument becomes an empty name, which matches no case and so leads to the usage text
        // without indexing an empty array.
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            // The slice drops the benchmark's own name. It cannot go out of range, since a case
            // matches only when a first argument exists; with nothing after the name it is an
            // empty array.
            case "server": return ServerBenchmark.Run(args[1..]);
            case "gameplay": return GameplayBenchmark.Run(args[1..]);
            case "endless": return EndlessBenchmark.Run(args[1..]);
            case "content": return ContentBenchmark.Run(args[1..]);
            case "audio": return AudioClockBenchmark.Run(args[1..]);
            case "window": return WindowBenchmark.Run(args[1..]);
            case "mp3": return Mp3Benchmark.Run(args[1..]);
            case "music": return MusicBenchmark.Run(args[1..]);
            // Calls the report with a single section and so skips the synthesis and figures of the
            // full music run. The row numbers are parsed here, so one that is not a whole number
            // throws before the report starts.
            case "previews": Music.MusicReport.Run(args[1..].Select(int.Parse).ToHashSet(), [new Music.PreviewSection()]); return 0;
            case "sections": return Music.MusicSections.RunSome(args[1..]);
            case "import": return ImportBenchmark.Run(args[1..]);
            case "startup": return StartupBenchmark.Run(args[1..]);
            case "choose": return ChooseSongBenchmark.Run(args[1..]);
            case "idle": return IdleBenchmark.Run(args[1..]);
            case "scores": return ScoresBenchmark.Run(args[1..]);
            // Shares its class with the scores benchmark but enters through another method.
            case "verify": return ScoresBenchmark.Verify(args[1..]);
            case "replay": return ReplayBenchmark.Run(args[1..]);
            default:
                // This text is kept by hand apart from the cases above, so a new or renamed
                // benchmark needs a change in both places.
                Console.WriteLine("usage: Velquin.Bench gameplay [SECONDS] | gameplay catalogue [PLAYS] | content | server [...]");
                Console.WriteLine("  gameplay  a generated song through three plays headless: landing error, speed, allocations, memory");
                Console.WriteLine("  endless [PLAYS]  every song of the catalogue in endless mode: on its beat to play PLAYS+1 (50) or a fair fall");
                Console.WriteLine("  gameplay catalogue [PLAYS]  every catalogue song headless over PLAYS plays (10): landing error against the heard song");
                Console.WriteLine("  content   synthesis speed, bundle build time, decrypt-and-open time of the largest bundle");
                Console.WriteLine("  music [ROW...]  how the songs sound: repetition, timbre, beat on small speakers, peaks, loudness, previews");
                Console.WriteLine("  previews [ROW...]  the music benchmark's preview section alone: our MP3 encoder against LAME");
                Console.WriteLine("  sections NAME[,NAME] [ROW...]  some of the music benchmark's sections (variety: the first part; edges, codec, spectrum, loudness, stereo, beat, structure, previews)");
                Console.WriteLine("  server    bundles, a small file and a 404 from the content server beside nginx on loopback");
                Console.WriteLine("  window    frame times at 540x960 under autoplay (needs a display)");
                Console.WriteLine("  startup   the built program's opening card and song list after its start (needs a display)");
                Console.WriteLine("  idle [SECONDS]  processor time and memory of the window standing still on the list, settings, a paused run, a result (needs a display)");
                Console.WriteLine("  scores [RUNS]  the score server: processor time to check a 3-minute replay; runs/s into SQLite and PostgreSQL on one core");
                Console.WriteLine("  verify [ROUNDS [STEPS]]  the score server's check of a 3-minute replay alone: ROUNDS (7) checks a frame length (STEPS steps a frame alone)");
                Console.WriteLine("  replay [SECONDS]  replay size per minute of play by each hand and a worst case; playing one back; the ghost's cost per frame");
                Console.WriteLine("  choose    a downloaded song chosen in the list to its first playable frame");
                Console.WriteLine("  import truth [N] | import speed | import real [SONG]  catalogue songs through MP3 and back through the importer; a 4-minute import; recorded songs (docs/import.md)");
                // Asking for nothing is treated as a request for help and succeeds with 0; an
                // unknown name returns 2, so a script can tell that no benchmark ran.
                return which.Length == 0 ? 0 : 2;
        }
    }
}
