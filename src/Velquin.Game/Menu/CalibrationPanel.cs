using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Scene;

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
        if (!running) return;
        if (keys.GetKeyDown(Key.Space)) Tap(source.timeAsDouble);
        if (!source.isPlaying) Finish();
    }

    /// <summary>A tap when the sound library reports the clicks at <paramref name="position"/> seconds.</summary>
    public void Tap(double position)
    {
        double nearest = Math.Round(position / BeatSeconds) * BeatSeconds;
        double error = position - nearest;
        if (Math.Abs(error) <= TapWindow) errors.Add(error);
    }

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
