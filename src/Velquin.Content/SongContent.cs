using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Content;

/// <summary>
/// The content of every catalogue row: its synthesised song as a bundle (plain or encrypted),
/// or as the two built-in files the app ships for the rows it carries itself.
/// </summary>
public static class SongContent
{
    /// <summary>The 43 rows; only their names and paths matter here, not the server address.</summary>
    public static IReadOnlyList<SongDataModel> Catalogue() => SongCatalogue.Build(SongCatalogue.DefaultContentBaseUrl);

    /// <summary>The last path segment of the row's bundle address, e.g. "Cloud9_encrypted".</summary>
    public static string BundleFileName(SongDataModel row)
    {
        ArgumentNullException.ThrowIfNull(row);
        string url = row.songUrl;
        return url[(url.LastIndexOf('/') + 1)..];
    }

    /// <summary>Where the server serves the row's bundle, e.g. "asset_bundle/Velquin/Cloud9_encrypted".</summary>
    public static string BundleRelativePath(SongDataModel row) => SongCatalogue.BundlePath + BundleFileName(row);

    /// <summary>
    /// The row's bundle: its beat map as the asset <c>assetName</c> with the track <c>eventID</c>,
    /// and its audio (QOA) as the clip asset <c>assetName + ".audio"</c>.
    /// </summary>
    public static byte[] BuildPlainBundle(SongDataModel row) => BuildPlainBundle(row, SongSynth.Synthesise(row));

    /// <summary>The row's bundle from its song, already synthesised.</summary>
    public static byte[] BuildPlainBundle(SongDataModel row, SynthesisedSong song)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(song);
        byte[] audio = QoaEncoder.Encode(song.Samples, song.Channels, song.SampleRate);
        return BundleWriter.Write(row.assetName, song.BeatMap, audio);
    }

    /// <summary>The plain bundle encrypted as the game decrypts it (see docs/encrypted-bundle.md).</summary>
    /// <exception cref="ArgumentException">The password is empty or the salt is not 13 bytes.</exception>
    public static byte[] BuildEncryptedBundle(SongDataModel row, string password, byte[] salt) =>
        BuildEncryptedBundle(row, password, salt, () => SongSynth.Synthesise(row));

    /// <summary>The encrypted bundle of the row's song, which <paramref name="song"/> gives (called once, after the secrets are checked).</summary>
    public static byte[] BuildEncryptedBundle(SongDataModel row, string password, byte[] salt, Func<SynthesisedSong> song)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        // Checked before the song is made, which takes a while.
        if (password.Length == 0) throw new ArgumentException("the bundle password is empty", nameof(password));
        if (salt.Length != Encryption.SaltSize) throw new ArgumentException($"the bundle salt must be {Encryption.SaltSize} bytes, not {salt.Length}", nameof(salt));
        return BundleCrypto.Encrypt(BuildPlainBundle(row, song()), password, salt);
    }

    /// <summary>
    /// The files of a built-in song: "assetName.beatmap.json" (its clip named "assetName", the
    /// file beside it) and "assetName.qoa".
    /// </summary>
    public static (byte[] BeatMap, byte[] Audio) BuildBuiltInFiles(SongDataModel row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var song = SongSynth.Synthesise(row);
        return (BeatMapWriter.Write(song.BeatMap), QoaEncoder.Encode(song.Samples, song.Channels, song.SampleRate));
    }

    public static string BuiltInBeatMapFile(SongDataModel row) => row.assetName + ResourceFolder.BeatMapExtension;

    public static string BuiltInAudioFile(SongDataModel row) => row.assetName + ".qoa";
}
