// Load test and farming client of the game server, run by hand:
//   dotnet run -c Release --project bench/ServerLoad -- load [--minutes 10] [--clients 64] [--profile default|open]
//   dotnet run -c Release --project bench/ServerLoad -- farm [--hours 1]
using System.Globalization;
using Quillane.Server.Load;

static string Option(string[] args, string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

switch (args.FirstOrDefault())
{
    case "serve":
        return await LoadTest.ServeAsync(args[1], args[2]);
    case "farm":
        return await Farm.RunAsync(double.Parse(Option(args, "--hours", "1"), CultureInfo.InvariantCulture));
    case "load":
    case null:
        var minutes = Math.Clamp(double.Parse(Option(args, "--minutes", "10"), CultureInfo.InvariantCulture), 0.1, 15);
        var clients = Math.Clamp(int.Parse(Option(args, "--clients", "64"), CultureInfo.InvariantCulture), 1, 256);
        return await LoadTest.RunAsync(TimeSpan.FromMinutes(minutes), clients, Option(args, "--profile", "default"));
    default:
        Console.Error.WriteLine("usage: load [--minutes N] [--clients N] [--profile default|open] | farm [--hours N]");
        return 2;
}
