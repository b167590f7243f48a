/*
 * Checks how Encryption.Configure sets the password and salt used by the overloads that leave them
 * out, and that refused settings keep the previous pair in force. That pair is static state, so
 * the collection turns parallel running off and Dispose configures the defaults again after each
 * test. The tests tell which pair was used by comparing files or by decrypting with explicit
 * secrets.
 */
using System.Security.Cryptography;
using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Content;

/// <summary>The configured pair is process-wide, so these run alone, after the parallel tests.</summary>
[CollectionDefinition(nameof(EncryptionConfigurationTests), DisableParallelization = true)]
public sealed class EncryptionConfigurationCollection;

[Collection(nameof(EncryptionConfigurationTests))]
public sealed class EncryptionConfigurationTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        Encryption.Configure(new VelquinSettings());
        _dir.Dispose();
    }

    [Fact]
    public void Until_configured_the_defaults_are_the_settings_defaults()
    {
        Encryption.Configure(new VelquinSettings());
        var defaults = new VelquinSettings();
        string input = _dir.Write("plain", [1, 2, 3]);

        // Encryption adds nothing random, so equal files mean that the short form used the same
        // pair as the explicit one.
        Encryption.Encrypt(input, _dir.File("a"));
        Encryption.Encrypt(input, _dir.File("b"), defaults.bundlePassword, defaults.BundleSalt);

        Assert.Equal(File.ReadAllBytes(_dir.File("b")), File.ReadAllBytes(_dir.File("a")));
    }

    [Fact]
    public void Configured_password_and_salt_serve_the_short_forms()
    {
        var settings = new VelquinSettings { bundlePassword = "Zx8cV1bN", bundleSaltHex = "a09b88c62668562bc263fa3bb8" };
        Encryption.Configure(settings);
        // Changing the settings object after Configure must not reach the configured pair; the
        // decryptions below still use the earlier password.
        settings.bundlePassword = "changed later";
        string input = _dir.Write("plain", [9, 8, 7, 6]);

        Encryption.Encrypt(input, _dir.File("a"));
        // Only the password is given here, so the salt comes from the configured pair.
        Encryption.Encrypt(input, _dir.File("b"), "Zx8cV1bN");

        byte[] salt = Convert.FromHexString("a09b88c62668562bc263fa3bb8");
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, Encryption.Decrypt(_dir.File("a"), "Zx8cV1bN", salt));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, Encryption.Decrypt(_dir.File("b")));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, Encryption.Decrypt(_dir.File("b"), "Zx8cV1bN"));
        var defaults = new VelquinSettings();
        // The default pair must fail on this file, which rules out that Configure was ignored.
        Assert.Throws<CryptographicException>(() => Encryption.Decrypt(_dir.File("a"), defaults.bundlePassword, defaults.BundleSalt));
    }

    /// <summary>
    /// The cases are a salt of two bytes, a salt that is not hex, and an empty password.
    /// </summary>
    [Theory]
    [InlineData("Zx8cV1bN", "a0a1")]
    [InlineData("Zx8cV1bN", "not hex")]
    [InlineData("", "a09b88c62668562bc263fa3bb8")]
    public void Unusable_settings_are_refused_and_the_previous_pair_stays(string password, string saltHex)
    {
        Encryption.Configure(new VelquinSettings());
        string input = _dir.Write("plain", [5]);
        // Written under the default pair, so the short Decrypt at the end opens it only if the
        // refused call changed neither half.
        Encryption.Encrypt(input, _dir.File("before"));

        Assert.Throws<InvalidDataException>(() =>
            Encryption.Configure(new VelquinSettings { bundlePassword = password, bundleSaltHex = saltHex }));

        Assert.Equal(new byte[] { 5 }, Encryption.Decrypt(_dir.File("before")));
    }
}
