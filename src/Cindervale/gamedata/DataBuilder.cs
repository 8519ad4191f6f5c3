using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Cindervale.gamedata;

/// <summary>
/// Protocol-buffers wire encoding of the game-data records, written by hand over the coded streams.
/// Writing omits zero scalars and absent texts and sub-records, and writes repeated ints unpacked.
/// Reading takes fields in any order, skips unknown ones, accepts packed and unpacked repeated ints,
/// appends repeated occurrences and merges a repeated sub-record into the one read before.
/// </summary>
public static class DataBuilder
{
    const WireFormat.WireType Varint = WireFormat.WireType.Varint;
    const WireFormat.WireType Fixed32 = WireFormat.WireType.Fixed32;
    const WireFormat.WireType Delimited = WireFormat.WireType.LengthDelimited;

    static uint Tag(int field, WireFormat.WireType type) => WireFormat.MakeTag(field, type);

    static readonly uint RootDiff = Tag(1, Delimited), RootTime = Tag(2, Delimited), RootProbability = Tag(3, Delimited),
        RootMove = Tag(4, Delimited), RootKey = Tag(100, Delimited), DiffName = Tag(5, Delimited),
        Float1 = Tag(1, Fixed32), Float2 = Tag(2, Fixed32), Float3 = Tag(3, Fixed32), Float4 = Tag(4, Fixed32),
        MoveEase = Tag(1, Varint);

    /// <summary>True for the record types this encoding knows (the five game-data records).</summary>
    public static bool Knows(Type type) =>
        type == typeof(Data.Root) || type == typeof(Data.DiffData) || type == typeof(Data.TimeData)
        || type == typeof(Data.Probability) || type == typeof(Data.MoveData);

