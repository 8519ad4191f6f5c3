using System.Runtime.InteropServices;
using Cindervale.Desktop.Platform;

namespace Cindervale.Tests.Desktop;

/// <summary>The native environment is the process's; these cases set and restore it one after another.</summary>
public sealed class ComposeTableTests
{
    [Theory]
    [InlineData(null, ComposeTable.Empty)]
    [InlineData("", ComposeTable.Empty)]
    [InlineData("/home/player/.XCompose-custom", "/home/player/.XCompose-custom")]
    public void XlibIsPointedAtAnEmptyTableUnlessThePlayerChoseOne(string? before, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? saved = ComposeTable.NativeValue();
        try
        {
            if (before == null) unsetenv(ComposeTable.Variable);
            else setenv(ComposeTable.Variable, before, 1);

            ComposeTable.LeaveOut();

            // what Xlib reads is the native environment, which .NET's Environment does not write
            Assert.Equal(expected, ComposeTable.NativeValue());
        }
        finally
        {
            if (saved == null) unsetenv(ComposeTable.Variable);
            else setenv(ComposeTable.Variable, saved, 1);
        }
    }

    [DllImport("libc.so.6")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc.so.6")]
    static extern int unsetenv(string name);
}
