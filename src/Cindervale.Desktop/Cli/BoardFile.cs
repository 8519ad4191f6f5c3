using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cindervale.Desktop.Cli;

/// <summary>
/// Reads the developer board given to --board: a regular file of at most <see cref="MaxBytes"/>.
/// A FIFO, a device or a socket is refused without waiting on it, and nothing past the limit is read.
/// </summary>
public static partial class BoardFile
{
    /// <summary>A board is eight rows of six cells plus comments; this leaves plenty of room for those.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The file's text, or null with <paramref name="error"/> saying why it was refused.</summary>
    public static string? TryRead(string path, out string? error)
    {
        error = null;
        SafeFileHandle handle;
        try
        {
            handle = OpenNonBlocking(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return null;
        }
        using (handle)
        using (var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0))
        {
            // a pipe, socket or terminal cannot seek; a character device seeks but has no length
            long length;
            try
            {
                length = stream.CanSeek ? stream.Length : -1;
            }
            catch (IOException)
            {
                length = -1;
            }
            if (length < 0)
            {
                error = $"'{path}' is not a regular file";
                return null;
            }
            if (length > MaxBytes)
            {
                error = $"'{path}' is {length:N0} bytes; a board file is at most {MaxBytes:N0}";
                return null;
            }
            var buffer = new byte[MaxBytes + 1];
            int total = 0;
            try
            {
                for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;)
                    total += n;
            }
            catch (IOException e)
            {
                error = $"cannot read '{path}': {e.Message}";
                return null;
            }
            // more than the file's length came out: a device such as /dev/zero, not a file
            if (total > length)
            {
                error = $"'{path}' is not a regular file";
                return null;
            }
            return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        }
    }

    static SafeFileHandle OpenNonBlocking(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // O_NONBLOCK: opening a FIFO for reading would otherwise wait for a writer for ever
        int fd = open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is 13 or 1) throw new UnauthorizedAccessException(message);
            if (errno == 2) throw new FileNotFoundException(message, path);
            throw new IOException(message);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Directory.Exists(path))
        {
            handle.Dispose();
            throw new IOException("it is a folder");
        }
        return handle;
    }

    const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000; // Linux values

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
