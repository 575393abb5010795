using Tarnwick.PeerServer;

// Standalone: dotnet run --project src/PeerServer [-- --urls http://127.0.0.1:PORT] [--package ID] [--version V]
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
