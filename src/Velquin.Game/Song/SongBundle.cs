namespace Velquin.Game.Song;

public static class SongBundle
{
    /// <summary>
    /// The largest song bundle read, a downloaded (encrypted) one or one of the library. The file
    /// is read whole, and a decrypted one is as large again, so a larger one is refused before
    /// any of it is read; the biggest song bundle is a few MiB.
    /// </summary>
    public const long MaxBytes = 256L * 1024 * 1024;
}
