#:property PublishAot=false
// Reads the test results (.trx files) under a folder and fails when a test that needs the desktop
// was skipped: a window, the sound device or raylib's native library. CI has a display and a sound
// device, so such a skip would hide what the test is there to catch. These tests give a reason
// that begins with "[desktop]"; every test of Velquin.Engine.Raylib.Tests counts too, whatever its
// reason. Tests skipped for other reasons are listed and do not fail the run.
//   dotnet run .ci/desktop-skips.cs -- RESULTS_FOLDER
using System.Xml.Linq;

if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: dotnet run .ci/desktop-skips.cs -- RESULTS_FOLDER");
    return 2;
}
string[] files = Directory.GetFiles(args[0], "*.trx", SearchOption.AllDirectories);
XNamespace ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
const string DesktopProject = "Velquin.Engine.Raylib.Tests";
int results = 0;
var projects = new HashSet<string>();
var failing = new List<string>();
var allowed = new List<string>();
foreach (string file in files)
{
    var doc = XDocument.Load(file);
    var assemblyOf = doc.Descendants(ns + "UnitTest").ToDictionary(
        u => (string?)u.Attribute("id") ?? "",
        u => Path.GetFileNameWithoutExtension((string?)u.Element(ns + "TestMethod")?.Attribute("codeBase") ?? ""));
    foreach (var r in doc.Descendants(ns + "UnitTestResult"))
    {
        results++;
        string assembly = assemblyOf.GetValueOrDefault((string?)r.Attribute("testId") ?? "", "");
        projects.Add(assembly);
        if ((string?)r.Attribute("outcome") != "NotExecuted") continue;
        string reason = r.Descendants(ns + "Message").FirstOrDefault()?.Value.Trim() ?? "(no reason given)";
        string line = $"  {assembly}: {(string?)r.Attribute("testName")}: {reason}";
        if (reason.StartsWith("[desktop]", StringComparison.Ordinal) || assembly == DesktopProject) failing.Add(line);
        else allowed.Add(line);
    }
}
if (!projects.Contains(DesktopProject))
{
    Console.Error.WriteLine($"desktop-skips: no results of {DesktopProject} among {files.Length} result file(s) in {args[0]}");
    return 1;
}
foreach (string line in allowed) Console.WriteLine("skipped, allowed:" + line);
if (failing.Count > 0)
{
    Console.Error.WriteLine($"desktop-skips: {failing.Count} window or sound test(s) skipped, though CI has a display and a sound device:");
    foreach (string line in failing) Console.Error.WriteLine(line);
    return 1;
}
Console.WriteLine($"desktop-skips: {results} test results in {files.Length} file(s), no window or sound test skipped");
return 0;
