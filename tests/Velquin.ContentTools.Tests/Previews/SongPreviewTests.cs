/*
 * Checks song previews as PCM, as an encoded MP3 heard through a decoder, and as a list of paths
 * offered to the content server. The first test takes its frame count from PreviewAudio.Cut and
 * derives from it the limits for the PCM, the file size and the decoded length. The second
 * compares the paths with the catalogue's trailer addresses.
 */
using Velquin.Content.Mp3;
using Velquin.Content.Previews;
using Velquin.ContentTools.Tests.Synth;
using Velquin.Game.Song;

namespace Velquin.ContentTools.Tests.Previews;

public sealed class SongPreviewTests
{
    private const string Base = "http://127.0.0.1:1/";

    [Theory]
    [InlineData(1)] // built in
    [InlineData(3)]
    public void A_preview_of_whole_phrases_up_to_25_seconds_is_a_stereo_MP3_at_128_kbit_that_a_stock_decoder_plays_as_the_cut_song(int row)
    {
        var song = Songs.Song(row);
        short[] pcm = SongPreview.BuildPcm(Songs.Row(row));
        // Cut is given one channel, so its length counts frames, while the stereo PCM holds twice
        // as many values.
        int frames = PreviewAudio.Cut(song.Channel(0), song.SampleRate, song.DropStartSample, song.Plan.SamplesPerBar, SongPreview.DropSectionBars(song.Plan)).Length;

        byte[] mp3 = SongPreview.Build(Songs.Row(row));

        Assert.Equal(mp3, SongPreview.Build(Songs.Row(row)));
        Assert.Equal(2 * frames, pcm.Length);
        double seconds = (double)frames / 44100;
        Assert.InRange(seconds, 17, 25);
        // At 128 kbit/s a second takes 16,000 bytes, so a 20-second preview must have between
        // 316,800 and 325,200 bytes.
        Assert.InRange(mp3.Length, 128_000 / 8 * seconds * 0.99, 128_000 / 8 * seconds * 1.01 + 2000);
        var decoded = Mp3Decoding.Of(mp3);
        Assert.Equal((44100, 2), (decoded.SampleRate, decoded.Channels));
        // The decoder may return the encoder's delay and up to three frames of 1152 samples more,
        // for both channels, but nothing of the cut may be missing.
        Assert.InRange(decoded.Samples.Length, pcm.Length, pcm.Length + 2 * (Mp3Encoder.EncoderDelaySamples + 3 * 1152));
        // Second by second (both channels) it is as loud as the cut it was made from.
        double[] heard = Mp3Decoding.RmsPerSecond(decoded.Samples.AsSpan(Math.Min(2 * Mp3Encoder.EncoderDelaySamples, decoded.Samples.Length)), 2 * 44100);
        double[] made = Mp3Decoding.RmsPerSecond(pcm.Select(s => s / 32768f).ToArray(), 2 * 44100);
        // The first second and the end are left out: for 20.4 seconds, s runs from 1 to 18.
        for (int s = 1; s < (int)seconds - 1; s++) Assert.InRange(heard[s] / made[s], 0.85, 1.15);
    }

    [Fact]
    public void Every_row_has_a_preview_built_in_rows_too_and_the_tree_lists_them_after_the_bundles()
    {
        string[] expected = SongCatalogue.Build(Base).Select(r => r.trailerUrl[Base.Length..]).ToArray();
        var previews = new PreviewContentProducer();

        Assert.Equal(43, expected.Length);
        Assert.Equal(expected, previews.RelativePaths);
        Assert.Contains("asset_bundle/VelquinTrailer/Faded_trailer.mp3", expected);
        Assert.All(expected, path => Assert.True(previews.TryGetProducer(path, out _)));
        Assert.False(previews.TryGetProducer("asset_bundle/Velquin/Lily_encrypted", out _));
        Assert.False(previews.TryGetProducer("asset_bundle/VelquinTrailer/Nothing_trailer.mp3", out _));

        var tree = new SongContentTree(ToolRun.DefaultPassword, Convert.FromHexString(ToolRun.DefaultSaltHex));
        Assert.Equal(40 + 43, tree.RelativePaths.Count);
        // Skipping the 40 bundles must leave the previews in catalogue order, with nothing after
        // them.
        Assert.Equal(expected, tree.RelativePaths.Skip(40));
        Assert.All(tree.RelativePaths, path => Assert.True(tree.TryGetProducer(path, out _)));
    }
}
