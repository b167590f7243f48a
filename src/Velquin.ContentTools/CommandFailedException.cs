namespace Velquin.ContentTools;

/// <summary>The command was understood but its work cannot be done (exit code 1).</summary>
internal sealed class CommandFailedException(string message) : Exception(message);
