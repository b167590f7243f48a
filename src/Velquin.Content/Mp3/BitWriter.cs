namespace Velquin.Content.Mp3;

/// <summary>Writes fields most significant bit first into a byte buffer.</summary>
internal sealed class BitWriter
{
    private byte[] _buffer = [];
    private int _bytePosition;
    private ulong _pending;
    private int _pendingBits;

    /// <summary>Bits written since the last <see cref="Start"/>, counting those not yet flushed.</summary>
    public int BitsWritten { get; private set; }

    public void Start(byte[] buffer, int bytePosition)
    {
        _buffer = buffer;
        _bytePosition = bytePosition;
        _pending = 0;
        _pendingBits = 0;
        BitsWritten = 0;
    }

    /// <summary>Appends the low <paramref name="bits"/> bits of <paramref name="value"/> (at most 32).</summary>
    public void Write(uint value, int bits)
    {
        if (bits == 0)
            return;
        _pending = (_pending << bits) | (value & (uint)((1UL << bits) - 1));
        _pendingBits += bits;
        BitsWritten += bits;
        while (_pendingBits >= 8)
        {
            _pendingBits -= 8;
            _buffer[_bytePosition++] = (byte)(_pending >> _pendingBits);
        }
    }

    /// <summary>Completes the last byte with zero bits.</summary>
    public void Flush()
    {
        if (_pendingBits > 0)
        {
            _buffer[_bytePosition++] = (byte)(_pending << (8 - _pendingBits));
            _pendingBits = 0;
        }
    }
}
