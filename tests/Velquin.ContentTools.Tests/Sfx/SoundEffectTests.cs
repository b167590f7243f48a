/*
 * Checks the sound effects at three stages: the samples EffectSynth renders, the files the sfx
 * command writes, and the clips SoundEffects loads from a resource folder. The shape and pitch
 * tests work on rendered samples in memory; the file tests find the repository's resources through
 * ResourceRoot. Index order ties the stages together: index i picks the rendered effect, its file
 * name, its entry in SoundEffects.Names and its place in the scene's clips. A change to the
 * synthesis therefore needs the resource files generated again, or the byte comparison fails.
 */
using Velquin.Content.Sfx;
using Velquin.Engine;
using Velquin.Game.Scene;

namespace Velquin.ContentTools.Tests.Sfx;

/// <summary>The eleven effects: their shape and level, their order, and the files the app ships.</summary>
public sealed class SoundEffectTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, so the depth
    /// of the build output does not matter. If no parent does, dir ends as null and the assert
    /// fails before a path is built.
    /// </summary>
    private static string ResourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velquin.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Velquin.App", "resources");
    }

    public static IEnumerable<object[]> Indices() => Enumerable.Range(0, 11).Select(i => new object[] { i });

    [Fact]
    public void Regenerating_the_effects_gives_the_committed_files()
    {
        string outDir = Path.Combine(_dir.Path, SoundEffects.Folder);

        ToolRun run = ToolRun.Of("sfx", "--out", outDir);

        Assert.Equal((0, ""), (run.ExitCode, run.Stderr));
        // Eleven numbered names and the explosion make twelve. Equal sorted lists mean that
        // neither folder lacks a file or holds a stray one.
        string[] expected = Enumerable.Range(0, 11).Select(EffectSynth.FileName).Append(EffectSynth.ExplosionFileName).Order().ToArray();
        Assert.Equal(expected, Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
        Assert.Equal(expected, Directory.GetFiles(Path.Combine(ResourceRoot(), SoundEffects.Folder)).Select(Path.GetFileName).Order());
        foreach (string file in expected)
        {
            bool same = File.ReadAllBytes(Path.Combine(ResourceRoot(), SoundEffects.Folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outDir, file)));
            Assert.True(same, $"{file} differs from the synthesiser's; run: velquin-content sfx --out src/Velquin.App/resources/sfx");
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void An_effect_is_short_loud_but_unclipped_and_starts_and_ends_in_silence(int index)
    {
        short[] s = EffectSynth.Render(index);

        Assert.InRange(s.Length, EffectSynth.SampleRate / 4, 2 * EffectSynth.SampleRate - 1);
        // Widening to int comes first because Math.Abs on a short throws for -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 0.5 * 32767, 0.9 * 32767);
        double rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32767;
        Assert.True(rms > 0.05, $"RMS {rms:0.000}");
        Assert.InRange(s[0], -100, 100);
        Assert.InRange(s[^1], -100, 100);
        // No jump at the ends: the fades bring the first and last few samples up from and down to zero.
        Assert.All(s[..20].Concat(s[^20..]), v => Assert.InRange(v, -3000, 3000));
    }

    [Fact]
    public void The_explosion_is_short_loud_but_unclipped_and_reaches_the_gameplay()
    {
        short[] boom = EffectSynth.RenderExplosion();
        Assert.InRange(boom.Length / (double)EffectSynth.SampleRate, 0.5, 2.0);
        Assert.InRange(boom.Max(s => Math.Abs((int)s)) / 32768.0, 0.5, 0.9);
        Assert.NotNull(SoundEffects.LoadExplosion(new Velquin.Engine.Content.ResourceFolder(ResourceRoot())));
    }

    [Fact]
    public void Levels_climb_with_the_achievement_the_star_result_rises_and_the_fail_result_falls()
    {
        // Zero crossings stand in for pitch. Indices 0-2 and 3-5 are two separate climbs, so index
        // 3 need not lie above index 2.
        double[] level = Enumerable.Range(0, 6).Select(i => CrossingsPerSecond(EffectSynth.Render(i), 0, 0.8)).ToArray();
        Assert.True(level[0] < level[1] && level[1] < level[2], string.Join(", ", level));
        Assert.True(level[3] < level[4] && level[4] < level[5], string.Join(", ", level));

        short[] star = EffectSynth.Render(9);
        // The stretch from 0.35 s to 0.5 s must cross zero at more than twice the rate of the
        // first 60 ms, a rise of over an octave for a plain tone.
        Assert.True(CrossingsPerSecond(star, 0, 0.06) * 2 < CrossingsPerSecond(star, 0.35, 0.5));
        short[] fail = EffectSynth.Render(8);
        Assert.True(CrossingsPerSecond(fail, 0, 0.25) > 1.3 * CrossingsPerSecond(fail, 0.8, 1.2));
    }

    [Fact]
    public void The_committed_effects_load_as_clips_and_the_scene_gives_them_to_the_sound_player_in_order()
    {
        var resources = new ResourceFolder(ResourceRoot());

        AudioClip?[] clips = SoundEffects.Load(resources);

        Assert.Equal(11, clips.Length);
        for (int i = 0; i < clips.Length; i++)
        {
            // IsType also fails on null, so an effect that Load left silent is caught here.
            AudioClip clip = Assert.IsType<AudioClip>(clips[i]);
            Assert.Equal((SoundEffects.Names[i], 1, 44100, EffectSynth.Render(i).Length), (clip.name, clip.channels, clip.frequency, clip.samples));
        }
        var scene = GameScene.Create(new HeadlessHost().World, "http://127.0.0.1:1/", resources: resources);
        Assert.Equal(SoundEffects.Names, scene.Menu.soundHelper!.crownClips.Select(c => c!.name));
    }

    [Fact]
    public void A_missing_effect_stays_silent_and_a_damaged_one_is_logged()
    {
        Directory.CreateDirectory(_dir.File(SoundEffects.Folder));
        _dir.Write(SoundEffects.ResourcePath(6) + ".wav", EffectSynth.RenderWav(6));
        // Four bytes are too few for a WAV header, so index 7 is the damaged case; the other
        // indices except 6 have no file.
        _dir.Write(SoundEffects.ResourcePath(7) + ".wav", [1, 2, 3, 4]);

        using var log = Log.Capture();
        AudioClip?[] clips = SoundEffects.Load(new ResourceFolder(_dir.Path));

        Assert.Equal([6], Enumerable.Range(0, 11).Where(i => clips[i] != null));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("07-crown-result", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples and divides by the stretch's length; a
    /// plain 440 Hz tone gives about 880. Zero counts as positive, so touching it from above adds
    /// nothing. The sound must last at least until the end of the stretch, or the index runs past
    /// the array.
    /// </summary>
    private static double CrossingsPerSecond(short[] s, double from, double to)
    {
        int a = (int)(from * EffectSynth.SampleRate), b = (int)(to * EffectSynth.SampleRate), n = 0;
        for (int i = a + 1; i < b; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / (to - from);
    }
}
