/*
 * Converts the whole source in memory before touching the output path, so a source that cannot be
 * read, parsed or validated leaves an earlier output file as it was. Failures caught while
 * reading, converting or writing go to standard error and exit with 1. Wrong usage exits with 2.
 */
using System.Text.Json;
using Cindervale.gamedata;

// Turns a game-data source (the developer JSON) into the packaged binary the game loads.
// Usage: cindervale-databuilder <source.json> <output.bin>

if (args.Length != 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: cindervale-databuilder <source.json> <output.bin>");
    Console.Error.WriteLine("  e.g. dotnet run --project tools/Cindervale.DataBuilder -- data/Default.json src/Cindervale/Resources/Data.Root.Default.bin");
    // A lone help flag exits with 0; a wrong argument count, or a help flag followed by another
    // argument, exits with 2.
    return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
}

var (source, output) = (args[0], args[1]);
byte[] bytes;
try
{
    bytes = DataSource.Convert(File.ReadAllText(source));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{source}: cannot read: {e.Message}");
    return 1;
}
catch (JsonException e)
{
    // JsonException counts lines and bytes from 0; editors count from 1.
    Console.Error.WriteLine($"{source}:{(e.LineNumber ?? 0) + 1}:{(e.BytePositionInLine ?? 0) + 1}: {e.Message}");
    return 1;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"{source}: the values break the game's rules:");
    Console.Error.WriteLine(e.Message);
    return 1;
}

try
{
    // GetFullPath gives a bare name such as out.bin the current directory as its folder; a root
    // path has none, hence the check.
    var folder = Path.GetDirectoryName(Path.GetFullPath(output));
    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    File.WriteAllBytes(output, bytes);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{output}: cannot write: {e.Message}");
    return 1;
}
Console.WriteLine($"{output}: {bytes.Length} bytes from {source}");
return 0;
