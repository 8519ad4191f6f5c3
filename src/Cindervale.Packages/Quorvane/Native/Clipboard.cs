namespace Quorvane.Native;

/// <summary>The desktop's clipboard.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard that keeps the last text, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? text;
    public bool SetText(string text)
    {
        this.text = text;
        return true;
    }
}
