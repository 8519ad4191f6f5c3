/*
 * Pins the binary format of the game data records to the protobuf wire format. Some tests encode
 * records and compare exact bytes, others hand-build input with CodedOutputStream that the
 * serializer itself would not write, such as packed arrays, unknown fields and merged messages.
 * Decoded results are compared through their JSON text. Malformed bytes and unsupported types must
 * end in an exception.
 */
using Cindervale.gamedata;
using Data;
using Google.Protobuf;

namespace Cindervale.Tests.GameData;

public sealed class WireFormatTests
{
    /// <summary>
    /// Turns spaced hex into bytes; the overload below goes the other way and writes no spaces.
    /// </summary>
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    // JSON text compares every field, nulls and list order included.
    static void AssertSame(object expected, object actual) =>
        Assert.Equal(DataSource.Format(expected), DataSource.Format(actual));

    /// <summary>
    /// Gathers values that are easy to lose: int extremes, an empty list, a record with nothing set
    /// and a key outside ASCII.
    /// </summary>
    static Root FullRoot() => new()
    {
        diffData =
        [
            new DiffData { difficulty = "First", minLinkData = [0, 0, 1], maxLinkData = [1, 2, 3], minNumberData = [1, 1, 2], maxNumberData = [4, 5, 19] },
            new DiffData { difficulty = "Easy", minLinkData = [-1], maxLinkData = [int.MaxValue], minNumberData = [int.MinValue], maxNumberData = [] },
            new DiffData(),
        ],
        timeData = new TimeData { lv0Timer = 11f, lv10Timer = 10f, lv15Timer = 9.5f, lv20Timer = 0.1f },
        probability = new Probability { star = 0.1f, coin = 0.025f },
        moveData = new MoveData { easeType = -7, easeDuration = 0.17f },
        key = "Défaut ✓",
    };

