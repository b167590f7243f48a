namespace Velquin.App.CommandLine;

/// <summary>The command line cannot be understood; the message is shown as one line.</summary>
public sealed class UsageException(string message) : Exception(message);