    /// <exception cref="NotSupportedException">T is not one of the game-data records.</exception>
    public static byte[] Serialize<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return record switch
        {
            Data.Root r => Encode(Size(r), o => Write(o, r)),
            Data.DiffData d => Encode(Size(d), o => Write(o, d)),
            Data.TimeData t => Encode(Size(t), o => Write(o, t)),
            Data.Probability p => Encode(Size(p), o => Write(o, p)),
            Data.MoveData m => Encode(Size(m), o => Write(o, m)),
            _ => throw new NotSupportedException($"DataBuilder does not know {record.GetType().FullName}"),
        };
    }

    /// <exception cref="InvalidProtocolBufferException">The bytes are not a well-formed message.</exception>
    /// <exception cref="NotSupportedException">T is not one of the game-data records.</exception>
    public static T Deserialize<T>(byte[] bytes) where T : class => (T)Deserialize(typeof(T), bytes);

    /// <summary>A new record of <paramref name="type"/> read from <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidProtocolBufferException">The bytes are not a well-formed message.</exception>
    /// <exception cref="NotSupportedException">The type is not one of the game-data records.</exception>
    public static object Deserialize(Type type, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(bytes);
        var input = new CodedInputStream(bytes);
        if (type == typeof(Data.Root)) return ReadRoot(input);
        if (type == typeof(Data.DiffData)) return Read(input, new Data.DiffData());
        if (type == typeof(Data.TimeData)) return Read(input, new Data.TimeData());
        if (type == typeof(Data.Probability)) return Read(input, new Data.Probability());
        if (type == typeof(Data.MoveData)) return Read(input, new Data.MoveData());
        throw new NotSupportedException($"DataBuilder does not know {type.FullName}");
    }

    static byte[] Encode(int size, Action<CodedOutputStream> write)
    {
        var bytes = new byte[size];
        var output = new CodedOutputStream(bytes);
        write(output);
        output.CheckNoSpaceLeft();
        return bytes;
    }

    // ---- writing

    static void Write(CodedOutputStream o, Data.Root r)
    {
        foreach (var d in r.diffData ?? [])
        {
            // A null entry has nothing to say but still holds its difficulty's place in the list.
            o.WriteTag(RootDiff);
            o.WriteLength(d is null ? 0 : Size(d));
            if (d is not null) Write(o, d);
        }
        if (r.timeData is { } t) { o.WriteTag(RootTime); o.WriteLength(Size(t)); Write(o, t); }
        if (r.probability is { } p) { o.WriteTag(RootProbability); o.WriteLength(Size(p)); Write(o, p); }
        if (r.moveData is { } m) { o.WriteTag(RootMove); o.WriteLength(Size(m)); Write(o, m); }
        if (r.key is { } key) { o.WriteTag(RootKey); o.WriteString(key); }
    }

    static int Size(Data.Root r)
    {
        int size = 0;
        foreach (var d in r.diffData ?? [])
            size += CodedOutputStream.ComputeTagSize(1) + Delimit(d is null ? 0 : Size(d));
        if (r.timeData is { } t) size += CodedOutputStream.ComputeTagSize(2) + Delimit(Size(t));
        if (r.probability is { } p) size += CodedOutputStream.ComputeTagSize(3) + Delimit(Size(p));
        if (r.moveData is { } m) size += CodedOutputStream.ComputeTagSize(4) + Delimit(Size(m));
        if (r.key is { } key) size += CodedOutputStream.ComputeTagSize(100) + CodedOutputStream.ComputeStringSize(key);
        return size;
    }

    static int Delimit(int length) => CodedOutputStream.ComputeLengthSize(length) + length;

    static void Write(CodedOutputStream o, Data.DiffData d)
    {
        WriteInts(o, 1, d.minLinkData);
        WriteInts(o, 2, d.maxLinkData);
        WriteInts(o, 3, d.minNumberData);
        WriteInts(o, 4, d.maxNumberData);
        if (d.difficulty is { } name) { o.WriteTag(DiffName); o.WriteString(name); }
    }

    static int Size(Data.DiffData d)
    {
        int size = IntsSize(1, d.minLinkData) + IntsSize(2, d.maxLinkData) + IntsSize(3, d.minNumberData) + IntsSize(4, d.maxNumberData);
        if (d.difficulty is { } name) size += CodedOutputStream.ComputeTagSize(5) + CodedOutputStream.ComputeStringSize(name);
        return size;
    }

    // Unpacked on purpose: every element is its own tagged varint, zeros included, so positions survive.
    static void WriteInts(CodedOutputStream o, int field, List<int>? values)
    {
        if (values is null) return;
        var tag = Tag(field, Varint);
        foreach (var v in values) { o.WriteTag(tag); o.WriteInt32(v); }
    }

    static int IntsSize(int field, List<int>? values)
    {
        if (values is null) return 0;
        int size = values.Count * CodedOutputStream.ComputeTagSize(field);
        foreach (var v in values) size += CodedOutputStream.ComputeInt32Size(v);
        return size;
    }

    static void Write(CodedOutputStream o, Data.TimeData t)
    {
        WriteFloat(o, Float1, t.lv0Timer);
        WriteFloat(o, Float2, t.lv10Timer);
        WriteFloat(o, Float3, t.lv15Timer);
        WriteFloat(o, Float4, t.lv20Timer);
    }

    static int Size(Data.TimeData t) => FloatSize(t.lv0Timer) + FloatSize(t.lv10Timer) + FloatSize(t.lv15Timer) + FloatSize(t.lv20Timer);

    static void Write(CodedOutputStream o, Data.Probability p)
    {
        WriteFloat(o, Float1, p.star);
        WriteFloat(o, Float2, p.coin);
    }

    static int Size(Data.Probability p) => FloatSize(p.star) + FloatSize(p.coin);

    static void Write(CodedOutputStream o, Data.MoveData m)
    {
        if (m.easeType != 0) { o.WriteTag(MoveEase); o.WriteInt32(m.easeType); }
        WriteFloat(o, Float2, m.easeDuration);
    }

    static int Size(Data.MoveData m) =>
        (m.easeType != 0 ? 1 + CodedOutputStream.ComputeInt32Size(m.easeType) : 0) + FloatSize(m.easeDuration);

    static void WriteFloat(CodedOutputStream o, uint tag, float value)
    {
        if (value == 0f) return;
        o.WriteTag(tag);
        o.WriteFloat(value);
    }

    // Every float field number here is below 16, so its tag is one byte.
    static int FloatSize(float value) => value == 0f ? 0 : 1 + 4;

    // ---- reading

    static Data.Root ReadRoot(CodedInputStream input)
    {
        var r = new Data.Root();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == RootDiff) r.diffData.Add(Read(Nested(input), new Data.DiffData()));
            else if (tag == RootTime) r.timeData = Read(Nested(input), r.timeData ?? new Data.TimeData());
            else if (tag == RootProbability) r.probability = Read(Nested(input), r.probability ?? new Data.Probability());
            else if (tag == RootMove) r.moveData = Read(Nested(input), r.moveData ?? new Data.MoveData());
            else if (tag == RootKey) r.key = input.ReadString();
            else input.SkipLastField();
        }
        return r;
    }

    // The public stream has no limit stack, so an embedded record is read from its own copy of its bytes.
    static CodedInputStream Nested(CodedInputStream input) => new(input.ReadBytes().ToByteArray());

    static Data.DiffData Read(CodedInputStream input, Data.DiffData d)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag), WireFormat.GetTagWireType(tag))
            {
                case (1, Varint or Delimited): ReadInts(input, tag, d.minLinkData); break;
                case (2, Varint or Delimited): ReadInts(input, tag, d.maxLinkData); break;
                case (3, Varint or Delimited): ReadInts(input, tag, d.minNumberData); break;
                case (4, Varint or Delimited): ReadInts(input, tag, d.maxNumberData); break;
                case (5, Delimited): d.difficulty = input.ReadString(); break;
                default: input.SkipLastField(); break;
            }
        }
        return d;
    }

    // Indexed by field number - 1 (the four arrays are fields 1 to 4).
    static readonly FieldCodec<int>[] IntCodecs = [.. Enumerable.Range(1, 4).Select(f => FieldCodec.ForInt32(Tag(f, Varint)))];

    // RepeatedField reads the element just tagged (and any run of the same tag), packed or not.
    static void ReadInts(CodedInputStream input, uint tag, List<int> into)
    {
        var values = new RepeatedField<int>();
        values.AddEntriesFrom(input, IntCodecs[WireFormat.GetTagFieldNumber(tag) - 1]);
        into.AddRange(values);
    }

    static Data.TimeData Read(CodedInputStream input, Data.TimeData t)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == Float1) t.lv0Timer = input.ReadFloat();
            else if (tag == Float2) t.lv10Timer = input.ReadFloat();
            else if (tag == Float3) t.lv15Timer = input.ReadFloat();
            else if (tag == Float4) t.lv20Timer = input.ReadFloat();
            else input.SkipLastField();
        }
        return t;
    }

    static Data.Probability Read(CodedInputStream input, Data.Probability p)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == Float1) p.star = input.ReadFloat();
            else if (tag == Float2) p.coin = input.ReadFloat();
            else input.SkipLastField();
        }
        return p;
    }

    static Data.MoveData Read(CodedInputStream input, Data.MoveData m)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == MoveEase) m.easeType = input.ReadInt32();
            else if (tag == Float2) m.easeDuration = input.ReadFloat();
            else input.SkipLastField();
        }
        return m;
    }
}
