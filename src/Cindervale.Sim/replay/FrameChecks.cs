namespace Cindervale.Sim.replay;

/// <summary>
/// The state check (<see cref="StateCheck"/>) of every frame, so that a replay that goes another way
/// can say the very frame it first did. The board holds still most frames, so the checks are kept
/// as runs of equal ones: each run is the 3-byte check and its length in base-128 digits, and the
/// file holds the lot as base64 (a few bytes for each change of the board, score or screen).
/// </summary>
public sealed class FrameChecks
{
    readonly List<byte> bytes = new();
    int current, run;

    /// <summary>Frames added so far.</summary>
    public int count { get; private set; }

    /// <summary>Bytes the runs take so far, before base64.</summary>
    public int byteCount => bytes.Count + (run > 0 ? 3 + DigitsOf(run) : 0);

    /// <summary>Adds the check of the next frame.</summary>
    public void Add(int check)
    {
        check &= 0xFFFFFF;
        if (run > 0 && check == current) run++;
        else
        {
            Flush(bytes);
            (current, run) = (check, 1);
        }
        count++;
    }

    public void Clear()
    {
        bytes.Clear();
        (current, run, count) = (0, 0, 0);
    }

    void Flush(List<byte> into)
    {
        if (run == 0) return;
        into.Add((byte)(current >> 16));
        into.Add((byte)(current >> 8));
        into.Add((byte)current);
        uint n = (uint)run;
        while (n >= 0x80)
        {
            into.Add((byte)(n | 0x80));
            n >>= 7;
        }
        into.Add((byte)n);
    }

    static int DigitsOf(int n)
    {
        int d = 1;
        while (n >= 0x80) { n >>= 7; d++; }
        return d;
    }

    /// <summary>The checks as they go in the file.</summary>
    public string Encode()
    {
        var all = new List<byte>(bytes.Count + 8);
        all.AddRange(bytes);
        Flush(all);
        return Convert.ToBase64String(all.ToArray());
    }

    /// <summary>
    /// Reads encoded checks back as one per frame (index 0 is the check after the first frame);
    /// text that is not runs of checks, or more than <paramref name="maxFrames"/> of them, throws
    /// <see cref="InvalidDataException"/> saying why.
    /// </summary>
    public static int[] Decode(string text, int maxFrames)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("the recorded frame checks are not base64");
        }
        var checks = new List<int>();
        int i = 0;
        while (i < data.Length)
        {
            if (data.Length - i < 4) throw new InvalidDataException("the recorded frame checks end inside a run");
            int check = data[i] << 16 | data[i + 1] << 8 | data[i + 2];
            i += 3;
            long n = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new InvalidDataException("the recorded frame checks hold a run too long to be one");
                if (i >= data.Length) throw new InvalidDataException("the recorded frame checks end inside a run");
                byte b = data[i++];
                n |= (long)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            if (n == 0 || checks.Count + n > maxFrames)
                throw new InvalidDataException($"the recorded frame checks hold an empty run or more than {maxFrames} frames");
            for (long k = 0; k < n; k++) checks.Add(check);
        }
        return [.. checks];
    }
}
