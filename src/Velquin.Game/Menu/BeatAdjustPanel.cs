using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// "Adjust beat" for one of the player's own songs: the song plays round and round with a click
/// mixed in on each landing (to the sample, by the sound device's stream) and a light lit with it; the player moves every landing by ±1 or ±10 ms, halves or doubles the tempo,
/// or taps eight beats (T, or the Tap button) to lay the beat again from there, followed on the
/// song's onsets where the program gives a follower (<see cref="MenuController.beatFollower"/>). Save writes the
/// landings into the song's bundle (its name, and with it its best and stars, stay); Cancel or
/// Esc leaves the bundle as it was. A refusal (uneven taps, too few landings) is one line in the
/// panel and changes nothing.
/// </summary>
public sealed class BeatAdjustPanel : Component
{
    public MenuController menu = null!;
    public GameObject panel = null!;
    public AudioSource source = null!;
    public Text? songTitle;

    /// <summary>The offset, tempo and landings now.</summary>
    public Text? readout;

    /// <summary>Where the song is, of how long.</summary>
    public Text? position;

    /// <summary>The taps so far, or what the last action said.</summary>
    public Text? message;

    /// <summary>Lit for a moment from each landing's click.</summary>
    public Image? light;

    /// <summary>The Tap button: a press on it (not its release) is the tap.</summary>
    public Button? tapButton;

    /// <summary>A tap more than this after the one before starts the taps again.</summary>
    public const double TapPauseSeconds = 2.0;

    /// <summary>How long the light stays lit after a click.</summary>
    public const double LightSeconds = 0.1;

    public const string TapHintText = "Tap 8 beats (T) to lay the beat from there";
    public const string Title = "Adjust beat";

    public static readonly Color LightOff = new(0.2f, 0.215f, 0.28f, 1f);
    public static readonly Color LightOn = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The change under way; null while the panel is closed.</summary>
    public BeatAdjustment? adjustment { get; private set; }

    /// <summary>The song being adjusted.</summary>
    public SongDataModel? song { get; private set; }

    /// <summary>Where the taps fell in the song, in seconds as heard.</summary>
    public readonly List<double> taps = new(BeatAdjustment.TapsNeeded);

    /// <summary>The landings the light lit for, in order (tests read it).</summary>
    public readonly List<int> clicked = new(64);

    public bool isOpen => panel.activeSelf;

    /// <summary>The follower of the song's beat being made from its audio, beside the frames; null without one.</summary>
    private Task<Func<double, double, double[]>>? follower;

    /// <summary>Whether the song's beat can be followed from taps now (its audio has been read).</summary>
    public bool canFollow => follower is { IsCompletedSuccessfully: true };

    private short[] click = [];
    private ContentLibrary? library;
    private int nextLanding = 1;
    private double lastPosition = -1;
    private int litLanding = -1;
    private bool pointerTapped;

