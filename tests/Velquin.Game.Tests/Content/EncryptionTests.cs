/*
 * Pins down the file format and the failures of Encryption.Encrypt and Decrypt: AES-256-CBC
 * ciphertext with PKCS7 padding, under a key and vector derived from a password and a 13-byte
 * salt. Most tests write a plain file, encrypt it with the fixed Password and Salt, then decrypt
 * it, compare it with the runtime's own AES, or damage it and expect an exception. xUnit creates a
 * new instance for each test, so _dir is not shared and tests can assert the exact list of names
 * in it. The last tests cover the in-memory transform helpers and the size limit.
 */
using System.Security.Cryptography;
using System.Text;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Content;

public sealed class EncryptionTests : IDisposable
{
    private const string Password = "Tq4mW9pZ";
    private static readonly byte[] Salt = Convert.FromHexString("0102030405060708090a0b0c0d");

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// PKCS7 adds 1 to 16 bytes, never none: 15 bytes grow to 16, while 16 already fill a block and
    /// grow to 32. The last case is a whole number of blocks too, so it gains a full 16.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1 << 20, (1 << 20) + 16)]
    public void Round_trip_restores_the_bytes_and_padding_adds_up_to_one_block(int length, int fileLength)
    {
        byte[] plain = Bytes(length);
        string input = _dir.Write("plain", plain);
        string output = _dir.File("enc");

        Encryption.Encrypt(input, output, Password, Salt);

        Assert.Equal(fileLength, new FileInfo(output).Length);
        Assert.Equal(plain, Encryption.Decrypt(output, Password, Salt));
    }

    [Fact]
    public void File_is_the_bare_AES256_CBC_ciphertext_under_the_derived_key_and_vector()
    {
        byte[] plain = Bytes(100);
        string input = _dir.Write("plain", plain);
        string output = _dir.File("enc");

        Encryption.Encrypt(input, output, Password, Salt);

        using var derive = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(Password), Salt, "SHA1", 100);
        // All 48 bytes are taken in one request, 32 for the key and 16 for the vector.
        byte[] material = derive.GetBytes(48);
        using Aes aes = Aes.Create();
        aes.Key = material[..32];
        byte[] expected = aes.EncryptCbc(plain, material[32..], PaddingMode.PKCS7);

