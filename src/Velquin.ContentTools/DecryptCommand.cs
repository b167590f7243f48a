using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>Turns an encrypted bundle back into the plain bundle, e.g. to inspect a served file.</summary>
internal sealed class DecryptCommand : IContentCommand
{
    public string Name => "decrypt";
    public string Usage => $"{Program.Name} decrypt IN OUT {BundleSecretOptions.Usage}";
    public string Summary => "decrypt an encrypted bundle back into the plain bundle";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, BundleSecretOptions.Names);
        parsed.RequirePositionals("IN", "OUT");
        string input = parsed.Positionals[0];
        string output = parsed.Positionals[1];
        (string password, byte[] salt) = BundleSecretOptions.Resolve(parsed);

        byte[] plain = Encryption.Decrypt(input, password, salt);
        // Every encrypted bundle holds at least one block, so an empty file is not one.
        if (plain.Length == 0) throw new CommandFailedException($"{input}: empty file, not an encrypted bundle");
        AtomicFile.WriteAllBytes(output, plain);
        stdout.WriteLine($"{output}: {plain.Length} bytes, decrypted from {input}");
        return 0;
    }
}
