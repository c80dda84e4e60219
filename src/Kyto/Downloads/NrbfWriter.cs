/*
 * Serializes the sprite dimensions of a GameData into a byte array, strictly forward, with no
 * seeking back. The public Write owns the buffer and the private one emits the records, which link
 * to each other by integer id. Reference writes such a link, here always ahead of its target, so
 * each id it names must later open a record of its own. HashSize supplies the bucket count stored
 * with the dictionary.
 */
using System.Text;

namespace Kyto.Downloads;

/// <summary>
/// Writes the index as one binary-serialization message (MS-NRBF): the header, the app's library,
/// the "GameData" class record, the string-to-int-array dictionary in the standard generic
/// dictionary layout (Version, Comparer, HashSize, KeyValuePairs), and the end record.
/// Only this one shape is written; reading goes through the safe decoder.
/// </summary>
public static class NrbfWriter
{
    public const string LibraryName = "Kyto, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Corlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// Each type argument carries its own brackets inside the generic's outer pair, so
    /// DictionaryType reads Dictionary`2[[System.String, mscorlib…],[System.Int32[], mscorlib…]].
    /// </summary>
    private static readonly string StringType = $"[System.String, {Corlib}]";
    private static readonly string IntArrayType = $"[System.Int32[], {Corlib}]";
    private static readonly string DictionaryType = $"System.Collections.Generic.Dictionary`2[{StringType},{IntArrayType}]";
    private static readonly string ComparerType = $"System.Collections.Generic.GenericEqualityComparer`1[{StringType}]";
    private static readonly string PairType = $"System.Collections.Generic.KeyValuePair`2[{StringType},{IntArrayType}]";

    /// <summary>
    /// These numbers are the bytes that go into the stream, so they must keep the format's values.
    /// </summary>
    private enum Record : byte
    {
        SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, MessageEnd = 11, BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
    }

    private enum BinaryType : byte { Primitive = 0, String = 1, SystemClass = 3, PrimitiveArray = 7 }

    private const byte Int32Primitive = 8;
    private const int LibraryId = 2;

    public static byte[] Write(GameData data)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it before the buffer is copied out.
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            Write(w, data);
        return buffer.ToArray();
    }

    private static void Write(BinaryWriter w, GameData data)
    {
        // One snapshot serves the version, the bucket count, the array length and the loop, which
        // must all agree on the number of entries.
        var entries = data.SpriteDimensions.ToList();
        // Fixed ids skip 2, which LibraryId holds; ids for the entries start after them at 6.
        int rootId = 1, dictId = 3, comparerId = 4, pairsId = 5;
        int nextId = 6;

        w.Write((byte)Record.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version

        w.Write((byte)Record.BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        // The root: GameData { SpriteDimensions }
        w.Write((byte)Record.ClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write("GameData");
        w.Write(1);
        w.Write("SpriteDimensions");
        w.Write((byte)BinaryType.SystemClass);
        w.Write(DictionaryType);
        // The library id follows the member types and precedes the member values; the system class
        // records below carry none.
        w.Write(LibraryId);
        Reference(w, dictId);

        // The dictionary
        w.Write((byte)Record.SystemClassWithMembersAndTypes);
        w.Write(dictId);
        w.Write(DictionaryType);
        w.Write(4);
        foreach (var name in new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }) w.Write(name);
        // All four member type bytes come first, then the extra detail for each in the same order,
        // then the four values.
        w.Write((byte)BinaryType.Primitive);
        w.Write((byte)BinaryType.SystemClass);
        w.Write((byte)BinaryType.Primitive);
        w.Write((byte)BinaryType.SystemClass);
        w.Write(Int32Primitive);
        w.Write(ComparerType);
        w.Write(Int32Primitive);
        w.Write(PairType + "[]");
        w.Write(entries.Count);          // Version: one change per added entry
        Reference(w, comparerId);
        w.Write(HashSize(entries.Count));
        Reference(w, pairsId);

        // The comparer has no state of its own.
        w.Write((byte)Record.SystemClassWithMembersAndTypes);
        w.Write(comparerId);
        w.Write(ComparerType);
        w.Write(0);

        // The pairs: the first carries its class description, the others refer to it.
        w.Write((byte)Record.BinaryArray);
        w.Write(pairsId);
        w.Write((byte)0); // single-dimensional
        w.Write(1);       // rank
        w.Write(entries.Count);
        w.Write((byte)BinaryType.SystemClass);
        w.Write(PairType);
        int firstPairId = -1;
        // A pair holds only a reference to its int array, so the arrays wait here until the last
        // pair is written.
        var arrays = new List<(int id, int[] values)>();
        foreach (var (key, value) in entries)
        {
            // Each entry takes three ids in a row: the first gets pair 6, key 7 and array 8, the
            // second 9, 10 and 11.
            int pairId = nextId++;
            if (firstPairId < 0)
            {
                firstPairId = pairId;
                w.Write((byte)Record.SystemClassWithMembersAndTypes);
                w.Write(pairId);
                w.Write(PairType);
                w.Write(2);
                w.Write("key");
                w.Write("value");
                w.Write((byte)BinaryType.String);
                w.Write((byte)BinaryType.PrimitiveArray);
                w.Write(Int32Primitive);
            }
            else
            {
                w.Write((byte)Record.ClassWithId);
                w.Write(pairId);
                w.Write(firstPairId);
            }
            w.Write((byte)Record.BinaryObjectString);
            w.Write(nextId++);
            w.Write(key);
            int arrayId = nextId++;
            Reference(w, arrayId);
            arrays.Add((arrayId, value));
        }
        // Ids must match those referenced in the pairs. With no entries, nothing is written here
        // and the pairs array has length 0.
        foreach (var (id, values) in arrays)
        {
            w.Write((byte)Record.ArraySinglePrimitive);
            w.Write(id);
            w.Write(values.Length);
            w.Write(Int32Primitive);
            foreach (var v in values) w.Write(v);
        }

        w.Write((byte)Record.MessageEnd);
    }

    private static void Reference(BinaryWriter w, int id)
    {
        w.Write((byte)Record.MemberReference);
        w.Write(id);
    }

    // The bucket count a dictionary of this size would have: the smallest of its primes that fits.
    private static readonly int[] Primes = [3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919, 1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103];

    /// <summary>
    /// For example, 3 entries give 3 and 4 give 7. Above the table's last value the count is made
    /// odd, so 10104 gives 10105.
    /// </summary>
    private static int HashSize(int count)
    {
        if (count == 0) return 0;
        foreach (var p in Primes)
            if (p >= count) return p;
        return count | 1;
    }
}
