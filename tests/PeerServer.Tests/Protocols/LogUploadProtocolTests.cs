/*
 * Posts multipart forms to a running peer and checks both the status and whether the archive
 * reached the logs folder. Form builds the request from the text parts a case wants to send and
 * its file bytes, so a case can drop a part, spoil the start of the file or exceed the size cap on
 * its own.
 */
using System.Net.Http.Headers;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public sealed class LogUploadProtocolTests
{
    /// <summary>
    /// Sixteen bytes, so the cases reach the 32-byte cap with 16 more and pass it with 17, giving
    /// 33.
    /// </summary>
    private static readonly byte[] s_lzma = [0x5D, 0, 0, 0x10, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3];

    private static readonly string[] s_parts = ["platform", "version", "udid", "user"];

    /// <summary>
    /// The cap applies to the file part alone: the form with its boundaries and text parts is well
    /// over 32 bytes, yet the case at the cap is accepted.
    /// </summary>
    public static TheoryData<string, string[], byte[], int> Forms => new()
    {
        // case, text parts sent, file bytes, status (the cap is 32 bytes)
        { "whole", s_parts, s_lzma, 200 },
        { "no user part", ["platform", "version", "udid"], s_lzma, 400 },
        { "not lzma", s_parts, [0xFF, 1, 2], 400 },
        { "at the cap", s_parts, [.. s_lzma, .. new byte[16]], 200 },
        { "past the cap", s_parts, [.. s_lzma, .. new byte[17]], 413 },
    };

    private static MultipartFormDataContent Form(IEnumerable<string> parts, byte[] file, string fileName)
    {
        var form = new MultipartFormDataContent();
        foreach (var part in parts)
        {
            form.Add(new StringContent("v"), part);
        }

        var bytes = new ByteArrayContent(file);
        bytes.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(bytes, "file", fileName);
        return form;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task An_archive_is_stored_only_with_every_part_an_lzma_header_and_within_the_cap(string name, string[] parts, byte[] file, int status)
    {
        var folder = Path.Combine(Path.GetTempPath(), "logupload-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the server has stopped before the finally block deletes
            // its folder.
            await using var peer = await PeerHost.StartAsync(0, new PeerOptions { DataFolder = folder, LogUploadMaxBytes = 32 });
            using var client = new HttpClient();
            using var form = Form(parts, file, "a.lzma");

            var answer = await client.PostAsync(peer.LogUploadUrl, form);

            // Passing the name makes a failure say which case it was.
            Assert.True(status == (int)answer.StatusCode, name);
            // A refused upload must not leave a file behind, not even a partial one under its
            // final name.
            Assert.Equal(status == 200, File.Exists(Path.Combine(folder, "logs", "a.lzma")));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    [Fact]
    public async Task A_file_name_with_a_folder_is_refused()
    {
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions());
        using var client = new HttpClient();
        // Parts and bytes are those of the accepted case, so only the file name can cause the 400.
        using var form = Form(s_parts, s_lzma, "../a.lzma");

        Assert.Equal(400, (int)(await client.PostAsync(peer.LogUploadUrl, form)).StatusCode);
    }
}
