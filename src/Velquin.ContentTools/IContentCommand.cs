namespace Velquin.ContentTools;

/// <summary>
/// One verb of velquin-content. Problems are thrown: <see cref="UsageException"/> for the command
/// line, <see cref="CommandFailedException"/> or an I/O or cryptographic error for the work.
/// </summary>
internal interface IContentCommand
{
    string Name { get; }

    /// <summary>One line, e.g. "velquin-content encrypt IN OUT [--password P]".</summary>
    string Usage { get; }

    string Summary { get; }

    /// <summary>Runs with the arguments after the command's name; returns the exit code.</summary>
    int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr);
}
