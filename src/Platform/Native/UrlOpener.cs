using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.Platform.Native;

/// <summary>
/// Hands an address to the desktop's opener (the browser or the mail program). Only absolute http, https and
/// mailto addresses are accepted; the opener gets the address as one argument, never through a shell.
/// </summary>
public sealed class UrlOpener
{
    public const string DefaultOpener = "xdg-open";

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process; the default starts it for real and does not wait for it.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null, string opener = DefaultOpener)
    {
        _start = start ?? StartProcess;
        Opener = opener;
    }

    public string Opener { get; }

    /// <summary>Whether the text is an absolute address of an accepted scheme.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (!AllowedSchemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; false (with an error line) when it is refused or the opener cannot start.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            EngineLog.LogError("Refused to open an address that is not http, https or mailto: " + (url ?? "(none)"));
            return false;
        }

        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            return _start(info);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Could not start " + Opener + ": " + e.Message);
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
