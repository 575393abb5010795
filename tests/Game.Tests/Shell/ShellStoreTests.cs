/*
 * Packs small tables and configurations in memory, feeds them to the shell's data store through a
 * reader keyed by resource path, and checks what registration loads, skips or logs. Store builds
 * the store with its read counts, and Run drives the asynchronous registration by hand, so those
 * tests need no engine. LineCapture collects the error lines, since bad input is expected to end
 * in a log line and an empty result rather than an exception. The remaining tests cover the
 * packaged file reader, the shipped content, the packer and the sound root.
 */
using System.Collections;
using com.brenmoor.Common;
using com.brenmoor.shell;
using com.brenmoor.shell.Store;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Packer;
using Xunit;
using ShellDataManager = com.brenmoor.shell.Store.DataManager;
using AudioManager = com.brenmoor.shell.Store.AudioManager;
using ClientConfig = com.brenmoor.Common.ClientConfig;

namespace Tarnwick.Game.Tests.Shell;

/// <summary>The boot shell's own store: the packed shell files, their edge cases, and the shipped content.</summary>
public class ShellStoreTests
{
    /// <summary>
    /// Tables uses only the length, 3, so every row given to it needs three values in this order.
    /// </summary>
    private static readonly string[] Header = ["Id", "Enum", "Text"];

    /// <summary>
    /// Called without rows, this still gives a valid file holding a table of zero rows, which is a
    /// different case from a missing file (null bytes).
    /// </summary>
    private static byte[] Tables(params string[][] rows) =>
        PackedFileWriter.WriteTables([new PackedTable("shell_text_dict", Header.Length, rows)], PackNames.ShellTableFile);

    /// <summary>
    /// Entries are packed in the order given; the test with the broken configuration relies on the
    /// good one coming first.
    /// </summary>
    private static byte[] Configs(params (string Name, string Json)[] entries) =>
        PackedFileWriter.WriteConfig(entries.Select(e => new KeyValuePair<string, string>(e.Name, e.Json)).ToList(), PackNames.ShellConfigFile);

    /// <summary>A store that reads the given bytes per resource path and counts the reads.</summary>
    private static (ShellDataManager Store, Dictionary<string, int> Reads) Store(byte[]? tables, byte[]? configs, Action<ClientResourceConfig>? taker = null)
    {
        var reads = new Dictionary<string, int>();
        MemoryStream? Read(string path)
        {
            // Counted before the lookup, so attempts to read a missing file count too.
            reads[path] = reads.GetValueOrDefault(path) + 1;
            var bytes = path == PathUtils.ShellAllTableFileResourcePath ? tables : path == PathUtils.ShellAllConfigFileResourcePath ? configs : null;
            // Null stands for a missing file. Each read gets a new stream, so a repeated
            // registration starts at the first byte again.
            return bytes == null ? null : new MemoryStream(bytes);
        }

        return (new ShellDataManager(Read, taker), reads);
    }

    /// <summary>
    /// Runs a routine to its end without an engine. A yielded IEnumerator is pushed and finished
    /// before its parent goes on; any other yielded value just leads to the next step. If A yields
    /// B, the stack is A, B until B ends, then A resumes.
    /// </summary>
    private static void Run(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        // The limit counts steps over all nesting levels and turns an endless routine into a
        // failed test instead of a hang.
        for (var steps = 0; stack.Count > 0; steps++)
        {
            Assert.True(steps < 1000, "the routine did not end");
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
        }
    }

