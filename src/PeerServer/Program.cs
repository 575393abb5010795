using Tarnwick.PeerServer;

// Standalone: dotnet run --project src/PeerServer [-- --urls http://127.0.0.1:PORT] [--package ID] [--version V] [--force-update] [--notice-missing]
if (PeerCommandLine.Parse(args, out var error, Environment.GetEnvironmentVariables()) is not { } line)
{
    Console.Error.WriteLine(error);
    return 2;
}

line.Options.StopsOnProcessSignals = true;
await using var host = await PeerHost.StartAsync(line.ListenAddress, line.Options);
Console.WriteLine("Tarnwick peer server listening on " + host.BaseAddress);
await host.WaitForShutdownAsync();
return 0;
