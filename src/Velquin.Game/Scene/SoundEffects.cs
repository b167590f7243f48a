using Velquin.Engine;

namespace Velquin.Game.Scene;

/// <summary>
/// The sound player's eleven clips, shipped as WAV files under "sfx/" in the app's resources and
/// named by their index in the sound player's table and what they mean.
/// </summary>
public static class SoundEffects
{
    public const string Folder = "sfx";

    /// <summary>The file names without ".wav", by index: the six achievement levels (ONE_STAR to THREE_CROWN), then the other effects.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "00-one-star",
        "01-two-star",
        "02-three-star",
        "03-one-crown",
        "04-two-crown",
        "05-three-crown",
        "06-diamond",
        "07-crown-result",
        "08-fail-result",
        "09-star-result",
        "10-distance-marker",
    ];

    public static int Count => Names.Count;

    /// <summary>The fall's explosion, played by the gameplay's one-shot sound player.</summary>
    public const string ExplosionName = "explosion";

    /// <summary>The explosion clip, or none when its file is missing or damaged.</summary>
    public static AudioClip? LoadExplosion(ResourceFolder resources)
    {
        try
        {
            return resources.Load<AudioClip>(Folder + "/" + ExplosionName);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sound effect '{Folder}/{ExplosionName}' cannot be read ({e.Message}); it stays silent");
            return null;
        }
    }

    /// <summary>"sfx/06-diamond": where <see cref="ResourceFolder.Load(string)"/> finds effect <paramref name="index"/>.</summary>
    public static string ResourcePath(int index) => Folder + "/" + Names[index];

    /// <summary>
    /// The clips from <paramref name="resources"/>, by index. An effect whose file is missing or
    /// damaged stays null, so the game plays on without that sound; a damaged one is logged.
    /// </summary>
    public static AudioClip?[] Load(ResourceFolder resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var clips = new AudioClip?[Count];
        for (int i = 0; i < clips.Length; i++)
        {
            try
            {
                clips[i] = resources.Load<AudioClip>(ResourcePath(i));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Sound effect '{ResourcePath(i)}' cannot be read ({e.Message}); it stays silent");
            }
        }
        return clips;
    }
}
