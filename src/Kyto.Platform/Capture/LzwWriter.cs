/*
 * Turns one frame's palette indices into GIF image data. Write extends the current string while
 * the table knows it; on a miss it emits the string's code and stores the longer string under the
 * next free code. Emit packs codes into bytes, low bits first, Put collects the bytes and
 * FlushBlock writes them behind their count. Table, block and bit state are fields reused by each
 * call, so calls on one instance must not overlap.
 */
namespace Kyto.Platform.Capture;

/// <summary>
/// GIF's variable-length LZW for 8-bit indices, written as the image data's sub-blocks. The
/// string table is an open-addressed hash whose entries are stamped with the table's generation,
/// so starting afresh after a clear code costs nothing.
/// </summary>
internal sealed class LzwWriter
{
    private const int MinCodeSize = 8;
    private const int ClearCode = 1 << MinCodeSize;
    private const int EndCode = ClearCode + 1;
    private const int MaxCode = 4095;
    private const int TableSize = 1 << 14;

    private readonly int[] keys = new int[TableSize];
    private readonly short[] codes = new short[TableSize];
    private readonly int[] stamps = new int[TableSize];
    private int generation;

    private readonly byte[] block = new byte[256];
    private int blockLength;
    private ulong bits;
    private int bitCount;

    public void Write(Stream s, ReadOnlySpan<byte> indices)
    {
        s.WriteByte(MinCodeSize);
        bits = 0;
        bitCount = 0;
        blockLength = 0;
        int codeSize = MinCodeSize + 1;
        int next = EndCode + 1;
        // Stamps start at 0, so the first run must use generation 1 for the table to count as
        // empty.
        generation++;
        Emit(s, ClearCode, codeSize);
        int current = indices[0];
        for (int i = 1; i < indices.Length; i++)
        {
            int k = indices[i];
            int key = current << 8 | k;
            // The product can overflow to a negative number, but the mask keeps the slot in
            // 0..16383. A generation holds at most 3838 entries (codes 258 to 4095), so probing
            // always meets a free slot.
            int slot = (key * 40503) & (TableSize - 1);
            while (stamps[slot] == generation && keys[slot] != key) slot = (slot + 1) & (TableSize - 1);
            if (stamps[slot] == generation)
            {
                current = codes[slot];
                continue;
            }
            Emit(s, current, codeSize);
            stamps[slot] = generation;
            keys[slot] = key;
            codes[slot] = (short)next;
            // The decoder adds each entry one code later than this table, so the width grows from
            // 9 to 10 bits when 512 is assigned, not 511.
            if (next >= 1 << codeSize) codeSize++;
            next++;
            if (next > MaxCode)
            {
                Emit(s, ClearCode, codeSize);
                generation++;
                codeSize = MinCodeSize + 1;
                next = EndCode + 1;
            }
            current = k;
        }
        Emit(s, current, codeSize);
        Emit(s, EndCode, codeSize);
        if (bitCount > 0) Put(s, (byte)bits);
        // An empty block would be a lone zero byte, which already means the end of the data.
        if (blockLength > 0) FlushBlock(s);
        s.WriteByte(0);
    }

    private void Emit(Stream s, int code, int size)
    {
        bits |= (ulong)code << bitCount;
        bitCount += size;
        while (bitCount >= 8)
        {
            Put(s, (byte)bits);
            bits >>= 8;
            bitCount -= 8;
        }
    }

    private void Put(Stream s, byte b)
    {
        block[1 + blockLength++] = b;
        if (blockLength == 255) FlushBlock(s);
    }

    private void FlushBlock(Stream s)
    {
        block[0] = (byte)blockLength;
        s.Write(block, 0, blockLength + 1);
        blockLength = 0;
    }
}
