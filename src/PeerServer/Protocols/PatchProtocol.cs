using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The content server's patches, under the app information's CDN address: GET and HEAD of
/// "/patch/PLATFORM/VERSION/patchversion.json", its signature "patchversion.json.sig" and
/// "/patch/PLATFORM/VERSION/patches/NAME", read from the patch folder option (patchversion.json,
/// patchversion.json.sig and patches/NAME there). Names are plain file names ([A-Za-z0-9._-]+, not "." or "..");
/// anything else, a version other than the served app version, a link or a missing folder answers 404.
/// </summary>
public static partial class PatchProtocol
{
    public const string PathSegment = "patch";
    public const string RecordName = "patchversion.json";
    public const string SignatureName = RecordName + ".sig";
    public const string PatchesFolder = "patches";

    public static void Map(WebApplication app, PeerOptions options)
    {
        var methods = new[] { HttpMethods.Get, HttpMethods.Head };
        app.MapMethods("/" + PathSegment + "/{platform}/{version}/{file}", methods, Answer.With(c =>
            Answer.Route(c, "file") is var file && file is RecordName or SignatureName
                ? Serve(options, Answer.Route(c, "platform"), Answer.Route(c, "version"), file)
                : Results.NotFound()));
        app.MapMethods("/" + PathSegment + "/{platform}/{version}/" + PatchesFolder + "/{name}", methods, Answer.With(c =>
            Serve(options, Answer.Route(c, "platform"), Answer.Route(c, "version"), PatchesFolder + "/" + Answer.Route(c, "name"))));
    }

    private static IResult Serve(PeerOptions options, string platform, string version, string relative)
    {
        if (string.IsNullOrEmpty(options.PatchFolder) || !IsPlainName(platform) || version != options.AppVersion ||
            !relative.Split('/').All(IsPlainName))
        {
            return Results.NotFound();
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.PatchFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var info = new FileInfo(full);
        if (!full.StartsWith(root, StringComparison.Ordinal) || !info.Exists || info.LinkTarget != null ||
            new DirectoryInfo(Path.GetDirectoryName(full)!).LinkTarget != null)
        {
            return Results.NotFound();
        }

        return Results.File(full, relative.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream", enableRangeProcessing: true);
    }

    private static bool IsPlainName(string name) => name is not ("." or "..") && PlainName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9._-]{1,128}$")]
    private static partial Regex PlainName();
}