    [Fact]
    public void Registration_loads_the_texts_and_both_configurations()
    {
        ClientResourceConfig? handed = null;
        var (store, _) = Store(
            Tables(["1", "DisconnectWifi", "No network"], ["4", "DownloadPatch", "Downloading {0}/{1}#nPlease wait"]),
            Configs(("client", """{"CDNServerBaseURL":"http://127.0.0.1:9/"}"""), ("client_resource", """{"IsLoadAssetBundle":false,"IsShowLog":true}""")),
            c => handed = c);

        Run(store.RegisterAsync());

        Assert.True(store.IsRegisterComplete);
        Assert.Equal("No network", store.GetShellTextString(ShellTextDictType.DisconnectWifi));
        // Two changes happen to the stored text: "#n" becomes a line break, and {0} and {1} take 2
        // and 5.
        Assert.Equal("Downloading 2/5\nPlease wait", store.GetShellTextString(ShellTextDictType.DownloadPatch, [2, 5]));
        Assert.Equal("http://127.0.0.1:9/", store.ConfigManager.ClientConfig.CDNServerBaseURL);
        // The callback receives the very object the store keeps, not a copy.
        Assert.Same(store.ConfigManager.ClientResourceConfig, handed);
        Assert.True(handed!.IsShowLog);
        Assert.Same(handed, store.ConfigManager.GetConfig<ClientResourceConfig>());
    }

    /// <summary>
    /// The first Register always reads once. The second adds a read only with isRefresh true, hence
    /// 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_second_register_reads_the_file_again_only_when_refreshing(bool isRefresh, int reads)
    {
        var (store, counts) = Store(Tables(["1", "DisconnectWifi", "a"]), Configs());
        store.Register();
        store.Register(isRefresh);
        Assert.Equal(reads, counts[PathUtils.ShellAllTableFileResourcePath]);
        Assert.True(store.IsRegisterComplete);
    }

    [Fact]
    public void A_missing_table_file_ends_the_registration_with_no_tables_and_an_error()
    {
        using var log = new LineCapture();
        var (store, _) = Store(null, Configs(("client", "{}")));

        Run(store.RegisterAsync());

        // The Chinese text is part of the store's log line, so rewording that line means changing
        // this check as well.
        Assert.Contains(log.Errors, e => e.Contains("读取表格文件失败") && e.Contains(PathUtils.ShellAllTableFileResourcePath));
        Assert.Null(store.Tables.GetTable<TableTemplateShellTextDict>());
        Assert.Equal("", store.GetShellTextString(ShellTextDictType.LoadingResource));
    }

