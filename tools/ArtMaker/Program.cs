using ArtMaker;

// Draws the launch window's built-in art into the given folder (default: the sample game's launch art).
//   dotnet run --project tools/ArtMaker -- game/launch-art/sprites
var folder = args.Length > 0 ? args[0] : Path.Combine("game", "launch-art", "sprites");
Directory.CreateDirectory(folder);
foreach (var (name, picture) in LaunchArt.All())
{
    var path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, picture.Png());
    Console.WriteLine($"{path} ({picture.Width}x{picture.Height})");
}
return 0;
