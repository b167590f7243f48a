/*
 * Pins down the JSON form of a beat map: a header, the name of a clip, and named tracks that list
 * start samples. Documents go in as UTF-8 bytes and come out as a BeatMap, or are refused with an
 * InvalidDataException whose message names the field or event at fault. A round trip through
 * BeatMapWriter ties reader and writer together, so a change of format has to be made in both.
 * Order of events is not a reason for refusal; it is left to the track to report.
 */
using System.Text;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Timeline;

public class BeatMapReaderTests
{
    /// <summary>
    /// GetBytes adds no byte order mark, so these documents start directly with their text.
    /// </summary>
    private static BeatMap Read(string json) => BeatMapReader.Read(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Reads_the_documented_example()
    {
        var map = Read("""{"format":"velquin-beatmap","version":1,"name":"Faded","clip":"Faded","sampleRate":44100,"tracks":{"FadedTrack":[0,22050,44100]}}""");
        Assert.Equal("Faded", map.name);
        Assert.Equal("Faded", map.sourceClipName);
        // The document carries only the clip's name. The reader loads no audio, so the clip itself
        // stays null until someone attaches it.
        Assert.Null(map.sourceClip);
        Assert.Equal(44100, map.sampleRate);
        var track = map.GetTrack("FadedTrack");
        Assert.NotNull(track);
        Assert.Equal(new[] { 0, 22050, 44100 }, track.events.Select(e => e.startSample));
        // Track lookup is case-sensitive, and an unknown identifier gives null instead of
        // throwing.
        Assert.Null(map.GetTrack("fadedtrack"));
    }

    [Fact]
    public void What_the_writer_writes_reads_back_the_same()
    {
        // Covers what a writer could lose: quotes and a non-ASCII letter in the name, the largest
        // int, a track without events, and events out of order.
        var map = new BeatMap("Piece \"A\" ü", 48000, new[]
        {
            new BeatTrack("Main", 0, 1, int.MaxValue),
            new BeatTrack("Empty"),
            new BeatTrack("Late", 96000, 48000),
        }, "clip/name");
        var back = BeatMapReader.Read(BeatMapWriter.Write(map));
        Assert.Equal(map.name, back.name);
        Assert.Equal("clip/name", back.sourceClipName);
        Assert.Equal(48000, back.sampleRate);
        Assert.Equal(new[] { "Main", "Empty", "Late" }, back.tracks.Select(t => t.id));
        // The identifiers were compared as whole sequences just before, so both lists have the
        // same length and indexing is valid.
        for (int i = 0; i < map.tracks.Count; i++)
            Assert.Equal(map.tracks[i].events.Select(e => e.startSample), back.tracks[i].events.Select(e => e.startSample));
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_fields_are_accepted()
    {
        // The first character encodes to the bytes EF BB BF. The extra comment field is ignored,
        // and an empty tracks object gives a map without tracks, not an error.
        var json = "\uFEFF" + """{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":8000,"tracks":{},"comment":"made by hand"}""";
        var map = BeatMapReader.Read(Encoding.UTF8.GetBytes(json));
        Assert.Empty(map.tracks);
    }

    /// <summary>
    /// A valid document with the same header the table's rows vary. It has its own test, which
    /// shows that the shared header is accepted and the rows are refused for their own defect.
    /// </summary>
    private const string Good = """{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[0,10]}}""";

    /// <summary>
    /// Some limits are easy to miss. 2147483648 is one more than an int holds; 1e3 is refused
    /// although it equals 1000, because only plain whole numbers count; a repeated name is an error
    /// both at the top level and among the tracks, where many JSON readers would quietly keep the
    /// last. Event numbers in the messages count from 0, so the -1 in [0,-1] is event 1.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1,2]", "must be a JSON object")]
    [InlineData("""{"version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{}}""", "'format' is missing")]
    [InlineData("""{"format":"velquin-bundle","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{}}""", "format is 'velquin-bundle', expected 'velquin-beatmap'")]
    [InlineData("""{"format":"velquin-beatmap","version":2,"name":"n","clip":"c","sampleRate":44100,"tracks":{}}""", "version 2 is not supported")]
    [InlineData("""{"format":"velquin-beatmap","version":"1","name":"n","clip":"c","sampleRate":44100,"tracks":{}}""", "'version' must be a whole number, not a string")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"clip":"c","sampleRate":44100,"tracks":{}}""", "'name' is missing")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","sampleRate":44100,"tracks":{}}""", "'clip' is missing")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"","sampleRate":44100,"tracks":{}}""", "'clip' must name the audio clip")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":0,"tracks":{}}""", "'sampleRate' must be positive, not 0")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":-44100,"tracks":{}}""", "'sampleRate' must be positive")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100.5,"tracks":{}}""", "'sampleRate' must be a whole number, not 44100.5")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","tracks":{}}""", "'sampleRate' is missing")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100}""", "'tracks' is missing")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":[[0]]}""", "'tracks' must be an object")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":5}}""", "track 'T' must be a list of start samples")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[0,-1]}}""", "track 'T' event 1 must not be negative (-1)")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[2147483648]}}""", "track 'T' event 0 is out of range (2147483648")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[99999999999999999999999]}}""", "track 'T' event 0 is out of range")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[0,1.5]}}""", "track 'T' event 1 must be a whole number, not 1.5")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[1e3]}}""", "track 'T' event 0 must be a whole number, not 1e3")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":["5"]}}""", "track 'T' event 0 must be a whole number, not a string")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[null]}}""", "track 'T' event 0 must be a whole number, not null")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[0],"T":[1]}}""", "'tracks' has 'T' twice")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"":[0]}}""", "a track identifier must not be empty")]
    [InlineData("""{"format":"velquin-beatmap","version":1,"version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{}}""", "the document has 'version' twice")]
    public void Bad_input_is_refused_with_a_clear_message(string json, string message)
    {
        // Throws accepts this exact type only, so a parser exception for text that is not JSON
        // must be turned into InvalidDataException.
        var e = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.StartsWith("Beat map: ", e.Message);
        // Only a fragment is compared, which leaves the surrounding wording free to change. The
        // fragments are still relied on, so rewording one means changing its row.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_good_document_of_the_table_reads()
    {
        Assert.Equal(2, Read(Good).GetTrack("T")!.events.Count);
    }

    [Theory]
    [InlineData(new[] { 0, 10, 20 }, true)]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 5 }, true)]
    [InlineData(new[] { 0, 20, 10 }, false)]
    [InlineData(new[] { 0, 10, 10 }, false)]
    public void The_reader_keeps_event_order_and_tracks_tell_whether_they_ascend(int[] samples, bool ascending)
    {
        // With three dollar signs only a triple brace starts an interpolation, so the single and
        // double braces of the JSON stay literal. An empty array gives "T":[].
        var json = $$$"""{"format":"velquin-beatmap","version":1,"name":"n","clip":"c","sampleRate":44100,"tracks":{"T":[{{{string.Join(",", samples)}}}]}}""";
        var track = Read(json).GetTrack("T")!;
        Assert.Equal(samples, track.events.Select(e => e.startSample));
        // Ascending is strict: 0, 10, 10 fails because of the repeat, while a track with one event
        // or none counts as ascending.
        Assert.Equal(ascending, track.IsAscending);
    }
}
