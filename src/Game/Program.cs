using TwinTiles;
using TwinTiles.Tools;

if (args.Contains("--generate-stages"))
{
    // Writes the stage sheets into the source tree's content folder.
    var folder = StageGenerator.SourceStaticsFolder();
    using (new HeadlessHost())
        StageGenerator.Write(StageGenerator.Generate(), folder);
    Console.WriteLine("Stage sheets written to " + folder);
    return 0;
}

if (args.Contains("--pack-bundles"))
{
    // Packs content/bundle-src into content/bundles and writes the sizes into the bundle sheet.
    foreach (var name in BundlePacker.PackAll(BundlePacker.SourceContentFolder())) Console.WriteLine("Packed " + name);
    return 0;
}

return GameLauncher.Run(args);
