using com.brenmoor.Common;
using Tarnwick.Platform.Native;

namespace Tarnwick.Desktop.Composition;

/// <summary>The game's open-URL service on the desktop: the desktop opener (http, https and mailto only, no shell).</summary>
public sealed class DesktopUrlService(UrlOpener opener) : IOpenUrlService
{
    public bool OpenURL(string url) => opener.Open(url);
}
