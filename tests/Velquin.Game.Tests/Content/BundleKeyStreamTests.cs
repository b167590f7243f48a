/*
 * Checks the bytes that BundleKeyStream derives from a password and a salt against two references:
 * the runtime's PasswordDeriveBytes, and the same hash chain built by hand from SHA1 calls. The
 * first two tests run over the shared table of secrets; the other two cover how the stream is
 * split into key and vector, and how blocks are numbered past nine.
 */
using System.Security.Cryptography;
using System.Text;
using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Content;

public class BundleKeyStreamTests
{
    public static TheoryData<string, string> Secrets => new()
    {
        { "Vq7bN2xK", "56656c7175696e2d73616c7421" },
        { "a", "00000000000000000000000000" },
        { "pässwörd", "ffeeddccbbaa99887766554433" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void Stream_matches_the_runtimes_PBKDF1_extension_taken_in_one_request(string password, string saltHex)
    {
        byte[] salt = Convert.FromHexString(saltHex);
        byte[] ours = new byte[48];
        BundleKeyStream.Derive(Encoding.UTF8.GetBytes(password), salt, ours);

        // The runtime's class must be asked once: a second GetBytes call repeats bytes of the first.
        using var oracle = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(password), salt, "SHA1", 100);
        byte[] expected = oracle.GetBytes(48);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(Secrets))]
    public void First_block_is_PBKDF1_and_second_hashes_digit_one_before_the_99th_hash(string password, string saltHex)
    {
        byte[] p = Encoding.UTF8.GetBytes(password);
        byte[] s = Convert.FromHexString(saltHex);
        // After the loop t is the 99th hash: one over password and salt, then 98 more. One further
        // hash gives the first block, 100 in all.
        byte[] t = SHA1.HashData([.. p, .. s]);
        for (int i = 1; i < 99; i++) t = SHA1.HashData(t);
        byte[] pbkdf1 = SHA1.HashData(t);
        byte[] second = SHA1.HashData([0x31, .. t]);

        byte[] stream = new byte[60];
        BundleKeyStream.Derive(p, s, stream);

        Assert.Equal(pbkdf1, stream[..20]);
        Assert.Equal(second, stream[20..40]);
    }

    [Fact]
    public void Key_and_vector_are_consecutive_bytes_of_one_stream()
    {
        var settings = new VelquinSettings();
        byte[] p = Encoding.UTF8.GetBytes(settings.bundlePassword);
        byte[] stream = new byte[48];
        BundleKeyStream.Derive(p, settings.BundleSalt, stream);

        BundleKeyStream.DeriveKeyAndIv(p, settings.BundleSalt, out byte[] key, out byte[] iv);

        // The 48 bytes split as 32 for the key and 16 for the vector, with no gap between them.
        Assert.Equal(stream[..32], key);
        Assert.Equal(stream[32..], iv);
    }

    [Fact]
    public void Stream_continues_past_ten_blocks_with_two_digit_numbers()
    {
        byte[] p = "pw"u8.ToArray();
        byte[] s = new byte[13];
        byte[] t = SHA1.HashData([.. p, .. s]);
        for (int i = 1; i < 99; i++) t = SHA1.HashData(t);
        byte[] block10 = SHA1.HashData([0x31, 0x30, .. t]);

        // Blocks are 20 bytes and the first carries no number, so bytes 200 to 219 are block 10,
        // whose prefix is the two ASCII digits 0x31 0x30.
        byte[] stream = new byte[11 * 20];
        BundleKeyStream.Derive(p, s, stream);

        Assert.Equal(block10, stream[200..220]);
    }
}
