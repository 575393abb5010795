namespace Tarnwick.Game.Tests.Data;

/// <summary>Puts a saved file, or something that only looks like one, at a path (the odd kinds as Linux has them).</summary>
internal static class OddFiles
{
    /// <summary>
    /// "byte-order mark": the text with a UTF-8 mark; "over the cap": the text padded past <paramref name="maxBytes"/>;
    /// "fifo": a FIFO; "folder": a folder.
    /// </summary>
    public static void Plant(string path, string kind, string text = "", long maxBytes = 0)
    {
        switch (kind)
        {
            case "byte-order mark":
                File.WriteAllText(path, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
                break;
            case "over the cap":
                File.WriteAllText(path, text + new string(' ', (int)maxBytes));
                break;
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException("no such kind: " + kind, nameof(kind));
        }
    }
}
