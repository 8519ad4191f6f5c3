using System.IO.MemoryMappedFiles;

namespace Cindervale.Desktop.Text;

/// <summary>
/// A font face's bytes for raylib to read glyphs from whenever an atlas is built. A single-face
/// file is mapped rather than read: raylib touches its tables and the outlines of the glyphs it
/// draws, a fraction of a CJK face's 4-5 MB, and those pages are the system's file cache, shared
/// with every other program using the font. A face out of a collection is a copy (its table
/// directory has to be moved to the front).
/// </summary>
public sealed unsafe class FontBytes : IDisposable
{
    readonly byte[]? copy;
    readonly MemoryMappedFile? file;
    readonly MemoryMappedViewAccessor? view;
    byte* mapped;

    public int Length { get; }

    FontBytes(byte[] copy)
    {
        this.copy = copy;
        Length = copy.Length;
    }

    FontBytes(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        this.file = file;
        this.view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        mapped = p + view.PointerOffset;
    }

    public static FontBytes Of(byte[] bytes) => new(bytes);

    /// <summary>The file mapped read-only; an empty file or one past 2 GiB is refused with <see cref="InvalidDataException"/>.</summary>
    public static FontBytes Map(string path)
    {
        long length = new FileInfo(path).Length;
        if (length <= 0 || length > int.MaxValue) throw new InvalidDataException($"a font file of {length} bytes");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new FontBytes(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public ReadOnlySpan<byte> Span => copy ?? new ReadOnlySpan<byte>(mapped, Length);

    /// <summary>Calls <paramref name="use"/> with the bytes where native code may read them (a copy is pinned meanwhile).</summary>
    public T With<T>(Func<IntPtr, int, T> use)
    {
        if (copy == null) return use((IntPtr)mapped, Length);
        fixed (byte* p = copy) return use((IntPtr)p, Length);
    }

    public void Dispose()
    {
        if (view == null || mapped == null) return;
        mapped = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file!.Dispose();
    }
}
