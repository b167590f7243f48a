namespace Velquin.Engine.Audio;

/// <summary>
/// A backend that can ready a clip's stream away from the game's thread, so the frame that first
/// plays the clip does not stall on decoding it.
/// </summary>
public interface IStreamPreparer
{
    /// <summary>Starts readying the stream of <paramref name="clip"/>; the task ends when a voice for it can be made at once.</summary>
    Task PrepareStream(AudioClip clip);
}
