using Engine.Desktop;
using Ostrel.Branding;

// Writes the game's icon for the packages: ostrel-N.png in every package size, ostrel.ico and ostrel.icns.
// dotnet run --project tools/IconMaker -- OUT
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconMaker OUT (the folder the icon files go to)");
    return 2;
}
var folder = Directory.CreateDirectory(args[0]).FullName;
var icons = GameIcon.PACKAGE_SIZES.Select(size => new IconImage(size, GameIcon.Draw(size))).ToArray();
foreach (var icon in icons)
{
    File.WriteAllBytes(Path.Combine(folder, $"ostrel-{icon.Size}.png"), icon.EncodePng());
}
File.WriteAllBytes(Path.Combine(folder, "ostrel.ico"), IconFiles.Ico([.. icons.Where(icon => icon.Size <= 256)]));
File.WriteAllBytes(Path.Combine(folder, "ostrel.icns"), IconFiles.Icns(icons));
Console.WriteLine($"Icons written to {folder}");
return 0;
