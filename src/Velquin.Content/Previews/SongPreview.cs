using Velquin.Content.Mp3;
using Velquin.Content.Synth;
using Velquin.Game.Song;

namespace Velquin.Content.Previews;

/// <summary>
/// The MP3 preview of a catalogue row, as the song list plays it: <see cref="PreviewAudio"/> of
/// the row's synthesised song, stereo, 44.1 kHz, 128 kbit/s. The same row always gives the same bytes.
/// </summary>
public static class SongPreview
{
    /// <summary>The last path segment of the row's preview address, e.g. "Cloud9_trailer.mp3".</summary>
    public static string FileName(SongDataModel row)
    {
        ArgumentNullException.ThrowIfNull(row);
        string url = row.trailerUrl;
        return url[(url.LastIndexOf('/') + 1)..];
    }

    /// <summary>Where the server serves the row's preview, e.g. "asset_bundle/VelquinTrailer/Cloud9_trailer.mp3".</summary>
    public static string RelativePath(SongDataModel row) => SongCatalogue.TrailerPath + FileName(row);

    /// <summary>The preview's samples before encoding: stereo (interleaved, left first) at 44.1 kHz.</summary>
    public static short[] BuildPcm(SongDataModel row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return BuildPcm(SongSynth.Synthesise(row));
    }

    /// <summary>The preview's samples from the row's song, already synthesised.</summary>
    public static short[] BuildPcm(SynthesisedSong song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (song.SampleRate != SampleRate) throw new InvalidOperationException($"the song plays at {song.SampleRate} Hz, the preview at {SampleRate} Hz");
        // Each channel is cut alike, then the two are interleaved again.
        int dropBars = DropSectionBars(song.Plan);
        short[] left = PreviewAudio.Cut(song.Channel(0), song.SampleRate, song.DropStartSample, song.Plan.SamplesPerBar, dropBars);
        short[] right = PreviewAudio.Cut(song.Channel(1), song.SampleRate, song.DropStartSample, song.Plan.SamplesPerBar, dropBars);
        var cut = new short[2 * left.Length];
        for (int i = 0; i < left.Length; i++) { cut[2 * i] = left[i]; cut[2 * i + 1] = right[i]; }
        // The song's peaks stay under -2 dBTP; the encoder's overshoot on bright songs can
        // reach a dB more, so the preview keeps more room.
        return MasterBus.LimitTruePeak(cut, PeakCeilingDbtp, Channels);
    }

    /// <summary>Bars of the song's first drop.</summary>
    public static int DropSectionBars(SongPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        foreach (SongSection section in plan.Sections)
            if (section.Kind == SectionKind.Drop) return section.Bars;
        throw new ArgumentException("the song has no drop", nameof(plan));
    }

    public const int SampleRate = 44100;

    /// <summary>Previews are stereo, as the songs are.</summary>
    public const int Channels = 2;

    /// <summary>The preview's true-peak ceiling before encoding, in dBTP.</summary>
    public const double PeakCeilingDbtp = -2.7;

    public static byte[] Build(SongDataModel row) => Mp3Encoder.Encode(BuildPcm(row), SampleRate, Channels);

    /// <summary>The preview of the row's song, already synthesised.</summary>
    public static byte[] Build(SynthesisedSong song) => Mp3Encoder.Encode(BuildPcm(song), SampleRate, Channels);
}
