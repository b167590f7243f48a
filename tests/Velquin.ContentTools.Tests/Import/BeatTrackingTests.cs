using Velquin.Content.Import;
using Velquin.Content.Mp3;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;

namespace Velquin.ContentTools.Tests.Import;

public sealed class BeatTrackingTests
{
    private const int Rate = TestAudio.Rate;

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(180)]
    [InlineData(97.3)]
    public void A_click_track_gives_its_tempo_and_lands_on_its_clicks(double bpm)
    {
        var (samples, clicks) = TestAudio.ClickTrack(40, (bpm, 99));
        var (_, beats, events) = SongImporter.Analyse(TestAudio.Wav(samples));

        Assert.InRange(beats.Bpm, bpm * 0.999, bpm * 1.001);
        Assert.Equal(0, events[0]);
        // Landings lie on the tracked grid, to a fraction of its 10 ms frames.
        foreach (int e in events.Skip(1))
            Assert.InRange(clicks.Min(c => Math.Abs(c - e)), 0, 0.005 * Rate);
        // The lead-in leaves at least three quarters of a beat; nothing lies closer than 0.2 s;
        // the last landing keeps a beat and the 0.2 s end margin before the clip ends.
        double period = 60.0 * Rate / bpm;
        Assert.True(events[1] >= 0.75 * period);
        Assert.All(events.Zip(events.Skip(1)), p => Assert.True(p.Second - p.First >= 0.2 * Rate));
        Assert.True(events[^1] <= samples.Length - 0.2 * Rate - period);
        Assert.True(events.Length >= clicks.Count - 4, $"{events.Length} landings for {clicks.Count} clicks");
    }

    [Fact]
    public void An_ogg_vorbis_file_keeps_its_rate_and_title_and_lands_on_its_clicks()
    {
        // Made with oggenc -q 0 from a 22050 Hz metronome at 110 BPM whose first click is at 0.25 s.
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Import", "Fixtures", "clicks-110.ogg"));
        var (audio, beats, events) = SongImporter.Analyse(file);

        Assert.Equal(("OGG Vorbis", 22050, 1, "Ogg Clicks"), (audio.Format, audio.SampleRate, audio.Channels, audio.Title));
        Assert.InRange(beats.Bpm, 108.9, 111.1);
        foreach (int e in events.Skip(1))
        {
            double beat = (e / 22050.0 - 0.25) * 110 / 60;
            Assert.InRange(Math.Abs(beat - Math.Round(beat)) * 60 / 110, 0, 0.005);
        }
    }

    [Fact]
    public void A_catalogue_song_through_our_mp3_encoder_comes_back_on_its_own_grid()
    {
        var row = SongContent.Catalogue().First(r => r.assetName == "Windows");
        var song = SongSynth.Synthesise(row);
        var (_, beats, events) = SongImporter.Analyse(Mp3Encoder.Encode(song.Samples, song.SampleRate, song.Channels));

        Assert.InRange(beats.Bpm / song.Bpm, 0.99, 1.01);
        int spb = song.Plan.SamplesPerBeat;
        int onGrid = events.Count(e =>
        {
            double at = e - Mp3Encoder.EncoderDelaySamples;
            return Math.Abs(at - Math.Round(at / spb) * spb) <= 0.010 * Rate;
        });
        Assert.True(onGrid >= 0.95 * events.Length, $"{onGrid} of {events.Length} landings on the grid");
    }

    [Theory]
    [InlineData("silence", "silent")]
    [InlineData("noise", "no steady beat")]
    [InlineData("short", "at least 8 s")]
    [InlineData("text", "not an MP3, OGG Vorbis, FLAC or WAV file")]
    [InlineData("empty", "not an MP3, OGG Vorbis, FLAC or WAV file")]
    [InlineData("broken ogg", "does not decode as Vorbis")]
    [InlineData("broken wav", "cannot be read")]
    public void What_cannot_become_a_song_is_refused_with_one_line(string input, string reason)
    {
        byte[] file = input switch
        {
            "silence" => TestAudio.Wav(new short[30 * Rate]),
            "noise" => TestAudio.Wav(TestAudio.Noise(30, 20000)),
            "short" => TestAudio.Wav(TestAudio.ClickTrack(5, (120, 99)).Samples),
            "text" => "# notes\nnot a song at all, just words\n"u8.ToArray(),
            "empty" => [],
            "broken ogg" => [.. "OggS"u8, .. new byte[200]],
            _ => TestAudio.Wav(new short[100])[..30],
        };
        var e = Assert.Throws<ImportRefusedException>(() => SongImporter.Analyse(file));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Click times of a tempo that changes, drifts, or starts after a quiet intro and a pickup.</summary>
    private static IEnumerable<(double At, double Loudness)> Played(string how)
    {
        switch (how)
        {
            case "a change between sections":
                for (double t = 0.25; t < 30; t += 0.6) yield return (t, 0.5);
                for (double t = 30.25; t < 60; t += 60 / 140.0) yield return (t, 0.5);
                break;
            case "a drift of 3 %":
                // A band at 120 BPM rushing to 3 % faster over 30 s, then dragging back.
                for (double t = 0.25; t < 60; )
                {
                    yield return (t, 0.5);
                    t += 0.5 / (1 + 0.03 * (1 - Math.Abs(t - 30) / 30));
                }
                break;
            case "a quiet intro and a pickup":
                // 10 s of faint clicks, two pickup notes on the last half-beats, then the song.
                for (double t = 0.25; t < 10; t += 0.5) yield return (t, 0.01);
                yield return (9.25, 0.15);
                yield return (9.5, 0.15);
                yield return (9.75, 0.15);
                for (double t = 10.25; t < 50; t += 0.5) yield return (t, 0.5);
                break;
        }
    }

    [Theory]
    [InlineData("a change between sections")]
    [InlineData("a drift of 3 %")]
    [InlineData("a quiet intro and a pickup")]
    public void The_landings_follow_a_tempo_that_changes_or_drifts_from_the_first_strong_beat(string how)
    {
        var played = Played(how).ToList();
        var (samples, clicks) = TestAudio.Clicks(how == "a quiet intro and a pickup" ? 50 : 60, played);
        var (_, _, events) = SongImporter.Analyse(TestAudio.Wav(samples));

        // Within 10 ms of a click; at a change of tempo the window that sees both sections may
        // keep the old grid for a beat or two.
        int off = events.Skip(1).Count(e => clicks.Min(c => Math.Abs(c - e)) > 0.01 * Rate);
        Assert.InRange(off, 0, how == "a change between sections" ? 2 : 0);
        // Every loud click gets its landing, but those the lead-in and the end margin leave out.
        var loud = clicks.Where((c, i) => played[i].Loudness >= 0.5).ToList();
        int landed = loud.Count(c => events.Any(e => Math.Abs(e - c) <= 0.01 * Rate));
        Assert.True(landed >= loud.Count - (how == "a change between sections" ? 7 : 4), $"{landed} of {loud.Count} clicks landed on");
        if (how == "a quiet intro and a pickup")
            Assert.InRange(events[1], loud[0] - 0.01 * Rate, loud[0] + 0.01 * Rate);
    }

    [Fact]
    public void A_cut_off_mp3_gives_the_song_up_to_the_cut()
    {
        var (samples, _) = TestAudio.ClickTrack(30, (120, 99));
        byte[] mp3 = Mp3Encoder.Encode(samples, Rate, 1);
        // The encoder's bitrate is constant, so half the bytes hold about half the time: some 15 s
        // of the 30.
        byte[] cut = mp3[..(mp3.Length / 2 + 77)];

        var (audio, beats, events) = SongImporter.Analyse(cut);

        Assert.InRange(audio.Seconds, 14, 16);
        Assert.InRange(beats.Bpm, 118.8, 121.2);
        Assert.True(events[^1] < audio.Frames);
    }

    [Fact]
    public void Ten_minutes_of_audio_import_whole()
    {
        // At half the usual rate, to keep the test quick; the length is what is checked.
        var (samples, clicks) = TestAudio.ClickTrack(600, (128, 999));
        // Dropping every second sample while halving the rate keeps each click at the same time in
        // seconds, so the tempo stays 128 BPM.
        var half = new short[samples.Length / 2];
        for (int i = 0; i < half.Length; i++) half[i] = samples[2 * i];

        var (audio, beats, events) = SongImporter.Analyse(TestAudio.Wav(half, Rate / 2));

        Assert.Equal(Rate / 2, audio.SampleRate);
        Assert.InRange(beats.Bpm, 126.7, 129.3);
        Assert.True(events.Length >= clicks.Count - 5, $"{events.Length} landings for {clicks.Count} clicks");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_mono_mix_is_the_mean_of_the_channels(int channels)
    {
        // Full scale both ways, opposite channels, and a length that is no whole number of vector blocks.
        var random = new Random(channels);
        var samples = new short[37 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = i < 2 * channels ? (i % 2 == 0 ? short.MinValue : short.MaxValue) : (short)random.Next(-32768, 32768);
        var audio = new DecodedAudio(samples, channels, Rate, "WAV", null);

        float[] mono = audio.Mono();

        Assert.Equal(37, mono.Length);
        for (int i = 0; i < mono.Length; i++)
        {
            int sum = 0;
            // The sum is an int because full-scale samples overflow a short: with three channels
            // the first frame adds up to -32769, which gives a mean of about -0.33334.
            for (int c = 0; c < channels; c++) sum += samples[i * channels + c];
            Assert.Equal(sum / (32768f * channels), mono[i], 6);
        }
    }
}
