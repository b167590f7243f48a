using System.Diagnostics;
using System.Globalization;
using Velquin.ContentServer;
using Velquin.Content.Previews;

namespace Velquin.ContentTools;

/// <summary>
/// Writes the whole content tree for a static host or a CDN: the encrypted bundle of every
/// downloadable song and the preview of every song, made in parallel. Each song is rendered once
/// for its bundle and its preview, at most <see cref="SongTreeBuild.MostRendersAtOnce"/> at a time
/// whatever the number of jobs; the other jobs encode and write meanwhile. Every file is made
/// again unless the last build with the same inputs left it as it is; only new or changed files
/// are written, so a second run over the same tree rewrites nothing.
/// </summary>
internal sealed class BuildCommand : IContentCommand
{
    private const string Out = "--out";
    private const string Jobs = "--jobs";

    public string Name => "build";
    public string Usage => $"{Program.Name} build {Out} DIR [{Jobs} N] {BundleSecretOptions.Usage}";
    public string Summary => "write the whole content tree (every downloadable song's bundle, every song's preview) into DIR";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, [Out, Jobs, .. BundleSecretOptions.Names]);
        parsed.RequirePositionals();
        string root = parsed.Value(Out) ?? throw new UsageException($"{Out} DIR is required");
        int jobs = ParseJobs(parsed.Value(Jobs));
        (string password, byte[] salt) = BundleSecretOptions.Resolve(parsed);

        var clock = Stopwatch.StartNew();
        string stamp = new SongContentTree(password, salt).Stamp;
        var build = new SongTreeBuild(password, salt, Math.Min(jobs, SongTreeBuild.MostRendersAtOnce));
        IReadOnlyList<BuiltFile> files = ContentTreeBuilder.Build(root, build.Paths, build, jobs, stamp: stamp);
        foreach (BuiltFile file in files)
        {
            if (file.Outcome == BuildOutcome.Failed) stderr.WriteLine($"{Program.Name} build: {file.RelativePath}: {file.Error}".ReplaceLineEndings(" "));
            else stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file.RelativePath}: {file.Length} bytes, {(file.Outcome == BuildOutcome.Written ? "written" : "unchanged")} ({file.Time.TotalSeconds:0.00} s)"));
        }
        int written = files.Count(f => f.Outcome == BuildOutcome.Written);
        int unchanged = files.Count(f => f.Outcome == BuildOutcome.Unchanged);
        int failed = files.Count - written - unchanged;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFullPath(root)}: {files.Count} files, {written} written, {unchanged} unchanged, {failed} failed, in {clock.Elapsed.TotalSeconds:0.0} s"));
        return failed == 0 ? 0 : 1;
    }

    private static int ParseJobs(string? text)
    {
        if (text == null) return Environment.ProcessorCount;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int jobs) || jobs < 1 || jobs > 256)
            throw new UsageException($"{Jobs} must be a number from 1 to 256");
        return jobs;
    }
}
