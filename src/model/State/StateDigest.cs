using System.Buffers.Binary;
using System.IO.Hashing;

namespace HexCrowns.Model.State;

/// <summary>A running 128-bit digest of plain values, used to notice that a state record changed.</summary>
/// <remarks>Values are fed field by field in a fixed little-endian form, never as raw struct memory, so
/// equal values always feed equal bytes. The digest only lives in memory and is compared only with
/// digests of the same run. Appending allocates nothing; reuse one digest and <see cref="Reset"/> it.</remarks>
public sealed class StateDigest
{
    // Small values are gathered here and handed to the hash in blocks: one hash call per field would
    // cost more than the field itself.
    private const int BUFFER_SIZE = 256;

    private readonly XxHash128 _hash = new();
    private readonly byte[] _buffer = new byte[BUFFER_SIZE];
    private int _used;
    private bool _fed;

    /// <summary>The digest of everything appended since the last reset; all zero bits before anything was.</summary>
    public UInt128 Current
    {
        get
        {
            if (!_fed)
            {
                return UInt128.Zero;
            }

            Flush();
            return _hash.GetCurrentHashAsUInt128();
        }
    }

    /// <summary>Starts again from the all-zero digest.</summary>
    public void Reset()
    {
        _hash.Reset();
        _used = 0;
        _fed = false;
    }

    /// <summary>Appends one byte.</summary>
    public void Append(byte value) => Reserve(1)[0] = value;

    /// <summary>Appends a bool as one byte, 1 or 0.</summary>
    public void Append(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Appends a signed 16-bit value.</summary>
    public void Append(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    /// <summary>Appends an unsigned 16-bit value.</summary>
    public void Append(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    /// <summary>Appends a signed 32-bit value.</summary>
    public void Append(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>Appends a 32-bit float by its bits; both zeros feed the same bytes, as do all not-a-numbers.</summary>
    public void Append(float value)
    {
        var bits = value == 0f ? 0 : float.IsNaN(value) ? 0x7FC00000 : BitConverter.SingleToInt32Bits(value);
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), bits);
    }

    /// <summary>Appends a sequence of bytes.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        _fed = true;
        if (bytes.Length > BUFFER_SIZE - _used)
        {
            Flush();
            if (bytes.Length > BUFFER_SIZE)
            {
                _hash.Append(bytes);
                return;
            }
        }

        bytes.CopyTo(_buffer.AsSpan(_used));
        _used += bytes.Length;
    }

    private Span<byte> Reserve(int count)
    {
        _fed = true;
        if (_used + count > BUFFER_SIZE)
        {
            Flush();
        }

        var span = _buffer.AsSpan(_used, count);
        _used += count;
        return span;
    }

    private void Flush()
    {
        if (_used > 0)
        {
            _hash.Append(_buffer.AsSpan(0, _used));
            _used = 0;
        }
    }
}
