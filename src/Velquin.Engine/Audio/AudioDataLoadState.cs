namespace Velquin.Engine;

/// <summary>Whether a clip still holds its audio data.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
}
