/*
 * Runs the encrypt and decrypt commands through ToolRun and checks exit codes, error text and the
 * files left behind. Each test prepares its inputs in a temporary folder, and some call the game's
 * Encryption class directly to make an input or to read what the tool wrote. The failure cases
 * share one table and one test method, which compares the folder's file names before and after the
 * run.
 */
using Velquin.Game.Content;

namespace Velquin.ContentTools.Tests;

public sealed class BundleCommandTests : IDisposable
{
    private const string Password = "Hk3sD8qL";
    /// <summary>
    /// Twenty-six hexadecimal digits are thirteen bytes; the wrong-length case below has twelve.
    /// </summary>
    private const string SaltHex = "0f1e2d3c4b5a69788796a5b4c3";

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The length seeds the generator, so a given length yields the same bytes at each call.
    /// </summary>
    private static byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(70_000)]
    public void Encrypt_then_decrypt_with_the_settings_defaults_restores_the_bundle(int length)
    {
        byte[] plain = Bytes(length);
        string input = _dir.Write("bundle.zip", plain);

        ToolRun enc = ToolRun.Of("encrypt", input, _dir.File("bundle.enc"));
        ToolRun dec = ToolRun.Of("decrypt", _dir.File("bundle.enc"), _dir.File("back.zip"));

        Assert.Equal((0, ""), (enc.ExitCode, enc.Stderr));
        Assert.Equal((0, ""), (dec.ExitCode, dec.Stderr));
        Assert.Equal(plain, File.ReadAllBytes(_dir.File("back.zip")));
        // The game's own decryption with the default pair reads what the tool wrote.
        Assert.Equal(plain, Encryption.Decrypt(_dir.File("bundle.enc"), ToolRun.DefaultPassword, Convert.FromHexString(ToolRun.DefaultSaltHex)));
        // Only the input and the two outputs may remain; a leftover working file would fail this.
        Assert.Equal(["back.zip", "bundle.enc", "bundle.zip"], _dir.Names());
    }

    /// <summary>
    /// Covers both spellings of an option: the value as the next argument, and the value joined by
    /// an equals sign.
    /// </summary>
    [Theory]
    [InlineData("--password", Password, "--salt-hex", SaltHex)]
    [InlineData("--password=" + Password, "--salt-hex=" + SaltHex)]
    public void Password_and_salt_on_the_command_line_override_the_settings(params string[] options)
    {
        byte[] plain = Bytes(33);
        string input = _dir.Write("plain", plain);

        Assert.Equal(0, ToolRun.Of(["encrypt", input, _dir.File("enc"), .. options]).ExitCode);

        // Decrypting with the given pair shows that the options were used. The round trip below
        // could not show it alone, since a tool ignoring them both ways would still restore the
        // input.
        Assert.Equal(plain, Encryption.Decrypt(_dir.File("enc"), Password, Convert.FromHexString(SaltHex)));
        Assert.Equal(0, ToolRun.Of(["decrypt", _dir.File("enc"), _dir.File("back"), .. options]).ExitCode);
        Assert.Equal(plain, File.ReadAllBytes(_dir.File("back")));
    }

    [Fact]
    public void Only_the_password_overridden_keeps_the_default_salt()
    {
        byte[] plain = Bytes(20);
        string input = _dir.Write("plain", plain);

        Assert.Equal(0, ToolRun.Of("encrypt", input, _dir.File("enc"), "--password", Password).ExitCode);

        Assert.Equal(plain, Encryption.Decrypt(_dir.File("enc"), Password, Convert.FromHexString(ToolRun.DefaultSaltHex)));
    }

    /// <summary>
    /// Each row is a description and the arguments. The table is static and has no access to a
    /// test's folder, so {dir} holds its place until the test replaces it. The wrong password and
    /// the wrong salt differ from the constants above in the last character only.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "encrypt of a missing file", ["encrypt", "{dir}/none", "{dir}/out"] },
        { "encrypt of an empty file", ["encrypt", "{dir}/empty", "{dir}/out"] },
        { "decrypt of a missing file", ["decrypt", "{dir}/none", "{dir}/out"] },
        { "decrypt of an empty file", ["decrypt", "{dir}/empty", "{dir}/out"] },
        { "decrypt of a truncated file", ["decrypt", "{dir}/truncated", "{dir}/out"] },
        // A wrong key passes the padding check about once in 256; this fixed one does not.
        { "decrypt with a wrong password", ["decrypt", "{dir}/enc", "{dir}/out", "--password", "Hk3sD8qM"] },
        { "decrypt with a wrong salt", ["decrypt", "{dir}/enc", "{dir}/out", "--salt-hex", "0f1e2d3c4b5a69788796a5b4c4"] },
        { "salt that is not hexadecimal", ["encrypt", "{dir}/plain", "{dir}/out", "--salt-hex", "zz1e2d3c4b5a69788796a5b4c3"] },
        { "salt of the wrong length", ["encrypt", "{dir}/plain", "{dir}/out", "--salt-hex", "0f1e2d3c4b5a69788796a5b4"] },
        { "empty password", ["decrypt", "{dir}/enc", "{dir}/out", "--password="] },
        { "output folder missing", ["encrypt", "{dir}/plain", "{dir}/no/out"] },
        { "input is a folder", ["decrypt", "{dir}", "{dir}/out"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failure_exits_1_with_one_line_and_writes_no_output(string what, string[] args)
    {
        // The description only labels the row in the test output.
        _ = what;
        string plain = _dir.Write("plain", Bytes(50));
        _dir.Write("empty", []);
        Encryption.Encrypt(plain, _dir.File("enc"), Password, Convert.FromHexString(SaltHex));
        // Drops the last five bytes of a properly encrypted file.
        _dir.Write("truncated", File.ReadAllBytes(_dir.File("enc"))[..^5]);
        // Taken after the inputs exist and before the run, so any additional name comes from the
        // tool.
        string[] before = _dir.Names();
        string[] resolved = args.Select(a => a.Replace("{dir}", _dir.Path)).ToArray();
        // Rows without a password option get the constant above. The prefix also matches
        // --password= with nothing after it, so the empty-password row keeps its empty value.
        if (!resolved.Any(a => a.StartsWith("--password", StringComparison.Ordinal))) resolved = [.. resolved, "--password", Password];

        ToolRun run = ToolRun.Of(resolved);

        run.AssertFailed(1);
        Assert.Equal(before, _dir.Names());
    }

    [Fact]
    public void Failed_encrypt_keeps_an_existing_output_as_it_was()
    {
        _dir.Write("empty", []);
        // Existing content that the failing run must neither truncate, replace nor delete.
        _dir.Write("out", [1, 2, 3]);

        ToolRun.Of("encrypt", _dir.File("empty"), _dir.File("out")).AssertFailed(1);

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_dir.File("out")));
    }

    [Fact]
    public void Wrong_password_says_so_and_names_the_file()
    {
        string plain = _dir.Write("plain", Bytes(50));
        Encryption.Encrypt(plain, _dir.File("enc"), Password, Convert.FromHexString(SaltHex));

        // The salt is the one used to encrypt, so the password alone causes the failure.
        ToolRun run = ToolRun.Of("decrypt", _dir.File("enc"), _dir.File("out"), "--password", "Hk3sD8qM", "--salt-hex", SaltHex);

        Assert.Contains("wrong password or damaged file", run.Stderr);
        Assert.Contains(_dir.File("enc"), run.Stderr);
    }
}
