using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Vqz.Game.Core;

/// <summary>What a member of a class record holds, as far as the save format needs (MS-NRBF member types).</summary>
internal enum NrbfMemberKind : byte
{
    Int32,
    Boolean,
    String,
    /// <summary>An object of a class of the standard library (the generic lists), named by <see cref="NrbfMember.TypeName"/>.</summary>
    SystemClass,
    /// <summary>An object of a class of a library, named by <see cref="NrbfMember.TypeName"/> and <see cref="NrbfMember.Library"/>.</summary>
    Class,
    Int32Array,
    StringArray,
}

/// <summary>One member of a class record: its name and what it holds.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberKind Kind, string? TypeName = null, string? Library = null)
{
    public static NrbfMember Int32(string name) => new(name, NrbfMemberKind.Int32);

    public static NrbfMember Boolean(string name) => new(name, NrbfMemberKind.Boolean);

    public static NrbfMember String(string name) => new(name, NrbfMemberKind.String);

    public static NrbfMember SystemClass(string name, string typeName) => new(name, NrbfMemberKind.SystemClass, typeName);

    public static NrbfMember Class(string name, string typeName, string library) => new(name, NrbfMemberKind.Class, typeName, library);
}

/// <summary>
/// The layout of one class as a stream records it: name, library (null for a class of the standard library) and
/// members in stored order. Names are encoded once; a writer sends the full layout the first time a stream uses
/// the class and refers back to it afterwards.
/// </summary>
internal sealed class NrbfClass
{
    [ProcessWide("numbers the immutable save layouts, all made once in the save format's type initializer")]
    private static int count;

    public NrbfClass(string name, string? library, params NrbfMember[] members)
    {
        Name = name;
        Library = library;
        Members = members;
        Slot = Interlocked.Increment(ref count) - 1;
        EncodedName = NrbfWriter.Encode(name);
        EncodedMemberNames = new byte[members.Length][];
        EncodedTypeNames = new byte[members.Length][];
        for (var i = 0; i < members.Length; i++)
        {
            EncodedMemberNames[i] = NrbfWriter.Encode(members[i].Name);
            EncodedTypeNames[i] = members[i].TypeName is { } t ? NrbfWriter.Encode(t) : [];
        }
    }

    public string Name { get; }

    public string? Library { get; }

    public IReadOnlyList<NrbfMember> Members { get; }

    internal int Slot { get; }

    internal byte[] EncodedName { get; }

    internal byte[][] EncodedMemberNames { get; }

    internal byte[][] EncodedTypeNames { get; }

    internal static int Count => Volatile.Read(ref count);
}

/// <summary>Writes an object that a reference already points to, once the writer gets to it.</summary>
internal interface INrbfDeferred
{
    void Write(NrbfWriter writer, int id, object state);
}

