using System.Diagnostics;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Scene;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>
/// The game's scene on the virtual clock with a fresh preference store and data folder; the
/// player's hands are scripted touches and keys, given at the widgets' screen rectangles.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    private readonly IDisposable prefs;
    public readonly PreferenceStore store;
    public readonly HeadlessHost host = new();
    public readonly ScriptedTouchSource touches = new();
    public readonly ScriptedUiInput keys = new();
    public readonly GameScene scene;
    public readonly string dataFolder;

    public MenuRig(string contentBaseUrl, string dataFolder, PreferenceStore? store = null, VideoFill videoFill = VideoFill.Fill)
    {
        this.store = store ?? new PreferenceStore();
        prefs = Prefs.Use(this.store);
        this.dataFolder = dataFolder;
        host.World.Input.Source = touches;
        host.World.UiInput.Source = keys;
        // A library of bundles of its own: a scene setting up a song unloads every bundle of its
        // library, which must not be another test's, loading its song at the same time.
        scene = GameScene.Create(host.World, contentBaseUrl, bundles: new ContentLibrary(), dataFolder: dataFolder, videoFill: videoFill);
        host.RunFrame();
    }

    public MenuController Menu => scene.Menu;

    public LocalVideoNetwork Videos => scene.Root.GetComponent<LocalVideoNetwork>()!;

    public World World => host.World;

    public double Now => World.Time.timeAsDouble;

    public SongDataModel Song(string name) => scene.FindSong(name)!;

    public ScrollIndexCallback Row(int index)
    {
        var list = Menu.scrollRect!;
        if (list.GetCell(index) == null)
        {
            list.Select(index);
            host.RunFrame();
        }
        return list.GetCell(index)!.GetComponent<ScrollIndexCallback>()!;
    }

    public static Button ButtonIn(Component under, string name) =>
        Find(under.transform, name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

    public static Transform? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Touch position (from the bottom left) of the middle of a widget.</summary>
    public static Vector2 Centre(Component widget)
    {
        var r = widget.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2, Screen.height - (r.y + r.height / 2));
    }

    /// <summary>Presses and releases a finger on the button, as a player would.</summary>
    public void Tap(Button button)
    {
        touches.Press(Centre(button));
        host.RunFrame();
        touches.Release();
        host.RunFrame();
    }

    public void Key(Key key)
    {
        keys.Press(key);
        host.RunFrame();
        keys.Release(key);
        host.RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        double until = Now + seconds;
        while (Now < until) host.RunFrame();
    }

    /// <summary>Frames until <paramref name="done"/>, paced by the real clock while bytes come over the network.</summary>
    public void PumpUntil(Func<bool> done, string what, LogCapture? log = null, double realSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        double start = Now;
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"{what}: still waiting after {realSeconds} s (progress {Menu.progressText?.text}, failure {Menu.loadFailure ?? "none"}); log: {string.Join(" | ", log?.Entries.Select(e => e.Message) ?? [])}");
            host.RunFrame();
            // While bytes are on their way the game clock keeps to the real one, as in the window:
            // the stall rule counts game seconds, the network real ones.
            double ahead = (Now - start) - wall.Elapsed.TotalSeconds;
            if (Menu.isDownloading && ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
        }
    }

    public void Dispose()
    {
        World.Destroy(scene.Root);
        prefs.Dispose();
    }
}
