using System.Buffers.Binary;
using System.Runtime.Serialization;

namespace Vqz.Game.Core;

/// <summary>
/// Walks the records of an MS-NRBF stream without building any of them, so that a stream which would cost too much
/// to decode is refused before the decoder sees it. The decoder builds every record before a reader can look at it,
/// and a hostile stream well under the file limit (hundreds of thousands of tiny records, a chain of a million
/// nested objects, a million references) would take seconds and hundreds of megabytes. The walk costs one pass over
/// the bytes and a table of the class layouts.
/// </summary>
internal static class NrbfScanner
{
    /// <summary>
    /// Records a stream may hold. A figure takes some 14 in the player snapshot, so this admits some 18,000; the
    /// costliest stream it lets through decodes in under 100 MB.
    /// </summary>
    public const int MaxRecords = 1 << 18;

    /// <summary>Member values and array elements a stream may hold in all, nulls included (the decoder keeps each one).</summary>
    public const int MaxElements = 1 << 20;

    /// <summary>How deep records may nest inside each other's member values.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Class layouts a stream may define, and members they may declare in all. A writer defines each class once (a
    /// save uses a few dozen), but the decoder parses every layout's names, which makes each one costly.
    /// </summary>
    public const int MaxClasses = 1024;

    public const int MaxDeclaredMembers = 1 << 14;

    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16,
        ArraySingleString = 17;

    private const byte TypePrimitive = 0, TypeSystemClass = 3, TypeClass = 4, TypePrimitiveArray = 7;

    private enum FrameKind { Members, Elements }

    private struct Frame
    {
        public FrameKind Kind;
        public byte[]? Types;
        public byte[]? Primitives;
        public int Index;
        public long Left;
    }

    /// <summary>Refuses a stream that is malformed at the record level or would cost more than the limits to decode.</summary>
    /// <exception cref="SerializationException">The stream is refused.</exception>
    public static void Check(ReadOnlySpan<byte> bytes)
    {
        var walk = new Walk(bytes);
        walk.Run();
    }

