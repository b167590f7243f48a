using Velquin.App.Commands;

namespace Velquin.App.Tests;

public sealed class EmbeddedPreviewTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task The_embedded_server_makes_a_built_in_songs_preview_on_its_first_request_and_keeps_it()
    {
        using var content = EmbeddedContent.Open(null, dir.Path);
        using var client = new HttpClient();

        byte[] served = await client.GetByteArrayAsync(content.BaseUrl + "asset_bundle/VelquinTrailer/Faded_trailer.mp3");

        // Whole bars up to 25 s (more than 22 s) at 128 kbit/s, starting with an MPEG-1 layer III frame header (or an ID3 tag).
        Assert.InRange(served.Length, 350_000, 410_000);
        Assert.True(served[0] == 0xFF && (served[1] & 0xFE) == 0xFA || served.AsSpan(0, 3).SequenceEqual("ID3"u8), Convert.ToHexString(served, 0, 4));
        // The preview player reads it as an MP3 clip of the same length: whole bars, up to 25 s.
        var clip = Velquin.Engine.Content.AudioClipReader.Read("Faded_trailer", served, allowMp3: true);
        Assert.InRange(clip.lengthAsDouble, 22.3, 25.1);
        string kept = Path.Combine(dir.Path, EmbeddedContent.FolderName, "asset_bundle", "VelquinTrailer", "Faded_trailer.mp3");
        Assert.Equal(served, File.ReadAllBytes(kept));
    }
}
