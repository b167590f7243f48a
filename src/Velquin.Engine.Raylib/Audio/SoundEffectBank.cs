using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// Sound effects on the device: each clip is loaded once as a sound, and plays on it or on one
/// of a few aliases (which share its samples) when the same effect overlaps itself.
/// </summary>
internal sealed class SoundEffectBank : IDisposable
{
    /// <summary>Most copies of one effect sounding at once; a further one restarts the oldest.</summary>
    public const int MaxVoicesPerClip = 4;

    private sealed class Entry
    {
        public readonly List<Sound> sounds = new(MaxVoicesPerClip);
        public readonly List<long> startedAt = new(MaxVoicesPerClip);
        public bool failed;
    }

    private readonly Dictionary<AudioClip, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long plays;

    /// <summary>Sounds and aliases loaded so far.</summary>
    public int LoadedCount
    {
        get
        {
            int n = 0;
            foreach (var e in entries.Values) n += e.sounds.Count;
            return n;
        }
    }

    /// <summary>
    /// Loads <paramref name="clip"/> with all its overlapping copies now, so that playing it later,
    /// in the middle of a run, loads and allocates nothing.
    /// </summary>
    public void Preload(AudioClip clip)
    {
        if (!entries.TryGetValue(clip, out var entry))
        {
            entry = Load(clip);
            entries[clip] = entry;
        }
        if (entry.failed) return;
        while (entry.sounds.Count < MaxVoicesPerClip)
        {
            entry.sounds.Add(RL.LoadSoundAlias(entry.sounds[0]));
            entry.startedAt.Add(0);
        }
    }

    /// <summary>Plays <paramref name="clip"/> from its start; false if it has nothing the device can play.</summary>
    public bool Play(AudioClip clip, float volume)
    {
        if (!entries.TryGetValue(clip, out var entry))
        {
            entry = Load(clip);
            entries[clip] = entry;
        }
        if (entry.failed) return false;

        int pick = -1;
        for (int i = 0; i < entry.sounds.Count; i++)
            if (!RL.IsSoundPlaying(entry.sounds[i])) { pick = i; break; }
        if (pick < 0 && entry.sounds.Count < MaxVoicesPerClip)
        {
            entry.sounds.Add(RL.LoadSoundAlias(entry.sounds[0]));
            entry.startedAt.Add(0);
            pick = entry.sounds.Count - 1;
        }
        if (pick < 0)
        {
            pick = 0;
            for (int i = 1; i < entry.startedAt.Count; i++)
                if (entry.startedAt[i] < entry.startedAt[pick]) pick = i;
        }
        var sound = entry.sounds[pick];
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
        entry.startedAt[pick] = ++plays;
        return true;
    }

    private static Entry Load(AudioClip clip)
    {
        var entry = new Entry();
        var data = clip.encodedAudio;
        if (data == null) { entry.failed = true; return entry; }
        var wave = StreamBytes.LoadWave(data);
        unsafe
        {
            if (wave.Data == null) { entry.failed = true; return entry; }
        }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            Log.Warn($"Audio: the sound \"{clip.name}\" could not be loaded");
            entry.failed = true;
            return entry;
        }
        entry.sounds.Add(sound);
        entry.startedAt.Add(0);
        return entry;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            for (int i = e.sounds.Count - 1; i >= 1; i--) RL.UnloadSoundAlias(e.sounds[i]);
            if (e.sounds.Count > 0) RL.UnloadSound(e.sounds[0]);
        }
        entries.Clear();
    }
}