    private ref struct Walk
    {
        private readonly ReadOnlySpan<byte> bytes;
        private int pos;
        private int records;
        private long elements;
        private int classes;
        private int declaredMembers;
        private readonly Dictionary<int, (byte[]? Types, byte[]? Primitives, int Count)> layouts;
        private readonly Stack<Frame> frames;

        public Walk(ReadOnlySpan<byte> bytes)
        {
            this.bytes = bytes;
            layouts = [];
            frames = new Stack<Frame>();
        }

        public void Run()
        {
            while (true)
            {
                if (frames.Count == 0)
                {
                    if (Record() == MessageEnd)
                        return;
                    continue;
                }
                var frame = frames.Pop();
                if (frame.Left <= 0)
                    continue;
                if (frame.Kind == FrameKind.Members)
                {
                    var i = frame.Index++;
                    frame.Left--;
                    frames.Push(frame);
                    if (frame.Types is { } types && types[i] == TypePrimitive)
                        Primitive(frame.Primitives![i]);
                    else
                        Value();
                    continue;
                }
                frame.Left--;
                frames.Push(frame);
                if (Value() is ObjectNullMultiple256 or ObjectNullMultiple)
                {
                    var top = frames.Pop();
                    top.Left -= lastNulls - 1;
                    if (top.Left < 0)
                        throw Refused("a run of nulls is longer than its array");
                    frames.Push(top);
                }
            }
        }

        private int lastNulls;

        /// <summary>One member value that is a record (not an inline primitive).</summary>
        private byte Value()
        {
            var type = Record();
            // A library record may precede the value it names.
            while (type == BinaryLibrary)
                type = Record();
            if (type is MessageEnd or SerializedStreamHeader)
                throw Refused($"a record of type {type} stands where a value belongs");
            return type;
        }

        private byte Record()
        {
            if (++records > MaxRecords)
                throw Refused($"it holds more than {MaxRecords} records");
            var type = Byte();
            switch (type)
            {
                case SerializedStreamHeader:
                    Skip(16);
                    break;
                case ClassWithId:
                {
                    Int();
                    var metadata = Int();
                    if (!layouts.TryGetValue(metadata, out var layout))
                        throw Refused($"an object refers to the unknown class record {metadata}");
                    PushMembers(layout.Types, layout.Primitives, layout.Count);
                    break;
                }
                case SystemClassWithMembers or ClassWithMembers:
                {
                    var (id, count) = ClassInfo();
                    if (type == ClassWithMembers)
                        Int();
                    layouts[id] = (null, null, count);
                    PushMembers(null, null, count);
                    break;
                }
                case SystemClassWithMembersAndTypes or ClassWithMembersAndTypes:
                {
                    var (id, count) = ClassInfo();
                    var types = new byte[count];
                    var primitives = new byte[count];
                    for (var i = 0; i < count; i++)
                        types[i] = Byte();
                    for (var i = 0; i < count; i++)
                        primitives[i] = TypeInfo(types[i]);
                    if (type == ClassWithMembersAndTypes)
                        Int();
                    layouts[id] = (types, primitives, count);
                    PushMembers(types, primitives, count);
                    break;
                }
                case BinaryObjectString:
                    Int();
                    String();
                    break;
                case BinaryArray:
                    BinaryArrayRecord();
                    break;
                case MemberPrimitiveTyped:
                    Primitive(Byte());
                    break;
                case MemberReference:
                    Int();
                    break;
                case ObjectNull or MessageEnd:
                    break;
                case BinaryLibrary:
                    Int();
                    String();
                    break;
                case ObjectNullMultiple256:
                    lastNulls = Byte();
                    break;
                case ObjectNullMultiple:
                    lastNulls = Length();
                    break;
                case ArraySinglePrimitive:
                {
                    Int();
                    var length = Length();
                    var primitive = Byte();
                    SkipPrimitives(primitive, length);
                    break;
                }
                case ArraySingleObject or ArraySingleString:
                {
                    Int();
                    PushElements(Length());
                    break;
                }
                default:
                    throw Refused($"it holds a record of the unknown type {type}");
            }
            return type;
        }

        private void BinaryArrayRecord()
        {
            Int();
            var kind = Byte();
            var rank = Int();
            if (rank is < 1 or > 32)
                throw Refused($"an array has rank {rank}");
            long total = 1;
            for (var i = 0; i < rank; i++)
            {
                total *= Length();
                if (total > SaveFormat.MaxArrayLength)
                    throw Refused($"an array declares more than {SaveFormat.MaxArrayLength} elements");
            }
            if (kind is 3 or 4 or 5)
                Skip(4L * rank);
            var elementType = Byte();
            var primitive = TypeInfo(elementType);
            if (elementType == TypePrimitive)
                SkipPrimitives(primitive, (int)total);
            else
                PushElements((int)total);
        }

        /// <summary>Reads what follows a member or element type: its primitive type when it has one (else 0) or its class name.</summary>
        private byte TypeInfo(byte type)
        {
            switch (type)
            {
                case TypePrimitive or TypePrimitiveArray:
                    return Byte();
                case TypeSystemClass:
                    String();
                    return 0;
                case TypeClass:
                    String();
                    Int();
                    return 0;
                case > TypePrimitiveArray:
                    throw Refused($"a value has the unknown type {type}");
                default:
                    return 0;
            }
        }

        private void PushMembers(byte[]? types, byte[]? primitives, int count)
        {
            Count(count);
            Push(new Frame { Kind = FrameKind.Members, Types = types, Primitives = primitives, Left = count });
        }

        private void PushElements(int length)
        {
            if (length > SaveFormat.MaxArrayLength)
                throw Refused($"an array declares more than {SaveFormat.MaxArrayLength} elements");
            Count(length);
            if (length > 0)
                Push(new Frame { Kind = FrameKind.Elements, Left = length });
        }

        private void Count(int values)
        {
            elements += values;
            if (elements > MaxElements)
                throw Refused($"it holds more than {MaxElements} member values and array elements");
        }

        private void Push(Frame frame)
        {
            if (frames.Count >= MaxDepth)
                throw Refused($"its records nest more than {MaxDepth} deep");
            frames.Push(frame);
        }

        private (int Id, int Count) ClassInfo()
        {
            var id = Int();
            String();
            var count = Length();
            if (++classes > MaxClasses)
                throw Refused($"it defines more than {MaxClasses} classes");
            declaredMembers += Math.Min(count, MaxDeclaredMembers + 1);
            if (declaredMembers > MaxDeclaredMembers)
                throw Refused($"its classes declare more than {MaxDeclaredMembers} members");
            for (var i = 0; i < count; i++)
                String();
            return (id, count);
        }

        private void SkipPrimitives(byte primitive, int length)
        {
            var size = PrimitiveSize(primitive);
            if (size > 0)
            {
                Skip((long)size * length);
                return;
            }
            if (length > bytes.Length - pos)
                throw Refused("an array is longer than the stream");
            for (var i = 0; i < length; i++)
                Primitive(primitive);
        }

        private void Primitive(byte primitive)
        {
            var size = PrimitiveSize(primitive);
            if (size > 0)
            {
                Skip(size);
                return;
            }
            switch (primitive)
            {
                case 3:
                    // A character in UTF-8: its first byte tells how many follow.
                    var first = Byte();
                    Skip(first < 0x80 ? 0 : first < 0xE0 ? 1 : first < 0xF0 ? 2 : 3);
                    break;
                case 5 or 18:
                    String();
                    break;
                case 17:
                    break;
                default:
                    throw Refused($"a value has the unknown primitive type {primitive}");
            }
        }

        private static int PrimitiveSize(byte primitive) => primitive switch
        {
            1 or 2 or 10 => 1,
            7 or 14 => 2,
            8 or 11 or 15 => 4,
            6 or 9 or 12 or 13 or 16 => 8,
            _ => 0,
        };

        private void String()
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                    throw Refused("a string length is malformed");
                var b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length < 0)
                throw Refused("a string length is malformed");
            Skip(length);
        }

        private int Length()
        {
            var n = Int();
            if (n < 0)
                throw Refused($"a length is {n}");
            return n;
        }

        private byte Byte()
        {
            if (pos >= bytes.Length)
                throw Refused("it ends before its end record");
            return bytes[pos++];
        }

        private int Int()
        {
            if (bytes.Length - pos < 4)
                throw Refused("it ends before its end record");
            var v = BinaryPrimitives.ReadInt32LittleEndian(bytes[pos..]);
            pos += 4;
            return v;
        }

        private void Skip(long n)
        {
            if (n > bytes.Length - pos)
                throw Refused("it ends before its end record");
            pos += (int)n;
        }

        private static SerializationException Refused(string why) => new($"The stream is refused before decoding: {why}.");
    }
}
