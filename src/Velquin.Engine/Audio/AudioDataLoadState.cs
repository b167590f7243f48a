namespace Velquin.Engine.Audio;

/// <summary>Whether a clip still holds its audio data.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
}
