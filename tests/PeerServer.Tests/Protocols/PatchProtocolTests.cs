/*
 * Checks which paths under the patch route the peer answers, by serving a small folder made for
 * each row and sending one GET. The rows pair a path with its status and, for served files, the
 * exact body.
 */
using System.Net;
using Tarnwick.PeerServer;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public class PatchProtocolTests
{
    [Theory]
    [InlineData("patch/desktop/1.0.0/patchversion.json", HttpStatusCode.OK, "{\"ResourceVersion\":\"1.0.1\"}")]
    [InlineData("patch/desktop/1.0.0/patchversion.json.sig", HttpStatusCode.OK, "sig")]
    [InlineData("patch/desktop/1.0.0/patches/1.0.1", HttpStatusCode.OK, "pack")]
    [InlineData("patch/desktop/9.9.9/patchversion.json", HttpStatusCode.NotFound, null)]
    [InlineData("patch/desktop/1.0.0/patches/missing", HttpStatusCode.NotFound, null)]
    [InlineData("patch/desktop/1.0.0/patches/..%2Fpatchversion.json", HttpStatusCode.NotFound, null)]
    [InlineData("patch/desktop/1.0.0/patches/link", HttpStatusCode.NotFound, null)]
    [InlineData("patch/desktop/1.0.0/other.json", HttpStatusCode.NotFound, null)]
    public async Task The_patch_folder_is_served_by_plain_names_only(string path, HttpStatusCode status, string? body)
    {
        var folder = Directory.CreateTempSubdirectory("tw-patches-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "patches"));
            File.WriteAllText(Path.Combine(folder.FullName, "patchversion.json"), "{\"ResourceVersion\":\"1.0.1\"}");
            File.WriteAllText(Path.Combine(folder.FullName, "patchversion.json.sig"), "sig");
            File.WriteAllText(Path.Combine(folder.FullName, "patches", "1.0.1"), "pack");
            File.WriteAllText(Path.Combine(folder.FullName, "secret"), "secret");
            // The link has a plain name inside patches but points to a file outside it, so
            // checking the name alone would serve "secret".
            File.CreateSymbolicLink(Path.Combine(folder.FullName, "patches", "link"), Path.Combine(folder.FullName, "secret"));
            // The 9.9.9 row asks for a file that exists, and is refused because the version in the
            // path differs from this one.
            await using var peer = await PeerHost.StartAsync(0, new PeerOptions { PatchFolder = folder.FullName, AppVersion = "1.0.0" });
            using var client = new HttpClient();

            using var reply = await client.GetAsync(new Uri(peer.BaseAddress, path));

            Assert.Equal(status, reply.StatusCode);
            // A null body marks a refused row, where only the status counts.
            if (body != null)
            {
                Assert.Equal(body, await reply.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