/// <summary>
/// Writes one MS-NRBF stream, record by record, into a growable buffer: the header, class records (their member
/// values follow as primitives or nested records), strings, single-dimensional arrays, references, nulls and the end
/// record. The first object written is the root (identifier 1). Like the platform's serialiser, a caller writes
/// nested objects (other than strings) as references with <see cref="ReferenceLater"/>: each is written after
/// everything before it, in the order referred to, under the identifier its reference carries.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private const int RootId = 1;

    // Record types and enumerations of the format.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10,
        MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15, ArraySingleString = 17;
    private const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeClass = 4, TypeStringArray = 6,
        TypePrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;
    private const byte ArrayKindSingle = 0;

    private byte[] buffer;
    private int length;
    private int nextId = RootId + 1;
    private bool rootWritten;
    private int[] metadataIds;
    private readonly List<(string Name, int Id)> libraries = [];
    private readonly Queue<(int Id, object State, INrbfDeferred How)> deferred = new();

    public NrbfWriter(int initialCapacity = 4096)
    {
        buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);
        metadataIds = new int[Math.Max(NrbfClass.Count, 1)];
        WriteByte(SerializedStreamHeader);
        WriteInt32(RootId);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
    }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public int Length => length;

    /// <summary>
    /// Starts an object of the class; its member values follow, one call per member in the class's order.
    /// Answers the object's identifier.
    /// </summary>
    public int Class(NrbfClass cls)
    {
        var id = NextObjectId();
        Class(cls, id);
        return id;
    }

    /// <summary>Starts an object of the class under an identifier given out by <see cref="ReferenceLater"/>.</summary>
    public void Class(NrbfClass cls, int id)
    {
        if (cls.Slot >= metadataIds.Length)
            Array.Resize(ref metadataIds, Math.Max(cls.Slot + 1, metadataIds.Length * 2));
        var metadata = metadataIds[cls.Slot];
        if (metadata != 0)
        {
            WriteByte(ClassWithId);
            WriteInt32(id);
            WriteInt32(metadata);
            return;
        }

        // Libraries precede the first record that names them.
        var libraryId = cls.Library is null ? 0 : LibraryId(cls.Library);
        var members = cls.Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].Library is { } lib)
                LibraryId(lib);
        }

        metadataIds[cls.Slot] = id;
        WriteByte(cls.Library is null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        WriteInt32(id);
        WriteBytes(cls.EncodedName);
        WriteInt32(members.Count);
        foreach (var name in cls.EncodedMemberNames)
            WriteBytes(name);
        for (var i = 0; i < members.Count; i++)
        {
            WriteByte(members[i].Kind switch
            {
                NrbfMemberKind.Int32 or NrbfMemberKind.Boolean => TypePrimitive,
                NrbfMemberKind.String => TypeString,
                NrbfMemberKind.SystemClass => TypeSystemClass,
                NrbfMemberKind.Class => TypeClass,
                NrbfMemberKind.Int32Array => TypePrimitiveArray,
                _ => TypeStringArray,
            });
        }
        for (var i = 0; i < members.Count; i++)
        {
            switch (members[i].Kind)
            {
                case NrbfMemberKind.Int32 or NrbfMemberKind.Int32Array:
                    WriteByte(PrimitiveInt32);
                    break;
                case NrbfMemberKind.Boolean:
                    WriteByte(PrimitiveBoolean);
                    break;
                case NrbfMemberKind.SystemClass:
                    WriteBytes(cls.EncodedTypeNames[i]);
                    break;
                case NrbfMemberKind.Class:
                    WriteBytes(cls.EncodedTypeNames[i]);
                    WriteInt32(LibraryId(members[i].Library!));
                    break;
            }
        }
        if (cls.Library is not null)
            WriteInt32(libraryId);
    }

    /// <summary>The value of an Int32 member.</summary>
    public void Int32(int value) => WriteInt32(value);

    /// <summary>The value of a Boolean member.</summary>
    public void Boolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>A string value (member or array element): a string record, or a null record for null.</summary>
    public void String(string? value)
    {
        if (value is null)
        {
            Null();
            return;
        }
        WriteByte(BinaryObjectString);
        WriteInt32(NextObjectId());
        WriteString(value);
    }

    public void Null() => WriteByte(ObjectNull);

    public void Reference(int id)
    {
        WriteByte(MemberReference);
        WriteInt32(id);
    }

    /// <summary>A single-dimensional array of Int32, complete, under an identifier given out by <see cref="ReferenceLater"/>.</summary>
    public void Int32Array(int id, ReadOnlySpan<int> values)
    {
        WriteByte(ArraySinglePrimitive);
        WriteInt32(id);
        WriteInt32(values.Length);
        WriteByte(PrimitiveInt32);
        var bytes = Reserve(values.Length * sizeof(int));
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes[(i * sizeof(int))..], values[i]);
    }

    /// <summary>
    /// Starts a single-dimensional array of strings under an identifier given out by <see cref="ReferenceLater"/>;
    /// its <paramref name="count"/> elements follow as <see cref="String"/> calls.
    /// </summary>
    public void StringArray(int id, int count)
    {
        WriteByte(ArraySingleString);
        WriteInt32(id);
        WriteInt32(count);
    }

    /// <summary>A reference to an object that <paramref name="how"/> writes, with its identifier, after the root.</summary>
    public void ReferenceLater(INrbfDeferred how, object state)
    {
        var id = NextObjectId();
        Reference(id);
        deferred.Enqueue((id, state, how));
    }

    /// <summary>
    /// Starts a single-dimensional array of objects of a library's class, under an identifier given out by
    /// <see cref="ReferenceLater"/>; its <paramref name="count"/> elements follow, each a reference to an object of
    /// that class (<see cref="ReferenceLater"/>, <see cref="Reference"/>), an object written in place, or <see cref="Null"/>.
    /// </summary>
    public void ClassArray(int id, string elementTypeName, string library, int count)
    {
        var libraryId = LibraryId(library);
        WriteByte(BinaryArray);
        WriteInt32(id);
        WriteByte(ArrayKindSingle);
        WriteInt32(1);
        WriteInt32(count);
        WriteByte(TypeClass);
        WriteString(elementTypeName);
        WriteInt32(libraryId);
    }

    /// <summary>Writes the objects still owed to references, then ends the stream.</summary>
    public void End()
    {
        while (deferred.TryDequeue(out var item))
            item.How.Write(this, item.Id, item.State);
        WriteByte(MessageEnd);
    }

    public void Dispose()
    {
        var b = buffer;
        buffer = [];
        length = 0;
        if (b.Length > 0)
            ArrayPool<byte>.Shared.Return(b);
    }

    /// <summary>A string as the format's length-prefixed UTF-8 text.</summary>
    internal static byte[] Encode(string value)
    {
        var byteCount = Encoding.UTF8.GetByteCount(value);
        var bytes = new byte[PrefixLength(byteCount) + byteCount];
        EncodeInto(bytes, value, byteCount);
        return bytes;
    }

    private int NextObjectId()
    {
        if (rootWritten)
            return nextId++;
        rootWritten = true;
        return RootId;
    }

    private int LibraryId(string name)
    {
        foreach (var (n, id) in libraries)
        {
            if (n == name)
                return id;
        }
        var newId = nextId++;
        libraries.Add((name, newId));
        WriteByte(BinaryLibrary);
        WriteInt32(newId);
        WriteString(name);
        return newId;
    }

    private void WriteString(string value)
    {
        var byteCount = Encoding.UTF8.GetByteCount(value);
        EncodeInto(Reserve(PrefixLength(byteCount) + byteCount), value, byteCount);
    }

    // The length prefix holds 7 bits a byte, low bits first, the high bit set on every byte but the last.
    private static int PrefixLength(int byteCount)
    {
        var n = 1;
        for (var v = (uint)byteCount; v >= 0x80; v >>= 7)
            n++;
        return n;
    }

    private static void EncodeInto(Span<byte> target, string value, int byteCount)
    {
        var i = 0;
        var v = (uint)byteCount;
        for (; v >= 0x80; v >>= 7)
            target[i++] = (byte)(v | 0x80);
        target[i++] = (byte)v;
        Encoding.UTF8.GetBytes(value, target[i..]);
    }

    private void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(sizeof(int)), value);

    private void WriteByte(byte value)
    {
        if (length == buffer.Length)
            Grow(1);
        buffer[length++] = value;
    }

    private void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    private Span<byte> Reserve(int count)
    {
        if (buffer.Length - length < count)
            Grow(count);
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    private void Grow(int needed)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + needed));
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }
}