    [Fact]
    public void A_table_without_rows_is_left_out_and_every_lookup_reports_it()
    {
        using var log = new LineCapture();
        var (store, _) = Store(Tables(), Configs());
        store.Register();

        // The table is rejected while loading, and the later lookup logs a second error of its own
        // while returning the empty text.
        Assert.Contains(log.Errors, e => e.Contains("shell_text_dict: invalid row count [0]"));
        Assert.Equal("", store.GetShellTextString(ShellTextDictType.DisconnectWifi));
        Assert.Contains(log.Errors, e => e.Contains("找不到表格"));
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_row_and_an_absent_id_gives_the_empty_text()
    {
        using var log = new LineCapture();
        var (store, _) = Store(Tables(["2", "DownloadPatchVersion", "first"], ["2", "DownloadPatchVersion", "second"]), Configs());
        store.Register();

        Assert.Equal("first", store.GetShellTextString(ShellTextDictType.DownloadPatchVersion));
        Assert.Contains(log.Errors, e => e.Contains("Id: 2"));
        // Id 4 and its like are not needed here: only row 2 is packed, so this lookup finds
        // nothing and gives "" even when format arguments are passed.
        Assert.Equal("", store.GetShellTextString(ShellTextDictType.DownLoadFail, []));
    }

    [Theory]
    [InlineData("Configs/Scenes/Hall", typeof(SceneConfig))]
    [InlineData("Configs/FuBen/Stage1", typeof(FuBenStageMapToolsData))]
    [InlineData("client", typeof(ClientConfig))]
    [InlineData("somethingelse", null)]
    public void Configuration_names_map_to_their_classes(string name, Type? type)
    {
        using var log = new LineCapture();
        var (store, _) = Store(null, Configs((name, "{}")));
        // Only the configurations are read here, so the null table file plays no part.
        store.ConfigManager.ReInit();

        // GetValueOrDefault gives null for a name that was never loaded, which matches the null
        // type expected for "somethingelse".
        Assert.Equal(type, store.ConfigManager.LoadedData.GetValueOrDefault(name)?.GetType());
        Assert.Equal(type == null, log.Errors.Any(e => e.Contains("没有注册配置文件") && e.Contains(name)));
    }

    [Fact]
    public void A_configuration_that_does_not_parse_ends_the_load_before_the_fields_are_filled()
    {
        using var log = new LineCapture();
        var (store, _) = Store(null, Configs(("client", """{"CDNServerBaseURL":"x"}"""), ("client_resource", "{not json")));
        store.ConfigManager.ReInit();

        Assert.Contains(log.Errors, e => e.Contains("无法解析配置文件client_resource"));
        // "client" is valid and comes first, yet its address is still the default "", because the
        // typed properties are filled only after all entries have parsed.
        Assert.Equal("", store.ConfigManager.ClientConfig.CDNServerBaseURL);
        Assert.Null(store.ConfigManager.GetConfig<ClientResourceConfig>("client_resource"));
    }

    /// <summary>The shell's own reader of packaged files: what stands there must be a readable file, or it reads as missing.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_packaged_file_that_is_no_regular_file_reads_as_missing_with_a_line(string kind)
    {
        const string resource = "Bytes/OddShellFile.bytes";
        var full = PathUtils.GetFullPathFromResourcePath(resource);
        // The parent folder may not exist yet, and the odd file can't be planted without it.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        OddFiles.Plant(full, kind);
        try
        {
            using var log = new LineCapture();
            Assert.Null(com.brenmoor.shell.Store.RTextAssetLoader.LoadToMemory(resource));
            Assert.Contains(log.Errors, e => e.Contains(resource, StringComparison.Ordinal));
        }
        finally
        {
            // A folder and a fifo need different delete calls. Either one left behind would stay
            // in the real resource path for later tests.
            if (kind == "folder")
            {
                Directory.Delete(full);
            }
            else
            {
                File.Delete(full);
            }
        }
    }

    [Fact]
    public void The_shipped_shell_content_has_every_text_and_both_configurations()
    {
        var files = ContentPacker.BuildShell(Path.Combine(ContentFiles.Root, "shell"));
        var (store, _) = Store(files[PackNames.ShellTableFile], files[PackNames.ShellConfigFile]);
        // Capturing starts after packing, so the error count below covers the registration alone.
        using var log = new LineCapture();

        Run(store.RegisterAsync());

        Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
        // Ties the enum to the shipped table: each member needs a row whose id is its number,
        // whose Enum column is its name and whose text isn't empty. A new member without a row
        // fails here.
        foreach (var id in Enum.GetValues<ShellTextDictType>())
        {
            var row = store.Tables.GetTableData<TableTemplateShellTextDict>((int)id);
            Assert.Equal(id.ToString(), row?.EnumString);
            Assert.NotEqual("", row!.Text);
        }

        Assert.False(store.ConfigManager.ClientResourceConfig.IsLoadAssetBundle);
        Assert.False(store.ConfigManager.ClientResourceConfig.IsShowLog);
    }

    [Fact]
    public void The_packer_refuses_a_shell_table_of_another_pack()
    {
        using var folder = new TempFolder();
        // The first line names the table and its pack; "client" there is what makes the shell
        // build refuse it.
        folder.Write("t.tsv", "#table\tshell_text_dict\tclient\nId\tEnum\tText\n1\tA\tb\n");
        Assert.Throws<PackException>(() => ContentPacker.BuildShell(folder.Path));
    }

    [Fact]
    public void The_sound_root_is_reused_or_made_under_the_given_node()
    {
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost();
        var root = new Tarnwick.Engine.GameObject("Shell");
        var first = new AudioManager(root.Transform);
        // Built on the same node, the second manager must find the root the first one made instead
        // of adding another.
        var second = new AudioManager(root.Transform);

        Assert.Equal(AudioManager.RootName, first.RootTransform.GameObject.Name);
        Assert.Same(first.RootTransform, second.RootTransform);
        Assert.Same(root.Transform, first.RootTransform.Parent);
    }
}
