using System.Text;

namespace Velquin.Content.Synth;

/// <summary>
/// FNV-1a over the UTF-8 bytes of a text: the same number in every process and on every machine
/// (unlike <see cref="string.GetHashCode()"/>, which is randomised per process).
/// </summary>
public static class StableHash
{
    public static int Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }
}
