/*
 * Covers EncryptFile and DecryptFile, which take a 16-byte key as text and use its bytes both as
 * the AES-128 key and as the CBC vector. Failures here raise no exception: encryption leaves the
 * output untouched and decryption returns null, so the tests look for absent files and null
 * results. DecryptFile also takes an output path, and the tests check that nothing appears there.
 */
using System.Security.Cryptography;
using System.Text;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Content;

public sealed class SimpleFileEncryptionTests : IDisposable
{
    private const string Key = "0123456789abcdef";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Length 0 is a real case: unlike Encrypt, EncryptFile turns an empty input into one block of
    /// padding.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(100_000)]
    public void Round_trip_is_AES128_CBC_with_the_key_as_vector_and_decrypt_writes_no_file(int length)
    {
        byte[] plain = new byte[length];
        new Random(length).NextBytes(plain);
        string input = _dir.Write("plain", plain);

        Encryption.EncryptFile(input, _dir.File("enc"), Key);
        byte[]? back = Encryption.DecryptFile(_dir.File("enc"), _dir.File("out"), Key);

        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        Assert.Equal(aes.EncryptCbc(plain, aes.Key), File.ReadAllBytes(_dir.File("enc")));
        Assert.Equal(plain, back);
        Assert.False(File.Exists(_dir.File("out")));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef01234567")] // a valid AES key length, but no 16-byte vector
    [InlineData("")]
    public void Key_of_the_wrong_length_does_nothing(string key)
    {
        string input = _dir.Write("plain", [1, 2, 3]);
        // This file is made with the right key, so the null below can only come from the length of
        // the other key.
        Encryption.EncryptFile(input, _dir.File("enc"), Key);

        Encryption.EncryptFile(input, _dir.File("enc2"), key);

        Assert.False(File.Exists(_dir.File("enc2")));
        Assert.Null(Encryption.DecryptFile(_dir.File("enc"), _dir.File("out"), key));
        Assert.False(File.Exists(_dir.File("out")));
    }

    [Fact]
    public void Missing_input_fails_silently_and_keeps_an_existing_output()
    {
        // An output that already exists would be emptied if it were opened before the input was
        // found.
        string output = _dir.Write("enc", [42]);

        Encryption.EncryptFile(_dir.File("none"), output, Key);

        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(output));
        Assert.Equal(["enc"], _dir.Names());
        Assert.Null(Encryption.DecryptFile(_dir.File("none"), _dir.File("out"), Key));
    }

    [Fact]
    public void Wrong_key_or_damaged_file_returns_none()
    {
        string input = _dir.Write("plain", Encoding.UTF8.GetBytes("forty-eight bytes of plain text to be encrypted."));
        Encryption.EncryptFile(input, _dir.File("enc"), Key);
        // The 48 bytes of text encrypt to 64; dropping 3 leaves 61, which is not a whole number of
        // blocks.
        byte[] cut = File.ReadAllBytes(_dir.File("enc"))[..^3];
        string damaged = _dir.Write("cut", cut);

        // Fixed wrong key known to fail the padding check (any one wrong key passes it about once in 256).
        Assert.Null(Encryption.DecryptFile(_dir.File("enc"), _dir.File("out"), "fedcba9876543210"));
        Assert.Null(Encryption.DecryptFile(damaged, _dir.File("out"), Key));
        Assert.False(File.Exists(_dir.File("out")));
    }
}
