using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// Finds the audio offset by ear: eight bars of clicks at 120 BPM play, and the player taps Space
/// (or clicks) on every click heard. Each tap is measured against where the sound library
/// reports the clicks to be; the mean of those errors is how much later the sound is heard than
/// reported, and becomes the audio offset. Taps further than a fifth of a second from any click
/// are not counted.
/// </summary>
public sealed class CalibrationPanel : Component
{
    public const int Bpm = 120;
    public const int Bars = 8;
    public const double BeatSeconds = 60.0 / Bpm;
    public const double TapWindow = 0.2;

    /// <summary>Fewer taps on the beat than this leave the offset alone.</summary>
    public const int FewestTaps = 8;

    public MenuController menu = null!;
    public GameObject panel = null!;
    public AudioSource source = null!;
    public Text? status;

    /// <summary>The second line: the offset the calibration set.</summary>
    public Text? result;

    /// <summary>The errors of the counted taps in seconds (late positive).</summary>
    public readonly List<double> errors = new(64);

    /// <summary>One light a beat of the bar: the one of the click that sounds lights up with it.</summary>
    public Image[] beatLights = Array.Empty<Image>();

    /// <summary>How many taps came, and how many of them on a click.</summary>
    public Text? tapCount;

    /// <summary>Every tap since the clicks began, on a click or not.</summary>
    public int taps;

    /// <summary>How long a light stays lit after its click.</summary>
    public const double LightSeconds = 0.15;

    public static readonly Color LightOff = new(0.2f, 0.215f, 0.28f, 1f);
    public static readonly Color LightOn = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The beat whose light is lit, or -1 between clicks.</summary>
    public int litBeat { get; private set; } = -1;

    private AudioClip? clicks;
    private bool running;

    public bool isOpen => panel.activeSelf;

    public bool HoldsInput => panel.activeSelf;

    public const string AskText = "Tap Space or click on every click you hear";

    public void Open()
    {
        panel.SetActive(true);
        Begin();
    }

    /// <summary>Plays the clicks from their start; taps from before are forgotten.</summary>
    public void Begin()
    {
        clicks ??= AudioClipReader.Read("calibration",
            TestSong.ClickTrack((int)(TestSong.Rate * BeatSeconds * (Bars * 4 + 1)), (int)(TestSong.Rate * BeatSeconds)));
        errors.Clear();
        taps = 0;
        ShowTaps();
        source.Stop();
        source.clip = clicks;
        source.loop = false;
        source.Play();
        running = true;
        if (status != null) status.text = AskText;
        if (result != null) result.text = "";
    }

    public void Close()
    {
        if (!panel.activeSelf) return;
        source.Stop();
        running = false;
        panel.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (!running) return;
        var touches = world!.Input;
        for (int i = 0; i < touches.touchCount; i++)
            if (touches.GetTouch(i).phase == TouchPhase.Began) Tap(source.timeAsDouble);
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        var keys = world!.UiInput;
        Light(running && source.isPlaying ? source.timeAsDouble : -1);
        if (!running) return;
        if (keys.GetKeyDown(Key.Space)) Tap(source.timeAsDouble);
        if (!source.isPlaying) Finish();
    }

    /// <summary>Lights the beat of the click sounding at <paramref name="position"/> for a moment after it.</summary>
    private void Light(double position)
    {
        int beat = -1;
        if (position >= 0)
        {
            long k = (long)Math.Floor(position / BeatSeconds);
            // The first click sounds at one beat, the last at the end of the eighth bar.
            if (k >= 1 && k <= Bars * 4 && position - k * BeatSeconds < LightSeconds) beat = (int)((k - 1) % 4);
        }
        if (beat == litBeat) return;
        litBeat = beat;
        for (int i = 0; i < beatLights.Length; i++) beatLights[i].color = i == beat ? LightOn : LightOff;
    }

    /// <summary>A tap when the sound library reports the clicks at <paramref name="position"/> seconds.</summary>
    public void Tap(double position)
    {
        taps++;
        double nearest = Math.Round(position / BeatSeconds) * BeatSeconds;
        double error = position - nearest;
        if (Math.Abs(error) <= TapWindow) errors.Add(error);
        ShowTaps();
    }

    private void ShowTaps()
    {
        if (tapCount != null) tapCount.text = TapCountText(taps, errors.Count);
    }

    public static string TapCountText(int taps, int onBeat) =>
        string.Format(CultureInfo.InvariantCulture, "Taps: {0} ({1} on a click)", taps, onBeat);

    private void Finish()
    {
        running = false;
        if (errors.Count < FewestTaps)
        {
            if (status != null) status.text = $"Only {errors.Count} taps on the beat";
            if (result != null) result.text = "Press Start and tap along again";
            return;
        }
        double mean = errors.Average();
        double spread = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
        var info = PlayerSettings.Info(Setting.AudioOffset);
        int ms = Math.Clamp((int)Math.Round(mean * 1000), info.min, info.max);
        menu.Settings.Set(Setting.AudioOffset, ms);
        if (status != null)
            status.text = string.Format(CultureInfo.InvariantCulture, "Mean {0:+0;-0;0} ms, spread {1:0} ms ({2} taps)",
                mean * 1000, spread * 1000, errors.Count);
        if (result != null) result.text = "Audio offset: " + info.Show(menu.Settings[Setting.AudioOffset]);
    }
}