    [Fact]
    public void AFullRecordSurvivesTheRoundTrip()
    {
        var root = FullRoot();
        var back = DataBuilder.Deserialize<Root>(DataBuilder.Serialize(root));
        AssertSame(root, back);
        // The third difficulty has no content and is encoded as a tag with length zero; it must
        // still count as an entry.
        Assert.Equal(3, back.diffData.Count);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: field 5 as a text is 5 * 8 + 2 = 42,
    /// or 2A. Field 100 gives 802, which needs two varint bytes, A2 06. The value 150 becomes 96
    /// 01: its low seven bits, 22, with the continuation bit set, then 1. A null sub-record writes
    /// nothing, while an empty one writes its tag and a zero length, so the two stay distinct.
    /// </summary>
    public static TheoryData<string, object, string> Fixtures => new()
    {
        // each array element is its own tagged varint (unpacked), zeros included
        { "ints unpacked", new DiffData { minLinkData = [1, 2] }, "08 01 08 02" },
        { "zero elements kept", new DiffData { maxLinkData = [0, 0] }, "10 00 10 00" },
        { "two-byte varint and a text", new DiffData { maxNumberData = [150], difficulty = "Hi" }, "20 96 01 2A 02 48 69" },
        { "empty text is present", new DiffData { difficulty = "" }, "2A 00" },
        // an int32 below zero is sign-extended to ten bytes
        { "negative repeated int", new DiffData { minNumberData = [-1] }, "18 FF FF FF FF FF FF FF FF FF 01" },
        { "negative ease", new MoveData { easeType = -2 }, "08 FE FF FF FF FF FF FF FF FF 01" },
        { "float little-endian", new TimeData { lv0Timer = 1.5f }, "0D 00 00 C0 3F" },
        { "zero floats skipped", new TimeData { lv20Timer = -2f }, "25 00 00 00 C0" },
        { "ease and duration", new MoveData { easeType = 3, easeDuration = 0.25f }, "08 03 15 00 00 80 3E" },
        { "probability", new Probability { coin = 1f }, "15 00 00 80 3F" },
        // sub-records in field order 1..4, then the key as field 100 (a two-byte tag)
        {
            "root order",
            new Root { key = "k", moveData = new MoveData { easeType = 1 }, diffData = [new DiffData { minLinkData = [1] }] },
            "0A 02 08 01 22 02 08 01 A2 06 01 6B"
        },
        { "present but zero sub-record", new Root { timeData = new TimeData(), probability = new Probability() }, "12 00 1A 00" },
        { "zero root", new Root(), "" },
        { "zero time data", new TimeData(), "" },
        { "zero move data", new MoveData(), "" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void EncodesToTheseExactBytes(string name, object record, string hex)
    {
        _ = name;
        var bytes = DataBuilder.Serialize(record);
        // The fixture goes to bytes and back, which removes its spaces and makes both sides
        // comparable text.
        Assert.Equal(Hex(Hex(hex)), Hex(bytes));
        AssertSame(record, DataBuilder.Deserialize(record.GetType(), bytes));
    }

    [Fact]
    public void EmptyInputDecodesToZerosAndNothing()
    {
        var root = DataBuilder.Deserialize<Root>([]);
        Assert.Empty(root.diffData);
        Assert.Null(root.timeData);
        Assert.Null(root.probability);
        Assert.Null(root.moveData);
        // An absent key stays null and does not become an empty text, which would be encoded
        // differently.
        Assert.Null(root.key);

        var time = DataBuilder.Deserialize<TimeData>([]);
        Assert.Equal((0f, 0f, 0f, 0f), (time.lv0Timer, time.lv10Timer, time.lv15Timer, time.lv20Timer));
    }

    /// <summary>
    /// CodedOutputStream buffers its output, so without Flush the array could miss bytes. Calls are
    /// nested for sub-records, whose length must be known before they are written.
    /// </summary>
    static byte[] Build(Action<CodedOutputStream> write)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        output.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes one tag, the length in bytes and then the bare values. The length is not the element
    /// count: 1, 2, 300 and -1 take 1 + 1 + 2 + 10 = 14 bytes. Without values it writes a run of
    /// length zero.
    /// </summary>
    static void Packed(CodedOutputStream o, int field, params int[] values)
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteLength(values.Sum(CodedOutputStream.ComputeInt32Size));
        foreach (var v in values) o.WriteInt32(v);
    }

    static List<int> Ints(DiffData d, int field) => field switch
    {
        1 => d.minLinkData,
        2 => d.maxLinkData,
        3 => d.minNumberData,
        _ => d.maxNumberData,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RepeatedIntsAreReadPackedAndUnpackedAndAppend(int field)
    {
        var bytes = Build(o =>
        {
            // Mixes both encodings of one field: a packed run, a single tagged value, an empty run
            // and another packed run. All must append to one list in this order, and the empty run
            // adds nothing.
            Packed(o, field, 1, 2, 300, -1);
            o.WriteTag(field, WireFormat.WireType.Varint);
            o.WriteInt32(4);
            Packed(o, field);
            Packed(o, field, 5);
        });
        var d = DataBuilder.Deserialize<DiffData>(bytes);
        Assert.Equal(new[] { 1, 2, 300, -1, 4, 5 }, Ints(d, field));
        // The other three lists must stay empty, which catches a field number wired to the wrong
        // list.
        for (int other = 1; other <= 4; other++)
            if (other != field) Assert.Empty(Ints(d, other));
    }

    [Fact]
    public void ArraysWrittenUnpackedReadBackPackedAreTheSame()
    {
        var original = FullRoot();
        var packed = Build(o =>
        {
            foreach (var d in original.diffData)
            {
                var inner = Build(i =>
                {
                    // Lists without elements are still written, as packed runs of length zero, and
                    // must read back as empty.
                    for (int field = 1; field <= 4; field++) Packed(i, field, [.. Ints(d, field)]);
                    // A null name is left out, since writing an empty text would read back as ""
                    // and differ from the original.
                    if (d.difficulty is not null) { i.WriteTag(5, WireFormat.WireType.LengthDelimited); i.WriteString(d.difficulty); }
                });
                o.WriteTag(1, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(inner));
            }
        });
        var back = DataBuilder.Deserialize<Root>(packed);
        AssertSame(original.diffData, back.diffData);
    }

    // One unknown field of every wire type, and known numbers with the wrong wire type.
    static void Noise(CodedOutputStream o)
    {
        o.WriteTag(40, WireFormat.WireType.Varint); o.WriteInt64(-5);
        o.WriteTag(41, WireFormat.WireType.Fixed64); o.WriteFixed64(ulong.MaxValue);
        o.WriteTag(42, WireFormat.WireType.LengthDelimited); o.WriteString("ignored");
        o.WriteTag(43, WireFormat.WireType.StartGroup);
        // Field 1 is a known number in the records under test, so a reader that skipped only the
        // group's start tag would take this 9 as data.
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(9); // inside the group: not ours
        o.WriteTag(43, WireFormat.WireType.EndGroup);
        o.WriteTag(44, WireFormat.WireType.Fixed32); o.WriteFixed32(7);
    }

    [Fact]
    public void UnknownFieldsAreSkippedAtEveryLevel()
    {
        var bytes = Build(o =>
        {
            Noise(o);
            o.WriteTag(100, WireFormat.WireType.LengthDelimited); o.WriteString("K");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(3); // timeData as a varint: not a record
            o.WriteTag(1, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Build(d =>
            {
                Noise(d);
                d.WriteTag(5, WireFormat.WireType.Varint); d.WriteInt32(1); // the name as a varint
                // Neither a single varint nor a packed run, so it must be skipped and minLinkData
                // stays empty.
                d.WriteTag(1, WireFormat.WireType.Fixed32); d.WriteFixed32(1); // ints as fixed32
                d.WriteTag(3, WireFormat.WireType.Varint); d.WriteInt32(6);
                Noise(d);
            })));
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Build(t =>
            {
                t.WriteTag(1, WireFormat.WireType.Varint); t.WriteInt32(4); // a timer as a varint
                Noise(t);
                t.WriteTag(2, WireFormat.WireType.Fixed32); t.WriteFloat(2.5f);
            })));
            Noise(o);
        });

        var root = DataBuilder.Deserialize<Root>(bytes);
        // Only the key, the one lowest face and the second timer were sent with the right wire
        // type; everything else must leave no trace.
        AssertSame(new Root
        {
            key = "K",
            diffData = [new DiffData { minNumberData = [6] }],
            timeData = new TimeData { lv10Timer = 2.5f },
        }, root);
    }

