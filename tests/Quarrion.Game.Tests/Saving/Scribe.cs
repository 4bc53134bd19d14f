/*
 * Builds an NRBF stream record by record, so a test picks the ids, counts and references itself.
 * The constructor writes the stream header, the record methods append to one stream through W in
 * call order, and End or Unfinished returns the bytes. Ids are written as given, with no check
 * that a reference has a matching record.
 */
using System.Text;
using Velmora.Saving.Nrbf;

namespace Quarrion.Game.Tests.Saving;

/// <summary>
/// Writes MS-NRBF records by hand, with whatever ids and layout a test wants: files from "another writer" and
/// hostile ones.
/// </summary>
internal sealed class Scribe
{
    private readonly MemoryStream _ms = new();
    /// <summary>
    /// Starts high so that small ids picked by a test don't collide with the string ids handed out
    /// here.
    /// </summary>
    private int _stringIds = 100_000;

    public Scribe(int rootId = 1)
    {
        W = new BinaryWriter(_ms, Encoding.UTF8);
        // Stream header: record type 0, root id, header id -1, version 1.0. A reader starts at the
        // root id, so some record should carry it.
        W.Write((byte)0);
        W.Write(rootId);
        W.Write(-1);
        W.Write(1);
        W.Write(0);
    }

    public BinaryWriter W { get; }

    /// <summary>
    /// Comparer and pairs are references, so their records are written separately. The count is not
    /// compared with the pairs: 2 gives Version 2 and HashSize 3.
    /// </summary>
    public void Map(int id, int comparerId, int pairsId, int count)
    {
        W.Write((byte)4);
        W.Write(id);
        W.Write(NrbfSaveWriter.c_dictionaryTypeName);
        W.Write(4);
        foreach (var n in new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" })
        {
            W.Write(n);
        }
        // Type codes in member order: primitive, object, primitive, system class. Their extra data
        // follows in that order and object has none, so the two 8s (Int32) belong to Version and
        // HashSize.
        W.Write([0, 2, 0, 3]);
        W.Write((byte)8);
        W.Write((byte)8);
        W.Write(NrbfSaveWriter.c_pairTypeName + "[]");
        W.Write(count);
        Ref(comparerId);
        W.Write(count + 1);
        Ref(pairsId);
    }

    public void Class(int id, string name, params (string Name, int Value)[] members)
    {
        W.Write((byte)4);
        W.Write(id);
        W.Write(name);
        IntMembers(members);
    }

    public void Record(int id, string name, int libraryId, params (string Name, int Value)[] members)
    {
        W.Write((byte)5);
        W.Write(id);
        W.Write(name);
        W.Write(members.Length);
        foreach (var m in members)
        {
            W.Write(m.Name);
        }
        foreach (var _ in members)
        {
            W.Write((byte)0);
        }
        foreach (var _ in members)
        {
            W.Write((byte)8);
        }
        // The library id must come after the member types and before the values; this and the
        // record type are what set the layout apart from Class.
        W.Write(libraryId);
        foreach (var m in members)
        {
            W.Write(m.Value);
        }
    }

    private void IntMembers((string Name, int Value)[] members)
    {
        W.Write(members.Length);
        foreach (var m in members)
        {
            W.Write(m.Name);
        }
        foreach (var _ in members)
        {
            W.Write((byte)0);
        }
        foreach (var _ in members)
        {
            W.Write((byte)8);
        }
        foreach (var m in members)
        {
            W.Write(m.Value);
        }
    }

    /// <summary>An array of pairs; <paramref name="length"/> may claim more than the items given (nulls fill the rest).</summary>
    public void PairArray(int id, Action[] items, int? length = null)
    {
        W.Write((byte)7);
        W.Write(id);
        W.Write((byte)0);
        W.Write(1);
        W.Write(length ?? items.Length);
        W.Write((byte)3);
        W.Write(NrbfSaveWriter.c_pairTypeName);
        foreach (var item in items)
        {
            item();
        }
        // A length of 5 with 2 items adds one record standing for 3 nulls. A length below the item
        // count adds nothing, and the items are still written in full.
        if (length is { } n && n > items.Length)
        {
            W.Write((byte)14); // ObjectNullMultiple
            W.Write(n - items.Length);
        }
    }

    /// <summary>A plain object array (another way to hold the pairs).</summary>
    public void ObjectArray(int id, Action[] items)
    {
        W.Write((byte)16);
        W.Write(id);
        W.Write(items.Length);
        foreach (var item in items)
        {
            item();
        }
    }

    public void Pair(int id, string key, int valueId) => InlinePair(id, key, valueId);

    /// <summary>
    /// Repeats the full class description for each pair. The key is written inline under an
    /// automatic id, the value only as a reference.
    /// </summary>
    public void InlinePair(int id, string key, int valueId)
    {
        W.Write((byte)4);
        W.Write(id);
        W.Write(NrbfSaveWriter.c_pairTypeName);
        W.Write(2);
        W.Write("key");
        W.Write("value");
        W.Write((byte)1);
        W.Write((byte)2);
        String(key);
        Ref(valueId);
    }

    public void String(string s)
    {
        W.Write((byte)6);
        W.Write(_stringIds++);
        W.Write(s);
    }

    public void Ref(int id)
    {
        W.Write((byte)9);
        W.Write(id);
    }

    public void Library(int id, string name)
    {
        W.Write((byte)12);
        W.Write(id);
        W.Write(name);
    }

    public byte[] End()
    {
        W.Write((byte)11);
        W.Flush();
        return _ms.ToArray();
    }

    /// <summary>The bytes so far, without the end record.</summary>
    public byte[] Unfinished()
    {
        W.Flush();
        return _ms.ToArray();
    }
}
