using System.Text.RegularExpressions;

namespace Velquin.App.Tests;

/// <summary>
/// The folders of each project use each other one way, and each folder is its own namespace. A
/// new loop between folders fails here with the uses that close it. The edges listed in
/// <see cref="StillLooping"/> close a loop today; each one is work left, and the test also fails
/// once one of them is gone or closes no loop any more, so the list only shrinks.
/// </summary>
public sealed class FolderCycleTests
{
    private static readonly Dictionary<string, (string From, string To)[]> StillLooping = new()
    {
        ["Velquin.Engine"] =
        [
            // A component hears its contacts through its base class (OnCollisionEnter(Collision)),
            // and the world steps its physics.
            ("Scene", "Physics"),
        ],
        ["Velquin.Game"] =
        [
            // The replay record is written by the ball and the menu; its runner drives a headless run.
            ("Autoplay", "Replays"), ("Gameplay", "Replays"), ("Menu", "Replays"),
        ],
    };

    [Theory]
    [InlineData("Velquin.Engine")]
    [InlineData("Velquin.Engine.Raylib")]
    [InlineData("Velquin.Game")]
    [InlineData("Velquin.Content")]
    [InlineData("Velquin.App")]
    public void Folders_use_each_other_one_way(string project)
    {
        var graph = FolderGraph.Of(Path.Combine(RepoRoot(), "src", project));
        Assert.True(graph.Errors.Count == 0, "the sources did not compile here:\n" + string.Join("\n", graph.Errors.Take(10)));

        var listed = StillLooping.GetValueOrDefault(project, []);
        var gone = listed.Where(e => !graph.Edges.ContainsKey(e)).ToList();
        Assert.True(gone.Count == 0, "no longer used, take off the list: " + string.Join(", ", gone.Select(e => $"{e.From} -> {e.To}")));
        var open = listed.Where(e => !graph.Reaches(e.To, e.From)).ToList();
        Assert.True(open.Count == 0, "no longer closes a loop, take off the list: " + string.Join(", ", open.Select(e => $"{e.From} -> {e.To}")));

        var loops = graph.Cycles(listed);
        Assert.True(loops.Count == 0, string.Join("\n", loops.Select(group =>
            "these folders use each other in a loop: " + string.Join(", ", group) + "\n  " +
            string.Join("\n  ", graph.Inside(group, listed)))));
    }

    [Theory]
    [InlineData("Velquin.Engine")]
    [InlineData("Velquin.Engine.Raylib")]
    [InlineData("Velquin.Game")]
    [InlineData("Velquin.Content")]
    [InlineData("Velquin.App")]
    [InlineData("Velquin.ContentServer")]
    [InlineData("Velquin.ContentTools")]
    public void Each_folder_is_its_namespace(string project)
    {
        var root = Path.Combine(RepoRoot(), "src", project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts[0] is "bin" or "obj") continue;
            var expected = string.Join(".", parts[..^1].Prepend(project));
            var text = File.ReadAllText(file);
            var declared = Regex.Matches(text, @"^namespace\s+([\w.]+)", RegexOptions.Multiline)
                .Select(m => m.Groups[1].Value).ToList();
            // A file of global usings or assembly attributes declares no type and needs no namespace.
            var declaresTypes = Regex.IsMatch(text, @"^\s*(\w+\s+)*(class|struct|interface|enum|record|delegate)\s", RegexOptions.Multiline);
            if ((declared.Count == 0 && declaresTypes) || declared.Any(n => n != expected))
                wrong.Add($"{relative}: {string.Join(", ", declared.DefaultIfEmpty("(none)"))}, not {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velquin.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
