using Cindervale.Engine;

namespace Cindervale.gamedata;

/// <summary>Where game data is read from and where the developer tools write it.</summary>
public interface IResourceFileSystem
{
    /// <summary>Folder of the developer text files below the resource folder: the data-set name, "" for none.</summary>
    /// <exception cref="ArgumentException">The value is not a safe single path component.</exception>
    string SubPath { get; set; }

    /// <summary>The packaged resource's bytes, or null when there is no such resource.</summary>
    byte[]? ReadPackaged(string resourceName);

    /// <summary>The developer text file "<paramref name="name"/>.txt" in the sub-path folder.</summary>
    /// <exception cref="IOException">Missing or unreadable (FileNotFoundException, DirectoryNotFoundException, ...).</exception>
    /// <exception cref="UnauthorizedAccessException">Not readable by this user.</exception>
    string ReadText(string name);

    /// <summary>Writes "<paramref name="name"/>.txt" in the sub-path folder, creating folders; returns the full path.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable by this user.</exception>
    string WriteText(string name, string text);

    /// <summary>Writes <paramref name="fileName"/> directly in the resource folder (no sub-path), creating it; returns the full path.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable by this user.</exception>
    string WriteBytes(string fileName, byte[] bytes);

    /// <summary>The bytes of <paramref name="fileName"/> in the resource folder (a developer copy that <see cref="WriteBytes"/> wrote), or null when there is none.</summary>
    /// <exception cref="IOException">It exists but cannot be read.</exception>
    byte[]? ReadDeveloperCopy(string fileName) => null;

    /// <summary>Where <see cref="ReadDeveloperCopy"/> looks for <paramref name="fileName"/>, for messages.</summary>
    string DeveloperCopyPath(string fileName) => fileName;
}

/// <summary>
/// Packaged resources for the game, files under "&lt;data folder&gt;/Data/Resources" for the developer tools.
/// The data folder is only resolved (and created) when a developer file is first touched.
/// </summary>
public sealed class ResourceFileSystem : IResourceFileSystem
{
    readonly string? _dataFolder;
    string? _resourceFolder;
    string _subPath = "";

    /// <param name="dataFolder">The player's data folder; null means the default one, resolved on first use.</param>
    public ResourceFileSystem(string? dataFolder = null)
    {
        _dataFolder = dataFolder;
        // The game data ships in this assembly; registering again is a no-op.
        PackagedResources.Register(typeof(ResourceFileSystem).Assembly);
    }

    /// <summary>"&lt;data folder&gt;/Data/Resources".</summary>
    public string ResourceFolder => _resourceFolder ??= Path.Combine(DataFolder.Resolve(_dataFolder), "Data", "Resources");

    public string SubPath
    {
        get => _subPath;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!DataContainer.IsValidPostfix(value))
                throw new ArgumentException($"'{value}' is not a data-set name (letters, digits, '_' and '-' only)", nameof(value));
            _subPath = value;
        }
    }

    public byte[]? ReadPackaged(string resourceName) =>
        PackagedResources.Exists(resourceName) ? PackagedResources.LoadBytes(resourceName) : null;

    public string ReadText(string name) => File.ReadAllText(TextPath(name));

    public string WriteText(string name, string text)
    {
        var path = TextPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string fileName, byte[] bytes)
    {
        var path = Path.Combine(ResourceFolder, fileName);
        Directory.CreateDirectory(ResourceFolder);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public byte[]? ReadDeveloperCopy(string fileName)
    {
        var path = DeveloperCopyPath(fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public string DeveloperCopyPath(string fileName) => Path.Combine(ResourceFolder, fileName);

    string TextPath(string name) => Path.Combine(ResourceFolder, _subPath, name + ".txt");
}
