/*
 * Validates a beat map against its audio, then bundles and encrypts the two into one output file.
 * Run settles the options and the secrets first, then parses the beat map and checks the chosen
 * track, then decodes the audio and compares sample rates. The output is written last, from bytes
 * built fully in memory, so a refusal at any check leaves an existing output as it was.
 */
using Velquin.Content.Packaging;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>
/// Packs a beat map of one's own (the JSON form) and its audio (16-bit WAV or QOA) into an
/// encrypted bundle the game can play. Everything is checked before anything is written.
/// </summary>
internal sealed class PackCommand : IContentCommand
{
    private const string BeatMapOption = "--beatmap";
    private const string AudioOption = "--audio";
    private const string AssetOption = "--asset";
    private const string OutOption = "--out";
    private const string TrackOption = "--track";

    public string Name => "pack";
    public string Usage => $"{Program.Name} pack {BeatMapOption} F {AudioOption} F {AssetOption} NAME {OutOption} F [{TrackOption} ID] {BundleSecretOptions.Usage}";
    public string Summary => "pack a beat map and its audio into an encrypted bundle";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // The secret options must be in this list too: the parser rejects names it is not given,
        // and Resolve reads them from the same result.
        var parsed = CommandArguments.Parse(args, [BeatMapOption, AudioOption, AssetOption, OutOption, TrackOption, .. BundleSecretOptions.Names]);
        if (parsed.Positionals.Count > 0) throw new UsageException("takes no plain arguments; every input is given by an option");
        string beatMapFile = Required(parsed, BeatMapOption);
        string audioFile = Required(parsed, AudioOption);
        string asset = Required(parsed, AssetOption);
        string output = Required(parsed, OutOption);
        // Without --track the id follows the asset name: asset "Foo" looks for track "FooTrack".
        string trackId = parsed.Value(TrackOption) ?? asset + "Track";
        // Only an explicit "--track=" gets here, since the default always ends in "Track".
        if (trackId.Length == 0) throw new UsageException($"{TrackOption} must not be empty");
        (string password, byte[] salt) = BundleSecretOptions.Resolve(parsed);

        BeatMap map;
        try { map = BeatMapReader.Read(RegularFile.ReadAllBytes(beatMapFile, ContentLimits.Default.MaxEntryBytes)); }
        catch (Exception e) when (e is InvalidDataException or IOException) { throw new CommandFailedException($"{beatMapFile}: {e.Message}"); }
        var track = map.GetTrack(trackId)
            ?? throw new CommandFailedException($"{beatMapFile}: the beat map has no track \"{trackId}\" (it has: {TrackList(map)})");
        if (track.events.Count == 0) throw new CommandFailedException($"{beatMapFile}: track \"{trackId}\" has no events");
        // Compares each event with the one before, so a single event passes; starts of 100, 200,
        // 200 fail at event 2 because equal positions are refused too.
        for (int i = 1; i < track.events.Count; i++)
        {
            if (track.events[i].startSample <= track.events[i - 1].startSample)
                throw new CommandFailedException(
                    $"{beatMapFile}: the events of track \"{trackId}\" must be strictly ascending, but event {i} ({track.events[i].startSample}) does not come after event {i - 1} ({track.events[i - 1].startSample})");
        }

        byte[] audio;
        try { audio = RegularFile.ReadAllBytes(audioFile, ContentLimits.Default.MaxEntryBytes); }
        catch (IOException e) { throw new CommandFailedException($"{audioFile}: {e.Message}"); }
        // The decoded clip serves only the rate check and the reported length; the bundle receives
        // the file's bytes as read.
        AudioClip clip;
        try { clip = AudioClipReader.Read(asset, audio); }
        catch (InvalidDataException e) { throw new CommandFailedException($"{audioFile}: {e.Message}"); }
        // Event positions are sample counts, so both rates must agree: sample 48000 is 1 s at
        // 48000 Hz but about 1.09 s at 44100 Hz.
        if (clip.frequency != map.sampleRate)
            throw new CommandFailedException($"{beatMapFile}: the beat map counts at {map.sampleRate} Hz but {audioFile} plays at {clip.frequency} Hz");

        byte[] plain = BundleWriter.Write(asset, map, audio);
        byte[] encrypted = BundleCrypto.Encrypt(plain, password, salt);
        AtomicFile.WriteAllBytes(output, encrypted);
        stdout.WriteLine($"{output}: {encrypted.Length} bytes, bundle \"{asset}\" with track \"{trackId}\" ({track.events.Count} events, {clip.lengthAsDouble:F1} s of audio)");
        return 0;
    }

    private static string Required(CommandArguments args, string option)
    {
        // An option given as "--out=" yields an empty string and is refused like an absent one.
        string? value = args.Value(option);
        if (string.IsNullOrEmpty(value)) throw new UsageException($"{option} is required");
        return value;
    }

    /// <summary>
    /// Lists the ids in quotes for the error message, so a mistyped --track can be corrected from
    /// it.
    /// </summary>
    private static string TrackList(BeatMap map) =>
        map.tracks.Count == 0 ? "none" : string.Join(", ", map.tracks.Select(t => "\"" + t.id + "\""));
}
