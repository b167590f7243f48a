/*
 * Exercises SoundHelper with two audio sources on a headless host: effects play on the first, and
 * the level's sound follows 0.4 s later on the second. The constructor fills each clip slot with
 * its own clip, so a test can tell by reference which slot was played. Tests trigger sounds,
 * advance the virtual time with RunSeconds, then read each source's clip, position and playing
 * state, plus the helper's play counts.
 */
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Menu;

/// <summary>The sound player on virtual audio: which clip each source holds, whether it plays and where.</summary>
public sealed class SoundHelperTests
{
    private readonly HeadlessHost host = new();
    private readonly SoundHelper sound;
    private readonly AudioSource first;
    private readonly AudioSource second;
    /// <summary>
    /// Position here equals the slot in crownClips, and Assert.Same compares against these
    /// references.
    /// </summary>
    private readonly AudioClip[] clips = new AudioClip[SoundHelper.CLIP_COUNT];

    public SoundHelperTests()
    {
        var obj = new GameObject("Sound");
        first = obj.AddComponent<AudioSource>();
        second = new GameObject("CrownSound", obj.transform).AddComponent<AudioSource>();
        sound = obj.AddComponent(new SoundHelper { secondAudioSource = second });
        for (int i = 0; i < clips.Length; i++)
        {
            // Mono and three seconds long, more than any test waits, so a source that has stopped
            // was stopped by the helper and not by its clip running out.
            clips[i] = new AudioClip($"effect{i}", 1, 44100, 44100 * 3);
            sound.crownClips[i] = clips[i];
        }
        host.World.Spawn(obj);
        host.RunFrame();
    }

    /// <summary>
    /// Pairs each method name with the slot it must use, which indexes both crownClips and
    /// playCounts.
    /// </summary>
    public static TheoryData<string, int> Effects => new()
    {
        { nameof(SoundHelper.playSoundDiamond), 6 },
        { nameof(SoundHelper.playSoundSuccess), 7 },
        { nameof(SoundHelper.playSoundFail), 8 },
        { nameof(SoundHelper.playSoundWin), 9 },
        { nameof(SoundHelper.playSoundReachNewDistance), 10 },
    };

