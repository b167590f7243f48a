namespace Velquin.Content.Import;

/// <summary>A file that cannot become a song: its message is the one line the player sees.</summary>
public sealed class ImportRefusedException : Exception
{
    public ImportRefusedException(string message) : base(message)
    {
    }
}
