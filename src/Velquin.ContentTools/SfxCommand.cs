using System.Globalization;
using Velquin.Content.Sfx;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>
/// Writes the sound player's eleven effects and the fall's explosion as WAV files into one folder, normally
/// src/Velquin.App/resources/sfx.
/// </summary>
internal sealed class SfxCommand : IContentCommand
{
    private const string OutOption = "--out";

    public string Name => "sfx";
    public string Usage => $"{Program.Name} sfx {OutOption} DIR";
    public string Summary => "synthesise the eleven sound effects into DIR as WAV files";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, [OutOption]);
        parsed.RequirePositionals();
        string? dir = parsed.Value(OutOption);
        // An empty value is refused like a missing one, before any folder is created.
        if (string.IsNullOrEmpty(dir)) throw new UsageException($"{OutOption} DIR is required");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < EffectSynth.Count; i++)
        {
            byte[] wav = EffectSynth.RenderWav(i);
            string file = Path.Combine(dir, EffectSynth.FileName(i));
            AtomicFile.WriteAllBytes(file, wav);
            // Takes off 44 header bytes, then divides by two bytes per mono sample: 88244 bytes
            // give 44100 samples, or 1.00 s.
            double seconds = (wav.Length - 44) / 2.0 / EffectSynth.SampleRate;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {seconds:0.00} s ({wav.Length} bytes)"));
        }
        // The explosion has no index in the effect table, so the loop above can't reach it.
        string explosion = Path.Combine(dir, EffectSynth.ExplosionFileName);
        byte[] boom = EffectSynth.RenderExplosionWav();
        AtomicFile.WriteAllBytes(explosion, boom);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{explosion}: {(boom.Length - 44) / 2.0 / EffectSynth.SampleRate:0.00} s ({boom.Length} bytes)"));
        return 0;
    }
}
