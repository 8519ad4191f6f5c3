using System.Security.Cryptography;
using System.Text.Json;
using Cindervale.gamedata;

namespace Cindervale.Sim.report;

/// <summary>A set of tuning data the games can be played on: its name, its record and the hash of its packaged form.</summary>
public sealed record DataSet(string name, Data.Root root, string hash)
{
    /// <summary>The word that names the data set the game ships with.</summary>
    public const string PackagedWord = "packaged";
    /// <summary>The word that names the developer panel's saved copy in the data folder.</summary>
    public const string DeveloperWord = "developer";

    /// <summary>Where the developer panel keeps its copy of the shipped set in <paramref name="dataDir"/>.</summary>
    public static string DeveloperCopyPath(string dataDir) =>
        new ResourceFileSystem(dataDir).DeveloperCopyPath($"{typeof(Data.Root).FullName}.{GameRoot.DefaultDataSet}.bin.bytes");

    /// <summary>The largest data file read: the shipped one is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>SHA-256 of the record in the packaged binary form, in lower-case hex: two sets that play the same hash the same.</summary>
    public static string HashOf(Data.Root root) => Convert.ToHexStringLower(SHA256.HashData(DataBuilder.Serialize(root)));

    /// <summary>The data set the game has selected now (the shipped one, or a developer's edit in use).</summary>
    public static DataSet Current()
    {
        var root = DataContainer<Data.Root>.Data ?? throw new InvalidDataException("the game data could not be loaded");
        return new DataSet(DataContainer<Data.Root>.GetPostfix(), root, HashOf(root));
    }

    public static DataSet Of(string name, Data.Root root) => new(name, root, HashOf(root));

    /// <summary>
    /// "packaged" (the shipped set), "developer" (the developer panel's saved copy in the data folder), or a file: a JSON source as in data/, or the packaged binary form
    /// (as the developer tools save it). A file that is not one, or breaks the data's rules, throws
    /// <see cref="InvalidDataException"/> saying why.
    /// </summary>
    public static DataSet Load(string source, string? dataDir = null)
    {
        if (source == DeveloperWord)
        {
            GameRoot.SelectGameData(GameRoot.DefaultDataSet);
            var copy = DeveloperCopyPath(Engine.DataFolder.Resolve(dataDir));
            if (!File.Exists(copy)) throw new InvalidDataException($"there is no developer copy of the data set at '{copy}' (the developer panel saves one)");
            var dev = Load(copy);
            return dev with { name = "developer copy " + Path.GetFileName(copy) };
        }
        if (source == PackagedWord)
        {
            GameRoot.SelectGameData(GameRoot.DefaultDataSet);
            var shipped = DataContainer<Data.Root>.Data ?? throw new InvalidDataException("the packaged game data could not be loaded");
            return Of("packaged " + GameRoot.DefaultDataSet, shipped);
        }
        var info = new FileInfo(source);
        if (!info.Exists) throw new InvalidDataException($"'{source}' is neither \"{PackagedWord}\" nor a file");
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"'{source}' is {info.Length:N0} bytes, more than a game-data file can be ({MaxFileBytes:N0})");
        byte[] bytes = File.ReadAllBytes(source);
        Data.Root root;
        int first = Array.FindIndex(bytes, b => b is not (0x20 or 0x09 or 0x0a or 0x0d or 0xef or 0xbb or 0xbf));
        // a JSON source may open with comments
        if (source.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || (first >= 0 && bytes[first] is (byte)'{' or (byte)'/'))
        {
            try
            {
                root = DataSource.Parse<Data.Root>(System.Text.Encoding.UTF8.GetString(bytes));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"'{source}' is not game-data JSON: {e.Message}");
            }
        }
        else
        {
            try
            {
                root = DataBuilder.Deserialize<Data.Root>(bytes);
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                throw new InvalidDataException($"'{source}' is not packaged game data: {e.Message}");
            }
        }
        var problems = GameDataRules.Problems(root);
        if (problems.Count > 0)
            throw new InvalidDataException($"'{source}' breaks the game-data rules: " + string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? "; ..." : ""));
        return Of(Path.GetFileName(source), root);
    }
}
