using Tarnwick.PeerServer;

// Standalone: dotnet run --project src/PeerServer [-- --urls http://127.0.0.1:PORT] [--package ID] [--version V]
//   [--script ENDPOINT=SCRIPT;...]   (misbehaviour per endpoint: Silent, Drop, Delay, Status500, Empty200, Status204, NotJson, NoOffer)
var options = new PeerOptions();
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--package" && i + 1 < args.Length)
    {
        options.PackageId = args[++i];
    }
    else if (args[i] == "--version" && i + 1 < args.Length)
    {
        options.AppVersion = args[++i];
    }
    else if (args[i] == "--script" && i + 1 < args.Length)
    {
        if (!options.TryAddScripts(args[++i], out var bad))
        {
            Console.Error.WriteLine("peer server: cannot read the script " + bad + " (endpoint=" + string.Join("|", Enum.GetNames<PeerScript>()) + ")");
            return 64;
        }
    }
    else
    {
        rest.Add(args[i]);
    }
}

var builder = WebApplication.CreateSlimBuilder(rest.ToArray());
if (string.IsNullOrEmpty(builder.Configuration["urls"]))
{
    builder.WebHost.UseUrls($"http://127.0.0.1:{PeerHost.DefaultPort}");
}

var app = PeerHost.Build(builder, options);
app.Run();
return 0;