    /// <summary>Opens the panel for an own song and starts it playing with its clicks; a bundle that does not read says so in the error box.</summary>
    public void Open(SongDataModel model)
    {
        if (!SongLibrary.IsLibrarySong(model) || string.IsNullOrEmpty(model.localPath)) return;
        menu.songTrailerController?.Reset();
        BeatMap map;
        int[] landings;
        try
        {
            library = new ContentLibrary();
            var bundle = library.Open(RegularFile.ReadAllBytes(model.localPath, Content.Encryption.MaxFileBytes));
            (map, landings) = SongLibrary.ReadLandings(bundle, model.assetName);
            if (map.sourceClip == null) throw new InvalidDataException("its beat map has no audio");
            adjustment = new BeatAdjustment(landings, map.sampleRate, map.sourceClip.samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Release();
            menu.showErrorMsgBox($"The beat of \"{model.name}\" cannot be adjusted: {AudioFolder.OneLine(e.Message)}");
            return;
        }
        song = model;
        if (menu.beatFollower is { } make && map.sourceClip is { } clip)
            follower = Task.Factory.StartNew(() => make(clip), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (songTitle != null) songTitle.text = model.name;
        taps.Clear();
        clicked.Clear();
        Say(TapHintText);
        panel.SetActive(true);
        source.Stop();
        source.clip = map.sourceClip;
        source.loop = true;
        click = Click(map.sampleRate);
        Mark();
        source.Play();
        lastPosition = -1;
        Show();
    }

    /// <summary>Leaves without saving: the song's bundle stays as it was.</summary>
    public void Cancel()
    {
        if (!panel.activeSelf) return;
        Close();
    }

    /// <summary>Writes the landings into the song's bundle and closes; a write that fails says why and keeps the panel and the change.</summary>
    public void Save()
    {
        if (!panel.activeSelf || adjustment == null || song == null) return;
        if (adjustment.Changed)
        {
            try { SongLibrary.SaveLandings(song.localPath!, adjustment.Landings); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Say("Not saved: " + AudioFolder.OneLine(e.Message));
                return;
            }
            Log.Info($"The beat of \"{song.name}\" saved: {adjustment.Landings.Length - 1} landings, offset {adjustment.OffsetMs} ms, tempo steps {adjustment.TempoSteps}{(adjustment.Retracked ? ", re-tracked" : "")}");
        }
        Close();
    }

    private void Close()
    {
        source.SetMarks(null, null);
        source.Stop();
        source.clip = null;
        panel.SetActive(false);
        Release();
        adjustment = null;
        song = null;
    }

    private void Release()
    {
        library?.UnloadAll(true);
        library = null;
        follower = null;
    }

    public void Nudge(int ms) => Did(adjustment?.Nudge(ms));

    public void Halve() => Did(adjustment?.Halve());

    public void Double() => Did(adjustment?.Double());

    /// <summary>Moves the song <paramref name="seconds"/> on (back when negative), within the clip.</summary>
    public void Skip(double seconds)
    {
        if (source.clip == null) return;
        double to = Math.Clamp(source.timeAsDouble + seconds, 0, Math.Max(0, source.clip.lengthAsDouble - 0.05));
        source.time = (float)to;
        lastPosition = -1;
        taps.Clear();
    }

    /// <summary>The Tap button pressed by a key or the pad's A (a pointer's tap was taken at its press).</summary>
    public void TapButton()
    {
        if (pointerTapped)
        {
            pointerTapped = false;
            return;
        }
        Tap();
    }

    /// <summary>A tap on the beat heard now.</summary>
    public void Tap() => TapAt(source.timeAsDouble - menu.Settings.AudioOffsetSeconds);

    /// <summary>A tap on the beat that lies <paramref name="seconds"/> into the song as heard.</summary>
    public void TapAt(double seconds)
    {
        if (adjustment == null) return;
        if (taps.Count > 0 && (seconds <= taps[^1] || seconds - taps[^1] > TapPauseSeconds)) taps.Clear();
        taps.Add(seconds);
        if (taps.Count < BeatAdjustment.TapsNeeded)
        {
            Say(string.Format(CultureInfo.InvariantCulture, "Taps: {0} of {1}", taps.Count, BeatAdjustment.TapsNeeded));
            return;
        }
        double from = taps[0];
        if (follower is { IsFaulted: true } failed)
        {
            Log.Warn($"The beat of \"{song?.name}\" cannot be followed: {failed.Exception?.InnerException?.Message}");
            follower = null;
        }
        var follow = canFollow ? follower!.Result : null;
        var refusal = adjustment.Retrack(taps, follow);
        taps.Clear();
        if (refusal != null) Say(refusal);
        else
        {
            Say(string.Format(CultureInfo.InvariantCulture, follow != null ? "Followed from {0} at {1:0.0} BPM" : "Laid from {0} at {1:0.0} BPM", Clock(from), adjustment.Bpm));
            Resync();
            Show();
        }
    }

    private void Did(string? refusal)
    {
        if (adjustment == null) return;
        Say(refusal ?? TapHintText);
        Resync();
        Show();
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private void Show()
    {
        if (adjustment == null || readout == null) return;
        readout.text = string.Format(CultureInfo.InvariantCulture, "Offset {0} ms, {1:0.0} BPM, {2} landings",
            adjustment.OffsetMs > 0 ? "+" + adjustment.OffsetMs : adjustment.OffsetMs.ToString(CultureInfo.InvariantCulture),
            adjustment.Bpm, adjustment.Landings.Length - 1);
    }

    private static string Clock(double seconds)
    {
        if (seconds < 0) seconds = 0;
        int m = (int)(seconds / 60);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.0}", m, seconds - m * 60);
    }

    /// <summary>The clicks sound on the landings now, and the light goes on from the first still ahead.</summary>
    private void Resync()
    {
        lastPosition = -1;
        Mark();
    }

    /// <summary>A click mixed into the song on every landing after the start, to the sample (on the sound device).</summary>
    private void Mark()
    {
        if (adjustment == null) return;
        source.SetMarks(adjustment.Landings[1..], click);
    }

    protected override void FixedUpdate()
    {
        if (!panel.activeSelf || tapButton == null) return;
        var touches = world!.Input;
        var rect = tapButton.GetComponent<RectTransform>()!.screenRect;
        for (int i = 0; i < touches.touchCount; i++)
        {
            var t = touches.GetTouch(i);
            if (t.phase == TouchPhase.Began && rect.Contains(EventSystem.FromTouch(t.position)))
            {
                Tap();
                pointerTapped = true;
            }
        }
    }

    protected override void Update()
    {
        if (!panel.activeSelf || adjustment == null) return;
        // A pointer's press on Tap was the tap; its release (or none, when it slid off) is over once no finger is down.
        if (world!.Input.touchCount == 0) pointerTapped = false;
        var keys = world.UiInput;
        if (keys.GetKeyDown(Key.T)) Tap();
        double now = source.timeAsDouble;
        int rate = adjustment.SampleRate;
        var landings = adjustment.Landings;
        // The light keeps to the sound as heard, the audio offset after the position reported.
        long at = (long)Math.Round((now - menu.Settings.AudioOffsetSeconds) * rate);
        // Round the loop, after a skip or a change: the light goes on from the first landing still ahead.
        if (lastPosition < 0 || now < lastPosition)
        {
            nextLanding = landings.Length;
            for (int i = 1; i < landings.Length; i++)
                if (landings[i] >= at) { nextLanding = i; break; }
        }
        lastPosition = now;
        // The light goes on with each landing passed (the click itself is mixed into the song).
        while (source.isPlaying && nextLanding < landings.Length && landings[nextLanding] <= at)
        {
            if (at - landings[nextLanding] < LightSeconds * rate)
            {
                if (clicked.Count >= 4096) clicked.Clear();
                clicked.Add(landings[nextLanding]);
                litLanding = landings[nextLanding];
            }
            nextLanding++;
        }
        if (light != null)
            light.color = litLanding >= 0 && at >= litLanding && at - litLanding < LightSeconds * rate ? LightOn : LightOff;
        if (position != null && source.clip != null)
            position.text = Clock(now) + " of " + Clock(source.clip.lengthAsDouble);
        // Taps that stop short of eight are given up after a pause, and said so.
        if (taps.Count > 0 && now - menu.Settings.AudioOffsetSeconds - taps[^1] > TapPauseSeconds)
        {
            Say(BeatAdjustment.TooFewTaps(taps.Count));
            taps.Clear();
        }
    }

    /// <summary>The click: 20 ms of a bright tick at <paramref name="rate"/>, mono 16-bit.</summary>
    public static short[] Click(int rate)
    {
        int n = Math.Max(1, rate / 50);
        var tick = new short[n];
        for (int i = 0; i < n; i++)
        {
            double env = 1.0 - (double)i / n;
            tick[i] = (short)(14000 * env * env * env * Math.Sin(2 * Math.PI * 2500 * i / rate));
        }
        return tick;
    }
}
