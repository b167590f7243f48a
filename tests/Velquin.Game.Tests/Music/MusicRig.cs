using Velquin.Engine;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Music;

/// <summary>
/// The menu's root object as far as the music needs it: an audio source, a music player and the
/// music controller, on a headless world, with songs written to a temporary folder.
/// </summary>
internal sealed class MusicRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly MusicGameController music;
    public readonly AudioSource audio;
    public readonly StubTrack track;
    public readonly string dir;

    public MusicRig(int freeTiles = 10, double frame = 1.0 / 60, float step = 1f / 120)
    {
        host = new HeadlessHost(null, frame, step);
        var root = host.World.CreateObject("menu");
        audio = root.AddComponent<AudioSource>();
        root.AddComponent<MusicPlayer>();
        music = root.AddComponent<MusicGameController>();
        music.bundles = new ContentLibrary();
        dir = Directory.CreateTempSubdirectory("velquin-music-").FullName;
        music.resources = new ResourceFolder(dir);
        track = new StubTrack(freeTiles);
        host.RunFrame();
    }

    public static SongDataModel Record(string asset = "Tune", float perfect = 18000f, bool isLocal = false, float pitch = 1f) =>
        new(asset, "http://127.0.0.1/" + asset, "mt/" + asset, asset, asset + "Track", "lb", pitch, 0, false, 20,
            perfect, false, isLocal, "", THEME.SNOW);

    /// <summary>Writes an encrypted bundle and points the record at it.</summary>
    public SongDataModel Downloaded(int[] samples, int clipSamples, float perfect = 18000f, string asset = "Tune")
    {
        var song = Record(asset, perfect);
        var bundle = SongFiles.Bundle(asset, SongFiles.BeatMapJson(asset, asset + ".audio", (song.eventID, samples)), SongFiles.Wav(clipSamples));
        song.localPath = SongFiles.EncryptTo(dir, song.eventID, bundle);
        return song;
    }

    /// <summary>Runs the set-up to its end; returns the failure text, or null when the song is ready.</summary>
    public string? Load(SongDataModel song)
    {
        bool ready = false;
        string? failure = null;
        music.Setup(song, () => ready = true, f => failure = f);
        music.setGamePlayController(track);
        host.RunUntil(() => ready || failure != null, 3);
        if (!ready && failure == null) throw new TimeoutException("the load neither finished nor failed");
        return failure;
    }

    public void LoadOrFail(SongDataModel song)
    {
        var failure = Load(song);
        Assert.Null(failure);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
