using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>Encrypts a plain bundle into the file the content server serves.</summary>
internal sealed class EncryptCommand : IContentCommand
{
    public string Name => "encrypt";
    public string Usage => $"{Program.Name} encrypt IN OUT {BundleSecretOptions.Usage}";
    public string Summary => "encrypt a plain bundle for the content server";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, BundleSecretOptions.Names);
        parsed.RequirePositionals("IN", "OUT");
        string input = parsed.Positionals[0];
        string output = parsed.Positionals[1];
        (string password, byte[] salt) = BundleSecretOptions.Resolve(parsed);

        // An empty bundle would silently give no file at all; say so instead.
        if (new FileInfo(input).Length == 0) throw new CommandFailedException($"{input}: empty file, nothing to encrypt");
        Encryption.Encrypt(input, output, password, salt);
        stdout.WriteLine($"{output}: {new FileInfo(output).Length} bytes, encrypted from {input}");
        return 0;
    }
}