    private void Call(string operation)
    {
        switch (operation)
        {
            case nameof(SoundHelper.playSoundDiamond): sound.playSoundDiamond(); break;
            case nameof(SoundHelper.playSoundSuccess): sound.playSoundSuccess(); break;
            case nameof(SoundHelper.playSoundFail): sound.playSoundFail(); break;
            case nameof(SoundHelper.playSoundWin): sound.playSoundWin(); break;
            case nameof(SoundHelper.playSoundReachNewDistance): sound.playSoundReachNewDistance(); break;
            // An unknown name fails the test instead of passing with nothing played.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_plays_its_clip_on_the_first_source_at_once_and_cuts_off_the_one_before(string operation, int index)
    {
        Assert.Same(first, sound.audioSource); // the source on the helper's own object
        // The earlier sound must differ from the one under test, or its count would reach 2: slot
        // 6 is preceded by 10, and the others by 6.
        int other = index == 6 ? 10 : 6;
        // Ten seconds long, so it is still sounding after the half second and the next call really
        // has something to cut off.
        sound.crownClips[other] = new AudioClip("long", 1, 44100, 44100 * 10);
        Call(other == 6 ? nameof(SoundHelper.playSoundDiamond) : nameof(SoundHelper.playSoundReachNewDistance));
        host.RunSeconds(0.5);

        Call(operation);

        Assert.Same(clips[index], first.clip);
        Assert.True(first.isPlaying);
        Assert.Equal(0.0, first.timeAsDouble, 1e-6);
        Assert.Null(second.clip);
        Assert.Equal(1, sound.playCounts[index]);
    }

    [Fact]
    public void A_second_diamond_sound_restarts_the_clip_from_its_beginning()
    {
        sound.playSoundDiamond();
        host.RunSeconds(0.5);
        // Confirms the clip has moved on, so that zero after the second call shows a rewind.
        Assert.InRange(first.timeAsDouble, 0.45, 0.55);

        sound.playSoundDiamond();

        Assert.True(first.isPlaying);
        Assert.Equal(0.0, first.timeAsDouble, 1e-6);
        host.RunSeconds(0.25);
        Assert.InRange(first.timeAsDouble, 0.2, 0.3);
        Assert.Equal(2, sound.playCounts[SoundHelper.DIAMOND]);
    }

    [Theory]
    [InlineData(ARCHIVEMENT.ONE_STAR, SoundHelper.WIN)]
    [InlineData(ARCHIVEMENT.THREE_STAR, SoundHelper.WIN)]
    [InlineData(ARCHIVEMENT.ONE_CROWN, SoundHelper.SUCCESS)]
    [InlineData(ARCHIVEMENT.THREE_CROWN, SoundHelper.SUCCESS)]
    public void The_level_sound_follows_the_result_sound_0_4_s_later_on_the_second_source_and_both_sound(ARCHIVEMENT level, int result)
    {
        // As the result screen calls them: the level's sound first, the result sound right after.
        sound.playCrownAudio(level);
        Call(result == SoundHelper.WIN ? nameof(SoundHelper.playSoundWin) : nameof(SoundHelper.playSoundSuccess));
        Assert.Null(second.clip);

        // Brackets the delay: nothing at 0.38 s, then 0.04 s more reaches 0.42 s, just past 0.4 s.
        host.RunSeconds(0.38);
        Assert.Null(second.clip);
        host.RunSeconds(0.04);

        // The enum's numeric value is itself the clip slot, so reordering its members would change
        // which sound plays.
        Assert.Same(clips[(int)level], second.clip);
        Assert.True(second.isPlaying);
        Assert.Same(clips[result], first.clip);
        Assert.True(first.isPlaying);
        Assert.InRange(first.timeAsDouble, 0.4, 0.45);
    }

    [Fact]
    public void Nothing_reached_has_no_level_sound()
    {
        sound.playCrownAudio(ARCHIVEMENT.EMPTY);
        // Waits well beyond the 0.4 s delay, so a late level sound would be caught.
        host.RunSeconds(1);

        Assert.Null(second.clip);
        Assert.Null(first.clip);
        Assert.All(sound.playCounts, n => Assert.Equal(0, n));
    }

    [Fact]
    public void Stop_silences_both_sources_and_takes_their_clips_out()
    {
        sound.playSoundFail();
        sound.playCrownAudio(ARCHIVEMENT.TWO_STAR);
        // Longer than the delay, so both sources hold a clip before Stop is called.
        host.RunSeconds(0.5);
        Assert.True(second.isPlaying);

        sound.Stop();

        Assert.Null(first.clip);
        Assert.Null(second.clip);
        Assert.False(first.isPlaying);
        Assert.False(second.isPlaying);
    }

    [Fact]
    public void Stop_on_sources_without_clips_or_without_sources_changes_nothing()
    {
        sound.Stop();
        Assert.Null(first.clip);
        Assert.Null(second.clip);
        Assert.False(first.isPlaying);

        // Never spawned and given no sources: Stop and play must not throw, and the play is still
        // counted.
        var bare = new SoundHelper();
        new GameObject("Bare").AddComponent(bare);
        bare.Stop();
        bare.playSoundDiamond();
        Assert.Equal(1, bare.playCounts[SoundHelper.DIAMOND]);
    }

    [Fact]
    public void Stop_within_0_4_s_of_the_level_sound_does_not_cancel_it()
    {
        sound.playCrownAudio(ARCHIVEMENT.ONE_CROWN);
        sound.playSoundSuccess();
        host.RunSeconds(0.2);

        sound.Stop();
        Assert.Null(first.clip);
        // Reaches 0.45 s after the level sound was requested and 0.25 s after Stop. The pending
        // sound still arrives on the second source, while the first stays empty.
        host.RunSeconds(0.25);

        Assert.Same(clips[(int)ARCHIVEMENT.ONE_CROWN], second.clip);
        Assert.True(second.isPlaying);
        Assert.Null(first.clip);
    }
}
