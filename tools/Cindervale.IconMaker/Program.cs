using Cindervale.Desktop.Rendering;

// Writes the game's icon (its star block) as PNG files in the layout of an icon theme:
// DIR/hicolor/NxN/apps/cindervale.png for each size a desktop looks for.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: cindervale-iconmaker DIR   (writes DIR/hicolor/NxN/apps/cindervale.png at " + string.Join(", ", BlockIcon.ThemeSizes) + " pixels)");
    return 2;
}
foreach (var size in BlockIcon.ThemeSizes)
{
    var folder = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    var path = Path.Combine(folder, "cindervale.png");
    File.WriteAllBytes(path, BlockIcon.Png(size));
    Console.WriteLine(path);
}
return 0;