    [Fact]
    public void RepeatedRecordsAppendAndRepeatedSubRecordsMerge()
    {
        var first = DataBuilder.Serialize(new Root
        {
            diffData = [new DiffData { difficulty = "A" }],
            timeData = new TimeData { lv0Timer = 1f, lv10Timer = 2f },
            key = "old",
        });
        // Its lv0Timer is zero and therefore not written, so merging keeps the 1 from the first
        // message while lv10Timer goes from 2 to 5.
        var second = DataBuilder.Serialize(new Root
        {
            diffData = [new DiffData { difficulty = "B" }, new DiffData { difficulty = "C" }],
            timeData = new TimeData { lv10Timer = 5f },
            key = "new",
        });

        // Concatenated messages read as one: field 1 appends, field 2 merges, the last key wins.
        var root = DataBuilder.Deserialize<Root>([.. first, .. second]);
        Assert.Equal(new[] { "A", "B", "C" }, root.diffData.Select(d => d.difficulty));
        Assert.Equal((1f, 5f), (root.timeData!.lv0Timer, root.timeData.lv10Timer));
        Assert.Equal("new", root.key);
    }

    /// <summary>
    /// Some inputs test skipping as well as reading: 08 is field 1 as a varint, which Root does not
    /// take as a difficulty, yet the cut must still be noticed. "0A 05 08 01" announces five bytes
    /// and has two. 0C ends a group and 0B opens one, both for field 1.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "varint cut short", "08" },
        { "varint without end", "08 FF FF FF FF FF FF FF FF FF FF FF" },
        { "float cut short", "0D 00 00" },
        { "length past the end", "0A 05 08 01" },
        { "sub-record cut inside", "0A 02 08" },
        { "tag zero", "00" },
        { "end of a group never started", "0C" },
        { "wire type 6", "0E 00" },
        { "group never closed", "0B 08 01" },
        { "broken record inside the root", "0A 01 0D" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputThrowsTheProtocolError(string name, string hex)
    {
        _ = name;
        // ThrowsAny also accepts derived exception types, so the exact class is left open.
        Assert.ThrowsAny<InvalidProtocolBufferException>(() => DataBuilder.Deserialize<Root>(Hex(hex)));
    }

    [Fact]
    public void OnlyTheGameDataRecordsAreKnown()
    {
        Assert.Throws<NotSupportedException>(() => DataBuilder.Serialize(new object()));
        // Empty input decodes to an empty record for a known type, so this exception can only come
        // from the type.
        Assert.Throws<NotSupportedException>(() => DataBuilder.Deserialize<List<int>>([]));
    }
}
