using System.Security.Cryptography;

namespace Velquin.Game.Content;

/// <summary>
/// Key material of the bundle scheme: PBKDF1 with SHA-1 and 100 iterations, carried on past its
/// 20-byte output by numbered blocks so that one password gives both the key and the vector.
/// The stream is contiguous: the vector starts at the byte right after the key.
/// </summary>
internal static class BundleKeyStream
{
    public const int Iterations = 100;
    public const int KeySize = 32;
    public const int IvSize = 16;

    private const int HashSize = 20;
    // Widest decimal form of a block number (int.MaxValue has 10 digits).
    private const int MaxDigits = 10;

    /// <summary>Fills <paramref name="destination"/> with the first bytes of the stream.</summary>
    public static void Derive(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, Span<byte> destination)
    {
        Span<byte> chain = stackalloc byte[HashSize];
        Span<byte> next = stackalloc byte[HashSize];
        Span<byte> block = stackalloc byte[HashSize];
        Span<byte> numbered = stackalloc byte[MaxDigits + HashSize];
        byte[] seed = new byte[password.Length + salt.Length];
        try
        {
            password.CopyTo(seed);
            salt.CopyTo(seed.AsSpan(password.Length));
            SHA1.HashData(seed, chain);
            for (int i = 2; i < Iterations; i++)
            {
                SHA1.HashData(chain, next);
                next.CopyTo(chain);
            }
            // chain now holds the 99th hash; block 0 is the 100th, the plain PBKDF1 result.
            int written = 0;
            for (int n = 0; written < destination.Length; n++)
            {
                if (n == 0)
                {
                    SHA1.HashData(chain, block);
                }
                else
                {
                    n.TryFormat(numbered, out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
                    chain.CopyTo(numbered[digits..]);
                    SHA1.HashData(numbered[..(digits + HashSize)], block);
                }
                int take = Math.Min(HashSize, destination.Length - written);
                block[..take].CopyTo(destination[written..]);
                written += take;
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(seed);
            CryptographicOperations.ZeroMemory(chain);
            CryptographicOperations.ZeroMemory(next);
            CryptographicOperations.ZeroMemory(block);
            CryptographicOperations.ZeroMemory(numbered);
        }
    }

    /// <summary>The 32-byte key and the 16-byte vector, in that order from one stream.</summary>
    public static void DeriveKeyAndIv(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, out byte[] key, out byte[] iv)
    {
        Span<byte> stream = stackalloc byte[KeySize + IvSize];
        try
        {
            Derive(password, salt, stream);
            key = stream[..KeySize].ToArray();
            iv = stream[KeySize..].ToArray();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(stream);
        }
    }
}
