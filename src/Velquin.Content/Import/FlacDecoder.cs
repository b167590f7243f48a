/*
 * Binds seven libFLAC functions by name at run time and drives them from Decode. Each pass of its
 * loop asks libFLAC for one step, during which libFLAC calls back into ReadBytes for input and
 * into WriteFrame or Metadata with results. The callbacks are static, so they reach the stream,
 * the sink and the title through one Context, passed as a GCHandle. An exception in the reading,
 * writing or metadata callback is stored in that Context, and Decode raises it once libFLAC has
 * returned and been released.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Velquin.Content.Import;

/// <summary>
/// FLAC files decoded by the system's libFLAC (the reference decoder; raylib's build has none, and
/// no managed one is kept up), a frame at a time: libFLAC reads the file through our stream, so
/// every read counts as the decode's progress, and gives each frame's samples, which go to the
/// sink as 16-bit samples (the top 16 bits of deeper ones). The title is the Vorbis comment's TITLE.
/// Where libFLAC is not installed, a FLAC file is refused in one line.
/// </summary>
internal static unsafe class FlacDecoder
{
    /// <summary>
    /// Load runs on the first use of Value, after the static fields are set, so it can read Names
    /// although that is declared below. The result is kept, null included, so the library is looked
    /// for once per process.
    /// </summary>
    private static readonly Lazy<Api?> Library = new(Load);

    /// <summary>Whether libFLAC could be loaded.</summary>
    public static bool Available => Library.Value != null;

    /// <summary>
    /// Tried in order; the first name that loads and has all the needed functions wins.
    /// </summary>
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["libFLAC.dll", "FLAC.dll"]
        : OperatingSystem.IsMacOS() ? ["libFLAC.14.dylib", "libFLAC.12.dylib", "libFLAC.dylib"]
        : ["libFLAC.so.14", "libFLAC.so.12", "libFLAC.so.8", "libFLAC.so"];

    private sealed class Api
    {
        public delegate* unmanaged<nint> New;
        public delegate* unmanaged<nint, void> Delete;
        public delegate* unmanaged<nint, int, int> RespondTo;
        public delegate* unmanaged<nint, nint, nint, nint, nint, nint, nint, nint, nint, nint, int> InitStream;
        public delegate* unmanaged<nint, int> ProcessSingle;
        public delegate* unmanaged<nint, int> State;
        public delegate* unmanaged<nint, int> Finish;
    }

    private static Api? Load()
    {
        foreach (string name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(FlacDecoder).Assembly, null, out nint lib)) continue;
            try
            {
                return new Api
                {
                    New = (delegate* unmanaged<nint>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_new"),
                    Delete = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_delete"),
                    RespondTo = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_set_metadata_respond"),
                    InitStream = (delegate* unmanaged<nint, nint, nint, nint, nint, nint, nint, nint, nint, nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_init_stream"),
                    ProcessSingle = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_process_single"),
                    State = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_state"),
                    Finish = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_finish"),
                };
            }
            catch (EntryPointNotFoundException)
            {
                // A library that loads but lacks one of the functions is released, and the next
                // name is tried.
                NativeLibrary.Free(lib);
            }
        }
        return null;
    }

    private const int VorbisComment = 4;
    /// <summary>
    /// A decoder state, unlike VorbisComment, which is a metadata block type; the two share the
    /// number 4 by chance.
    /// </summary>
    private const int EndOfStream = 4;
    private const int Aborted = 7;

    /// <summary>What the callbacks share: the stream, the sink, and what went wrong in them.</summary>
    private sealed class Context(Stream file, BoundedSink sink)
    {
        public readonly Stream File = file;
        public readonly BoundedSink Sink = sink;
        public byte[] Read = new byte[1 << 16];
        public short[] Block = [];
        public string? Title;
        /// <summary>
        /// The first exception caught in a callback; later ones do not replace it, so the cause is
        /// reported and not its aftermath.
        /// </summary>
        public Exception? Failure;
        public bool Errors;
    }

    /// <summary>Decodes <paramref name="file"/> into <paramref name="sink"/>; returns the title.</summary>
    /// <exception cref="ImportRefusedException">libFLAC is missing, or the file holds no FLAC audio.</exception>
    public static string? Decode(Stream file, BoundedSink sink, DecodeGuard guard)
    {
        var api = Library.Value ?? throw new ImportRefusedException(
            "FLAC files need the FLAC library (libFLAC), which is not installed; install it, or convert the song to OGG Vorbis, MP3 or WAV");
        file.Position = 0;
        var context = new Context(file, sink);
        // Keeps the context reachable while only native code holds a reference to it; the handle
        // must outlive the decoder.
        var handle = GCHandle.Alloc(context);
        nint decoder = api.New();
        if (decoder == 0) throw new OutOfMemoryException("libFLAC could not make a decoder");
        try
        {
            // Has to come before InitStream, since libFLAC takes settings only on an uninitialised
            // decoder. Without it only the STREAMINFO block would reach Metadata.
            api.RespondTo(decoder, VorbisComment);
            // The four zeros are the optional seek, tell, length and end-of-file callbacks;
            // without them libFLAC reads straight through, and the end is told by ReadBytes.
            int init = api.InitStream(decoder, (nint)(delegate* unmanaged<nint, byte*, nuint*, nint, int>)&ReadBytes, 0, 0, 0, 0,
                (nint)(delegate* unmanaged<nint, byte*, int**, nint, int>)&WriteFrame,
                (nint)(delegate* unmanaged<nint, byte*, nint, void>)&Metadata,
                (nint)(delegate* unmanaged<nint, int, nint, void>)&Error, GCHandle.ToIntPtr(handle));
            if (init != 0) throw new ImportRefusedException($"the FLAC file cannot be decoded (libFLAC's init status {init})");
            while (true)
            {
                guard.Advance(0);
                // One step handles one metadata block or one audio frame.
                bool ok = api.ProcessSingle(decoder) != 0;
                // Checked apart from the decoder's state because Metadata returns nothing and so
                // cannot ask libFLAC to stop.
                if (context.Failure != null) break;
                int state = api.State(decoder);
                if (!ok || state is EndOfStream or >= Aborted) break;
            }
            api.Finish(decoder);
        }
        finally
        {
            // The decoder goes before the handle, as its callbacks resolve the context through
            // that handle.
            api.Delete(decoder);
            handle.Free();
        }
        // Refusals and cancellations keep their type and stack trace; any other failure becomes a
        // refusal naming its type and message.
        if (context.Failure is ImportRefusedException or OperationCanceledException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(context.Failure);
        if (context.Failure != null) throw new ImportRefusedException($"the FLAC file does not decode ({context.Failure.GetType().Name}: {context.Failure.Message})");
        if (sink.Samples == 0) throw new ImportRefusedException("the FLAC file holds no audio");
        return context.Title;
    }

    private static Context Of(nint data) => (Context)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly]
    private static int ReadBytes(nint decoder, byte* buffer, nuint* bytes, nint data)
    {
        var c = Of(data);
        try
        {
            // At most 65536 bytes a call, so the cast to int cannot overflow; a shorter read is
            // fine, as libFLAC asks again.
            int want = (int)Math.Min(*bytes, (nuint)c.Read.Length);
            int n = c.File.Read(c.Read, 0, want);
            new ReadOnlySpan<byte>(c.Read, 0, n).CopyTo(new Span<byte>(buffer, n));
            *bytes = (nuint)n;
            return n == 0 ? 1 : 0; // END_OF_STREAM : CONTINUE
        }
        catch (Exception e)
        {
            // No exception may cross into native code, which would end the process, so it is
            // stored and libFLAC is told to abort.
            c.Failure ??= e;
            *bytes = 0;
            return 2; // ABORT
        }
    }

    [UnmanagedCallersOnly]
    private static int WriteFrame(nint decoder, byte* frame, int** buffer, nint data)
    {
        var c = Of(data);
        try
        {
            // FLAC__FrameHeader: blocksize, sample_rate, channels, channel_assignment, bits_per_sample (32 bits each).
            int blocksize = *(int*)frame, rate = *(int*)(frame + 4), channels = *(int*)(frame + 8), bits = *(int*)(frame + 16);
            // The first frame sets the channels and rate; every later one must match them.
            if (!c.Sink.Begun) c.Sink.Begin(channels, rate);
            else if (channels != c.Sink.Channels || rate != c.Sink.SampleRate)
                throw new ImportRefusedException($"the FLAC file changes from {c.Sink.Channels} channels at {c.Sink.SampleRate} Hz to {channels} at {rate} Hz");
            // Grows only, and is refilled by later frames, so it can be longer than the current
            // frame; hence the slice passed to Add.
            if (c.Block.Length < blocksize * channels) c.Block = new short[blocksize * channels];
            // For 24 bits the shift is 8, and 8388607 becomes 32767; for 8 bits it is -8, and 127
            // becomes 32512.
            int shift = bits - 16;
            for (int ch = 0; ch < channels; ch++)
            {
                // libFLAC gives one array per channel; k interleaves them, so in stereo channel 1
                // fills places 1, 3, 5 and on.
                int* s = buffer[ch];
                for (int i = 0, k = ch; i < blocksize; i++, k += channels)
                    c.Block[k] = (short)(shift >= 0 ? s[i] >> shift : s[i] << -shift);
            }
            c.Sink.Add(c.Block.AsSpan(0, blocksize * channels));
            return 0;
        }
        catch (Exception e)
        {
            c.Failure ??= e;
            return 1; // ABORT
        }
    }

    [UnmanagedCallersOnly]
    private static void Metadata(nint decoder, byte* metadata, nint data)
    {
        var c = Of(data);
        try
        {
            if (*(int*)metadata != VorbisComment) return;
            // FLAC__StreamMetadata: type, is_last, length, then (8-aligned) the Vorbis comment: the
            // vendor string (length, pointer), the comment count, the comments (length, pointer each).
            byte* body = metadata + 16;
            // The vendor entry takes 16 bytes (a 4-byte length, 4 of padding, an 8-byte pointer),
            // so the count is at 16 and the pointer to the comments, aligned to 8, at 24.
            uint count = *(uint*)(body + 16);
            byte* entries = *(byte**)(body + 24);
            for (uint i = 0; i < count && i < 4096; i++)
            {
                uint length = *(uint*)(entries + 16 * i);
                byte* text = *(byte**)(entries + 16 * i + 8);
                // Fewer than 6 bytes cannot hold "TITLE=", and the slice below relies on that.
                if (length < 6 || length > 4096 || text == null) continue;
                var entry = new ReadOnlySpan<byte>(text, (int)length);
                if (!Ascii.EqualsIgnoreCase(entry[..6], "TITLE="u8)) continue;
                // The first title with something left after cleaning wins; a blank one gives null
                // and leaves room for a later one.
                c.Title ??= Id3Tags.Clean(Encoding.UTF8.GetString(entry[6..]));
            }
        }
        catch (Exception e)
        {
            c.Failure ??= e;
        }
    }

    /// <summary>
    /// Leaves Failure null, so a reported error does not by itself end the loop in Decode.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void Error(nint decoder, int status, nint data) => Of(data).Errors = true;
}