        // Comparing the whole file shows that no header, salt or vector is stored with the
        // ciphertext.
        Assert.Equal(expected, File.ReadAllBytes(output));
    }

    [Fact]
    public void Documented_example_holds()
    {
        string input = _dir.Write("plain", Encoding.ASCII.GetBytes("Velquin bundle!!"));

        Encryption.Encrypt(input, _dir.File("enc"), "Example1", Convert.FromHexString("000102030405060708090a0b0c"));

        // A fixed result catches a change made to both directions alike, which a round trip would
        // not notice. The 16 plain bytes fill one block, so padding makes the file 32 bytes long.
        Assert.Equal("87a63d6c76ba952cc735fb3045b1151a442f9ffda43daba9507161791929bbd9",
            Convert.ToHexString(File.ReadAllBytes(_dir.File("enc"))), ignoreCase: true);
    }

    [Fact]
    public void Same_input_twice_gives_identical_files_and_replaces_the_old_one_without_leftovers()
    {
        string input = _dir.Write("plain", Bytes(1000));
        string first = _dir.File("a");
        // The old file is longer than the new one, 5,000 bytes against 1,008, so a tail left from
        // overwriting in place would show.
        string second = _dir.Write("b", Bytes(5000, seed: 1));

        Encryption.Encrypt(input, first, Password, Salt);
        Encryption.Encrypt(input, second, Password, Salt);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        Assert.Equal(["a", "b", "plain"], _dir.Names());
    }

    [Fact]
    public void Encrypt_of_an_empty_file_writes_nothing_and_decrypt_of_one_returns_an_empty_array()
    {
        string empty = _dir.Write("empty", []);

        // Returns without an exception although no output is created, so a caller cannot count on
        // the file being there.
        Encryption.Encrypt(empty, _dir.File("enc"), Password, Salt);

        Assert.False(File.Exists(_dir.File("enc")));
        Assert.Empty(Encryption.Decrypt(empty, Password, Salt));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(17)]
    public void A_file_cut_off_inside_a_block_fails(int cut)
    {
        // 40 bytes encrypt to 48. The cuts leave 47, 33 and 31, none a multiple of 16; a cut of
        // exactly 16 would leave whole blocks and not reach this check.
        string input = _dir.Write("plain", Bytes(40));
        string enc = _dir.File("enc");
        Encryption.Encrypt(input, enc, Password, Salt);
        byte[] whole = File.ReadAllBytes(enc);
        File.WriteAllBytes(enc, whole[..^cut]);

        var e = Assert.Throws<CryptographicException>(() => Encryption.Decrypt(enc, Password, Salt));
        Assert.Contains("16-byte blocks", e.Message);
    }

    /// <summary>
    /// Each case differs from the real pair only in its last character, once in the password and
    /// once in the salt.
    /// </summary>
    public static TheoryData<string, string> WrongSecrets => new()
    {
        { "Tq4mW9pY", "0102030405060708090a0b0c0d" },
        { Password, "01cfcf10fac596147471000503" },
    };

    // Any one wrong key passes the padding check about once in 256; these fixed cases are known to fail.
    [Theory]
    [MemberData(nameof(WrongSecrets))]
    public void Wrong_password_or_salt_fails_without_revealing_either(string password, string saltHex)
    {
        string input = _dir.Write("plain", Encoding.UTF8.GetBytes("a beat map of some length, more than one block"));
        string enc = _dir.File("enc");
        Encryption.Encrypt(input, enc, Password, Salt);

        var e = Assert.Throws<CryptographicException>(() => Encryption.Decrypt(enc, password, Convert.FromHexString(saltHex)));

        Assert.Contains("wrong password or damaged file", e.Message);
        Assert.DoesNotContain(Password, e.Message);
        Assert.DoesNotContain(password, e.Message);
        Assert.DoesNotContain(saltHex, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Flipped_bit_in_the_last_block_fails_as_damaged()
    {
        string input = _dir.Write("plain", Bytes(48));
        string enc = _dir.File("enc");
        Encryption.Encrypt(input, enc, Password, Salt);
        byte[] bytes = File.ReadAllBytes(enc);
        // The 48 plain bytes give 64 encrypted ones, the last block being pure padding of value
        // 16. In CBC a flipped bit carries over to the same place in the next block, so the final
        // byte becomes 17, more than a block can hold, and the padding check fails.
        bytes[^17] ^= 0x01; // the block before the last steers the last block's padding byte
        File.WriteAllBytes(enc, bytes);

        var e = Assert.Throws<CryptographicException>(() => Encryption.Decrypt(enc, Password, Salt));
        Assert.Contains("wrong password or damaged file", e.Message);
    }

    [Fact]
    public void Missing_files_are_reported_and_leave_no_output()
    {
        Assert.Throws<FileNotFoundException>(() => Encryption.Decrypt(_dir.File("none"), Password, Salt));
        // A missing input must be noticed without leaving an output or temporary file behind, as
        // the empty folder shows.
        Assert.Throws<FileNotFoundException>(() => Encryption.Encrypt(_dir.File("none"), _dir.File("enc"), Password, Salt));
        Assert.Empty(_dir.Names());
    }

    [Fact]
    public void Output_into_a_missing_folder_fails_and_keeps_the_folder_clean()
    {
        string input = _dir.Write("plain", Bytes(10));

        Assert.Throws<DirectoryNotFoundException>(() => Encryption.Encrypt(input, _dir.File("no/enc"), Password, Salt));
        Assert.Equal(["plain"], _dir.Names());
    }

    [Fact]
    public void Output_onto_a_folder_fails_and_leaves_no_temporary_file()
    {
        string input = _dir.Write("plain", Bytes(10));
        Directory.CreateDirectory(_dir.File("taken"));

        // ThrowsAny accepts subclasses of IOException, whereas Throws would demand that exact
        // type.
        Assert.ThrowsAny<IOException>(() => Encryption.Encrypt(input, _dir.File("taken"), Password, Salt));
        Assert.Equal(["plain", "taken"], _dir.Names());
    }

    /// <summary>
    /// The salts are 12 and 14 bytes long, one either side of the required 13.
    /// </summary>
    [Theory]
    [InlineData("", "0102030405060708090a0b0c0d")]
    [InlineData(Password, "01020304050607080900a0b0")]
    [InlineData(Password, "01cb0ab11aec84d32034fc727add")]
    public void Unusable_password_or_salt_is_refused_before_any_file_is_read(string password, string saltHex)
    {
        // The file does not exist, so getting ArgumentException and not FileNotFoundException
        // proves that the secrets are checked first.
        var e = Assert.Throws<ArgumentException>(() =>
            Encryption.Decrypt(_dir.File("none"), password, Convert.FromHexString(saltHex)));
        Assert.DoesNotContain(saltHex, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void PerformCryptography_runs_whole_data_both_ways()
    {
        using Aes aes = Aes.Create();
        aes.Key = Bytes(32, seed: 3);
        aes.IV = Bytes(16, seed: 4);
        // 33 bytes are two full blocks and one byte over, so the result is right only if the final
        // partial block is flushed as well.
        byte[] plain = Bytes(33);

        byte[] cipher;
        using (ICryptoTransform enc = aes.CreateEncryptor()) cipher = Encryption.PerformCryptography(enc, plain);
        byte[] back;
        using (ICryptoTransform dec = aes.CreateDecryptor()) back = Encryption.PerformCryptography(dec, cipher);

        Assert.Equal(aes.EncryptCbc(plain, aes.IV), cipher);
        Assert.Equal(plain, back);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void CanPerformCryptography_needs_one_byte(int length, bool expected) =>
        Assert.Equal(expected, Encryption.CanPerformCryptography(new byte[length]));

    [Fact]
    public void A_file_above_the_bound_is_refused_before_any_of_it_is_read()
    {
        string huge = _dir.File("huge");
        // Sparse: as long as a damaged download could be, without using the disk.
        using (var f = File.Create(huge)) f.SetLength(Encryption.MaxFileBytes + BlockSizeOf());

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Reading the file into memory first would push it past the 1 MiB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<IOException>(() => Encryption.Decrypt(huge, Password, Salt));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(huge, e.Message);
        Assert.Contains(Encryption.MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse it");
    }

    private static int BlockSizeOf() => 16;
}
