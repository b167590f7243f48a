using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// The sound set of one song: for each instrument, which theme's sound it takes (a SNOW song may
/// have DESERT's reed lead over its own bells), so that songs of one theme do not all sound alike.
/// </summary>
internal readonly record struct Palette(THEME Kick, THEME Snare, THEME Hat, THEME Bass, THEME Pad, THEME Stab, THEME Lead)
{
    public static Palette Of(THEME theme) => new(theme, theme, theme, theme, theme, theme, theme);

    /// <summary>The theme whose sound <paramref name="voice"/> takes.</summary>
    public THEME For(Voice voice) => voice switch
    {
        Voice.Kick => Kick,
        Voice.Snare or Voice.Rim => Snare,
        Voice.Hat or Voice.OpenHat or Voice.Crash => Hat,
        Voice.Bass => Bass,
        Voice.Pad => Pad,
        Voice.Stab => Stab,
        Voice.Lead => Lead,
        _ => Kick,
    };
}
