using System.Text.Json;

namespace Velquin.App.Tests;

public sealed class PlayCommandTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_headless_autoplay_run_prints_its_figures_as_one_json_line()
    {
        var run = AppRun.Of("play", "--song", "practice", "--headless", "--autoplay", "--plays", "2", "--seed", "3", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.OutLines);
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        Assert.Equal("Practice", r.GetProperty("song").GetString());
        Assert.Equal(3, r.GetProperty("plays").GetInt32());
        Assert.False(r.GetProperty("fell").GetBoolean());
        Assert.Equal("ONE_CROWN", r.GetProperty("archivement").GetString());
        Assert.Equal(r.GetProperty("landings").GetInt32(), r.GetProperty("score").GetInt32());
        Assert.True(r.GetProperty("landingErrorMs").GetProperty("max").GetDouble() <= 1.0);
        Assert.True(r.GetProperty("simSeconds").GetDouble() > 60);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() > 0);
    }

    [Fact]
    public void An_imported_song_plays_from_the_library_with_every_landing_on_its_beat()
    {
        // A metronome at 125 BPM for 40 s, imported as the player would import it.
        const int rate = 44100;
        var samples = new short[40 * rate];
        for (double t = 0.3; t < 39.9; t += 0.48)
        {
            int at = (int)Math.Round(t * rate);
            for (int j = 0; j < 180; j++) samples[at + j] = (short)(16000 * Math.Exp(-j / 60.0) * Math.Sin(2 * Math.PI * 2000 * j / rate));
        }
        var wav = Velquin.ContentTools.Packaging.WavWriter.Write(samples, 1, rate);
        var imported = Velquin.ContentTools.Import.SongImporter.Import(wav, "Metronome.wav", null, dir.Path);

        var run = AppRun.Of("play", "--song", imported.Title, "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path);

        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        var r = doc.RootElement;
        Assert.Equal("Metronome", r.GetProperty("song").GetString());
        Assert.False(r.GetProperty("fell").GetBoolean());
        Assert.Equal(imported.Events, r.GetProperty("landings").GetInt32() - 1);
        Assert.True(r.GetProperty("landingErrorMs").GetProperty("max").GetDouble() <= 1.0);
        // Numbered on after the catalogue's 43 rows.
        Assert.Equal(0, AppRun.Of("play", "--song", "44", "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path).ExitCode);
    }

    [Fact]
    public void No_command_takes_the_play_options()
    {
        var run = AppRun.Of("--song", "practice", "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        Assert.Equal(2, doc.RootElement.GetProperty("plays").GetInt32());
    }

    [Fact]
    public void A_built_in_song_plays_from_the_program_resources()
    {
        var run = AppRun.Of("play", "--song", "Sunny Day", "--headless", "--autoplay", "--miss-at", "12", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        Assert.True(doc.RootElement.GetProperty("fell").GetBoolean());
        Assert.Equal(12, doc.RootElement.GetProperty("score").GetInt32());
    }

    [Theory]
    [InlineData(2, "play", "--song", "practice", "--headless")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--screenshot", "x.png", "--frames", "3")]
    [InlineData(2, "play", "--song", "practice", "--screenshot", "x.png")]
    [InlineData(2, "play", "--song", "practice", "--frames", "3")]
    [InlineData(2, "play", "--song", "practice", "--screenshot", "x.png", "--frames", "0")]
    [InlineData(2, "play", "--song", "practice", "--plays", "2")]
    [InlineData(2, "--song", "practice", "--headless")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--plays", "0")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--miss-at", "x")]
    [InlineData(2, "play", "--song", "No Such Song", "--headless", "--autoplay")]
    [InlineData(2, "play", "--headless", "--autoplay", "--bogus")]
    [InlineData(1, "play", "--song", "Cloud 9", "--headless", "--autoplay")]
    public void Bad_options_or_a_song_that_cannot_play_give_one_line_and_a_failure_code(int code, params string[] args)
    {
        var run = AppRun.Of(args.Concat(new[] { "--data-dir", dir.Path }).ToArray());
        Assert.Equal(code, run.ExitCode);
        Assert.Empty(run.OutLines);
        Assert.Single(run.Err.Trim().Split('\n'));
    }
}
