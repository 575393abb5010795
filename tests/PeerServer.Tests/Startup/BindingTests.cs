using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>Changes the process environment, so it runs in the collection that runs alone.</summary>
[Collection(StartupCollection.Name)]
public sealed class BindingTests
{
    [Theory]
    [InlineData("Kestrel__Endpoints__Wide__Url", "http://0.0.0.0:0")]
    [InlineData("ASPNETCORE_URLS", "http://0.0.0.0:0")]
    public async Task The_in_process_server_listens_on_loopback_whatever_the_environment_says(string variable, string value)
    {
        // Set before the start, since the host takes its configuration then; the finally block
        // removes it again for later tests.
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            await using var peer = await PeerHost.StartAsync();
            Assert.Equal("127.0.0.1", peer.BaseAddress.Host);
            using var client = new HttpClient();
            Assert.Equal("Tarnwick peer server", await client.GetStringAsync(peer.BaseAddress));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
