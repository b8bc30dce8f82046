using BusRoute.Desktop.Platform;

// Writes the game's icon as PNG files for the packages: busroute-icon FOLDER [SIZE...]
// (busroute.png at the first size, busroute-SIZE.png at every size).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: busroute-icon FOLDER [SIZE...]");
    return 2;
}
var sizes = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [256];
Directory.CreateDirectory(args[0]);
foreach (var (size, i) in sizes.Select((s, i) => (s, i)))
{
    foreach (var name in i == 0 ? new[] { "busroute.png", $"busroute-{size}.png" } : [$"busroute-{size}.png"])
    {
        if (!GameIcon.WritePng(Path.Combine(args[0], name), size, out var problem))
        {
            Console.Error.WriteLine($"busroute-icon: {name} not written: {problem}");
            return 1;
        }
    }
}
return 0;
