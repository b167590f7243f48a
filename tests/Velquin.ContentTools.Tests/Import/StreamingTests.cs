using Raylib_cs;
using Velquin.Content.Import;
using Velquin.Content.Mp3;
using Velquin.Content.Packaging;

namespace Velquin.ContentTools.Tests.Import;

/// <summary>
/// The import streams: a song is decoded, analysed and encoded a block at a time. Each streamed
/// piece must give what the whole-song form gives, whatever the blocks.
/// </summary>
public sealed class StreamingTests
{
    private const int Rate = TestAudio.Rate;

    [Theory]
    [InlineData(44100, 2)]
    [InlineData(44100, 1)]
    public unsafe void An_mp3_decoded_in_runs_of_frames_gives_the_samples_of_one_whole_decode(int rate, int channels)
    {
        // Long enough for several runs, and music whose frames borrow from the bit reservoir.
        var (clicks, _) = TestAudio.ClickTrack(20, (128, 99));
        var noise = TestAudio.Noise(20, 3000);
        var mono = clicks.Zip(noise, (a, b) => (short)Math.Clamp(a + b, short.MinValue, short.MaxValue)).ToArray();
        short[] samples = channels == 1 ? mono : mono.SelectMany(s => new[] { s, (short)(s / 3) }).ToArray();
        byte[] mp3 = Mp3Encoder.Encode(samples, rate, channels);
        Assert.True(mp3.Length > 3 * Mp3Stream.FramesPerChunk * 100, "the file spans several runs");

        var streamed = AudioFileDecoder.Decode(mp3);

        var wave = Raylib.LoadWaveFromMemory(".mp3", mp3);
        try
        {
            int skip = Id3Tags.InfoFrameSamples(mp3);
            Assert.Equal(32u, wave.SampleSize);
            var whole = new short[(wave.SampleCount - skip) * channels];
            AudioFileDecoder.ToShorts(new ReadOnlySpan<float>((float*)wave.Data + skip * channels, whole.Length), whole);
            Assert.Equal((channels, rate), (streamed.Channels, streamed.SampleRate));
            Assert.Equal(whole.Length, streamed.Samples.Length);
            int first = 0;
            while (first < whole.Length && whole[first] == streamed.Samples[first]) first++;
            Assert.True(first == whole.Length, $"the streamed samples differ from sample {first} on");
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void An_mp3_goes_on_after_a_long_damaged_stretch()
    {
        var (clicks, _) = TestAudio.ClickTrack(12, (120, 99));
        byte[] mp3 = Mp3Encoder.Encode(clicks, Rate, 1);
        int frames = AudioFileDecoder.Decode(mp3).Frames;
        // The song, 300 KB of junk (longer than the stretch after which the frames before are let go), the song again.
        var junk = new byte[300_000];
        new Random(3).NextBytes(junk);
        // The second copy without its Info frame, as the frames of one stream would go on.
        Assert.True(Id3Tags.FrameLength(mp3, 0, out int info) && Id3Tags.InfoFrameSamples(mp3) > 0);
        byte[] file = [.. mp3, .. junk, .. mp3[info..]];

        var twice = AudioFileDecoder.Decode(file);

        // The second copy's first frames may lack the bytes their reservoir points back to.
        Assert.InRange(twice.Frames, 2 * frames - 4 * 1152, 2 * frames);
    }

    [Theory]
    [InlineData(1000, 1, 1)]
    [InlineData(QoaEncoder.FramesPerChunk * 5120, 2, 4096)]
    [InlineData(2 * QoaEncoder.FramesPerChunk * 5120 + 777, 2, 999)]
    [InlineData(3 * QoaEncoder.FramesPerChunk * 5120 + 5121, 1, 70000)]
    public void Qoa_written_as_the_samples_come_is_the_file_of_the_whole_clip(int frames, int channels, int block)
    {
        var rng = new Random(frames);
        var pcm = new short[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(i * 0.01) + rng.Next(-500, 500));

        using var output = new MemoryStream();
        var writer = new QoaStreamWriter(output);
        writer.Begin(channels, 44100);
        for (int at = 0; at < pcm.Length; at += block * channels)
            writer.Add(pcm.AsSpan(at, Math.Min(block * channels, pcm.Length - at)));
        writer.Finish();

        Assert.Equal(QoaEncoder.Encode(pcm, channels, 44100), output.ToArray());
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 4097)]
    [InlineData(22050, 333)]
    public void The_onset_curve_made_block_by_block_is_the_curve_of_the_whole_signal(int rate, int block)
    {
        var (clicks, _) = TestAudio.ClickTrack(12, (100, 99));
        float[] signal = clicks.Select(s => s / 32768f).ToArray();
        var whole = OnsetCurve.Compute(signal, rate);

        var builder = new OnsetCurve.Builder(rate);
        for (int at = 0; at < signal.Length; at += block) builder.Add(signal.AsSpan(at, Math.Min(block, signal.Length - at)));
        var streamed = builder.Finish();

        Assert.Equal(whole.Strength, streamed.Strength);
        Assert.Equal(whole.Energy, streamed.Energy);
        Assert.Equal((whole.FirstActive, whole.LastActive, whole.Hop), (streamed.FirstActive, streamed.LastActive, streamed.Hop));
    }

    [Fact]
    public void A_long_ogg_file_streams_through_nvorbis_with_the_audio_stb_vorbis_gives_whole()
    {
        // The fixture is short; the path a file over the whole-decode bound takes is called directly.
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Import", "Fixtures", "clicks-110.ogg"));
        var whole = AudioFileDecoder.Decode(file);
        var samples = new CollectingSink();
        var sink = new BoundedSink(samples, file.Length, null);
        string? title = AudioFileDecoder.DecodeVorbis(new MemoryStream(file), sink);

        Assert.Equal(("Ogg Clicks", whole.Channels, whole.SampleRate), (title, sink.Channels, sink.SampleRate));
        short[] streamed = samples.ToArray();
        Assert.InRange(streamed.Length, whole.Samples.Length - 2048, whole.Samples.Length + 2048);
        // Two decoders of one stream: the same audio to within a few steps of 16 bits.
        int n = Math.Min(streamed.Length, whole.Samples.Length);
        double worst = 0;
        for (int i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(streamed[i] - whole.Samples[i]));
        Assert.True(worst <= 64, $"the decoders differ by up to {worst}");
    }

    [SkippableFact]
    public void A_flac_file_keeps_its_rate_channels_title_and_top_16_bits_and_lands_on_its_clicks()
    {
        Skip.IfNot(FlacDecoder.Available, "the FLAC library (libFLAC) is not installed");
        // Made with ffmpeg from 24-bit stereo clicks at 110 BPM from 0.25 s: each a 10 ms burst of
        // 1 kHz at 4000000 · e^(-k/100) on the left, minus half of it on the right; titled "Flac Clicks".
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Import", "Fixtures", "clicks-110.flac"));
        var (audio, beats, events) = SongImporter.Analyse(file);

        Assert.Equal(("FLAC", 44100, 2, "Flac Clicks", 16 * 44100), (audio.Format, audio.SampleRate, audio.Channels, audio.Title, audio.Frames));
        int start = (int)Math.Round(0.25 * 44100);
        for (int k = 0; k < 441; k++)
        {
            int v = (int)Math.Round(4000000 * Math.Sin(2 * Math.PI * 1000 * k / 44100.0) * Math.Exp(-k / 100.0));
            Assert.Equal(((short)(v >> 8), (short)(-(int)Math.Floor(v / 2.0) >> 8)), (audio.Samples[2 * (start + k)], audio.Samples[2 * (start + k) + 1]));
        }
        Assert.InRange(beats.Bpm, 108.9, 111.1);
        foreach (int e in events.Skip(1))
        {
            double beat = (e / 44100.0 - 0.25) * 110 / 60;
            Assert.InRange(Math.Abs(beat - Math.Round(beat)) * 60 / 110, 0, 0.005);
        }
    }

    [SkippableFact]
    public void A_damaged_flac_file_is_refused_in_one_line()
    {
        Skip.IfNot(FlacDecoder.Available, "the FLAC library (libFLAC) is not installed");
        byte[] file = [.. "fLaC"u8, .. new byte[500]];
        var e = Assert.Throws<ImportRefusedException>(() => SongImporter.Analyse(file));
        Assert.Contains("FLAC", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
