using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// The thin bar at the top of a run: how far the song has played, with ticks at the tiles of the
/// 40 % and 70 % markers. It shows while a run's gameplay is on the screen and nothing covers it.
/// </summary>
public sealed class SongProgressBar : Component
{
    public MenuController? menu;
    public GameObject? bar;
    public Image? fill;
    public RectTransform? tick40;
    public RectTransform? tick70;

    /// <summary>The width the ticks are placed along; the bar's own width.</summary>
    public float width;

    private int ticksFor = -1;

    protected override void Update()
    {
        var gc = menu?.gameplayScript;
        var music = menu?.musicGameController;
        bool show = gc != null && music != null && music.audioLength > 0f
            && menu!.rootSongList is { activeSelf: false } && menu.rootGameOver is not { activeSelf: true };
        if (bar != null && bar.activeSelf != show) bar.SetActive(show);
        if (!show) return;
        float length = music!.audioLength;
        if (fill != null) fill.fillAmount = Math.Clamp(music.audioCom?.time / length ?? 0f, 0f, 1f);
        if (ticksFor != music.eventsCount)
        {
            ticksFor = music.eventsCount;
            Place(tick40, music, music.indexAt40Percent, length);
            Place(tick70, music, music.indexAt70Percent, length);
        }
    }

    private void Place(RectTransform? tick, Music.MusicGameController music, int index, float length)
    {
        if (tick == null) return;
        bool known = index > 0 && index < music.events.Count && music.SampleRate() > 0;
        tick.gameObject.SetActive(known);
        if (!known) return;
        float at = (float)(music.events[index].startSample / (double)music.SampleRate()) / length;
        var p = tick.anchoredPosition;
        tick.anchoredPosition = new System.Numerics.Vector2(Math.Clamp(at, 0f, 1f) * width, p.Y);
    }
}
