// Writes icon.png, icon.ico and icon.icns, painted by the game's AppIcon, into the folder given.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconGen FOLDER");
    return 2;
}
foreach (var path in Clearfield.Desktop.AppIcon.WriteFiles(args[0])) Console.WriteLine(path);
return 0;
