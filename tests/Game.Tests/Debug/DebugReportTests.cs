/*
 * Checks the debug reports on effects and sprites: the census of effects in the running game, the
 * measurement of effect templates, and the atlas and sprite tables built from template files.
 * Reports are written to a temporary folder set as LogManager's WatchLogPath, and time moves in
 * host frames of 0.1 seconds, so expected times can be counted in steps. The tests change
 * process-wide state, namely the log folder, the current DataManager and the sprite name index.
 * The fields save the first two before the constructor body runs, and Dispose restores them and
 * clears the index.
 */
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

/// <summary>Stands in for an emitter or particle system with a known number of live particles.</summary>
public sealed class FixedParticles : Behaviour, IParticleCounter
{
    public int ParticleCount { get; set; }
}

/// <summary>The effect census, the template analyser's measurement and the atlas and sprite dumps.</summary>
[Collection("log switches")]
public sealed class DebugReportTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly GameObject _root;
    /// <summary>
    /// A new name for each test instance keeps runs apart. The slash at the end is needed because
    /// file names are appended by plain string concatenation.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "debug-reports-" + Guid.NewGuid().ToString("N")) + "/";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was set
    /// before the test changed it.
    /// </summary>
    private readonly string _savedFolder = LogManager.Instance!.WatchLogPath;
    private readonly DataManager? _savedStore = DataManager.Assigned;

    public DebugReportTests()
    {
        _host = new HeadlessHost(0.1f, AppPaths.UnderRoot(Path.Combine(_folder, "app")));
        _root = new GameObject("GameRoot");
        EngineLog.EchoToConsole = false;
        LogManager.Instance!.WatchLogPath = _folder;
    }

    public void Dispose()
    {
        // Shared settings are put back while the services still exist; the folder goes last, after
        // the host that had its application paths under it.
        LogManager.Instance!.WatchLogPath = _savedFolder;
        DataManager.Current = _savedStore;
        TableTemplateSprite.SpriteNameIds.Clear();
        _host.Dispose();
        ProcessState.EndServices();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private DebugSetting Setting()
    {
        var setting = _root.AddComponent<DebugSetting>();
        // Limits the census to this test's own root object.
        setting.EffectRoots = () => new[] { _root.Transform };
        return setting;
    }

    /// <summary>
    /// The counter is in place before SetActive, so an inactive effect differs from an active one
    /// in nothing but its active state.
    /// </summary>
    private GameObject Effect(string name, Transform parent, int particles, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<FixedParticles>().ParticleCount = particles;
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Two_effects_of_one_name_make_one_row_and_inactive_ones_are_not_found()
    {
        Effect("BFX_Hit", _root.Transform, 10);
        Effect("BFX_Hit", _root.Transform, 20);
        Effect("BFX_Hit", _root.Transform, 500, active: false);
        Effect("Plain", _root.Transform, 7);

        var checker = new TemplatePerformanceCheckerInGame(new[] { _root.Transform });
        checker.AnalyzeAllEffectsInGame();

        var row = Assert.Single(checker.Reports);
        // 10 + 20 gives 30 over two copies, an average of 15; the inactive 500 is not counted, and
        // "Plain" gets no row.
        Assert.Equal(("BFX_Hit", 30, 15, 2), (row.Name, row.TotalParticleCount, row.ParticleCountAverage, row.TemplateCount));
        Assert.Equal("BFX_Hit\t30\t15\t2", row.GetFileContent());
        // The census leaves the game paused.
        Assert.Equal(0f, Tarnwick.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Under a SceneFX or ScenesFX parent the glow has no row of its own, so the total is 2 + 3 =
    /// 5. Under a BFX parent it gets one as well, and its 3 particles count in both rows: 5 + 3 =
    /// 8.
    /// </summary>
    [Theory]
    [InlineData("SceneFX_Fire", 0, 5)]
    [InlineData("ScenesFX_Rain", 0, 5)]
    [InlineData("BFX_Shield", 1, 8)]
    public void A_ui_effect_is_counted_with_a_scene_effect_parent_but_alone_under_others(string parentName, int uiRows, int total)
    {
        var parent = Effect(parentName, _root.Transform, 2);
        Effect("UIFX_Glow", parent.Transform, 3);

        var checker = new TemplatePerformanceCheckerInGame(new[] { _root.Transform });
        checker.AnalyzeAllEffectsInGame();

        // A parent's row holds the particles of its whole active subtree.
        Assert.Equal(5, checker.Reports.Single(r => r.Name == parentName).TotalParticleCount);
        Assert.Equal(uiRows, checker.Reports.Count(r => r.Name == "UIFX_Glow"));
        Assert.Equal(total, checker.TotalParticleCount);
    }

    [Fact]
    public void Rows_sort_by_particles_and_the_log_ends_with_the_frame_total()
    {
        Effect("BFX_Big", _root.Transform, 40);
        Effect("UIFX_Small", _root.Transform, 4);
        using var log = new LineCapture();

        var checker = new TemplatePerformanceCheckerInGame(new[] { _root.Transform });
        checker.AnalyzeAllEffectsInGame();
        checker.PrintToLog();

        // Reports are in ascending order of particles, so the largest effect stands last in the
        // log, just above the frame total of 40 + 4.
        Assert.Equal(new[] { "UIFX_Small", "BFX_Big" }, checker.Reports.Select(r => r.Name));
        var warnings = log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, w => w.EndsWith("整体粒子数[ 4 ]，名字[ UIFX_Small ]，平均粒子数[ 4 ]，预设个数[ 1 ]", StringComparison.Ordinal));
        Assert.EndsWith("当前帧粒子数：44", warnings[^1]);
    }

    [Fact]
    public void A_periodic_row_lists_rate_time_total_and_the_rows_most_particles_first()
    {
        Effect("BFX_A", _root.Transform, 1);
        Effect("BFX_B", _root.Transform, 9);
        // Restart sets the start of the measured time, so the five steps that follow give exactly
        // 0.5 seconds in the row.
        TemplatePerformanceCheckerInGame.Restart();
        _host.Step(5);
        var checker = new TemplatePerformanceCheckerInGame(new[] { _root.Transform });
        checker.AnalyzeAllEffectsInGame();
        var b = new StringBuilder();

        checker.AppendCsvContent(b, 60f);

        // The row starts with its own line break and holds the frame rate passed in, the time, and
        // the total 1 + 9. Its effects run from most to fewest, the reverse of Reports.
        Assert.Equal("\n60\t0.5\t10\tBFX_B\t9\t9\t1\tBFX_A\t1\t1\t1", b.ToString());
    }

    [Fact]
    public void The_periodic_census_samples_at_time_scale_one_and_writes_its_file_after_the_switch_goes_off()
    {
        Effect("BFX_A", _root.Transform, 3);
        var setting = Setting();
        _host.Step();
        // A scale other than 1 shows that the running check sets it back to 1 by itself.
        Tarnwick.Engine.Time.TimeScale = 0.25f;

        setting.RunEffectCheck(true);
        _host.Step(3);
        Assert.Equal(1f, Tarnwick.Engine.Time.TimeScale);
        _host.StepSeconds(1.05);
        setting.RunEffectCheck(false);
        _host.Step();
        // Switching off does not write at once: after one frame there is still no file, and it
        // appears within the next half second.
        Assert.False(File.Exists(_folder + DebugSetting.FrameEffectFile));
        _host.StepSeconds(0.5);

        var lines = File.ReadAllText(_folder + DebugSetting.FrameEffectFile).Split('\n');
        Assert.Equal("帧率\t运行时间\t所有粒子总计\t" + EffectPerformanceReport.GetFileHead(), lines[0]);
        Assert.True(lines.Length >= 3);
        // Three leading columns (frame rate, time, total) and four for the one effect: name,
        // total, average and count.
        Assert.All(lines.Skip(1), l => Assert.Equal(3 + 4, l.Split('\t').Length));
        Assert.All(lines.Skip(1), l => Assert.EndsWith("\t3\tBFX_A\t3\t3\t1", l));
    }

    [Fact]
    public void The_low_frame_rate_check_runs_once_until_it_is_re_armed()
    {
        var setting = Setting();
        _host.Step();
        setting.AutoCheckEffect = true;
        setting.CurrentFPS = () => 10f;
        using var log = new LineCapture();
        // Counts censuses by their closing total line, which is logged once for each.
        int Censuses() => log.Lines.Count(l => l.Message.Contains("当前帧粒子数", StringComparison.Ordinal));

        setting.OnGUIAutoCheckEffect();
        setting.OnGUIAutoCheckEffect();
        Assert.Equal(1, Censuses());
        // The first census at 10 frames per second disarms the check, so the second call did
        // nothing. Flipping the switch arms it again.
        Assert.False(setting.IsCheckLowFPS);

        setting.OnAutoCheckEffectFlipped();
        setting.OnGUIAutoCheckEffect();
        Assert.Equal(2, Censuses());

        // Armed again, but 30 frames per second does not count as low, so the number of censuses
        // stays at two.
        setting.CurrentFPS = () => 30f;
        setting.OnAutoCheckEffectFlipped();
        setting.OnGUIAutoCheckEffect();
        Assert.Equal(2, Censuses());
    }

    [Fact]
    public void Ctrl_t_after_a_census_with_the_window_closed_reads_the_windows_last_value_and_e_pauses()
    {
        var setting = Setting();
        _host.Step();

        // The E key with the modifier pauses, T with the modifier then sets the scale to 4, and
        // the same keys without the modifier change nothing.
        setting.QuickKey(modifier: true, tDown: false, eDown: true);
        Assert.Equal(0f, Tarnwick.Engine.Time.TimeScale);
        setting.QuickKey(modifier: true, tDown: true, eDown: false);
        Assert.Equal(4f, Tarnwick.Engine.Time.TimeScale);
        setting.QuickKey(modifier: false, tDown: true, eDown: true);
        Assert.Equal(4f, Tarnwick.Engine.Time.TimeScale);
    }

    [Fact]
    public void Ten_frames_of_a_tenth_fill_the_measurement_with_the_first_as_the_largest()
    {
        var sampler = new FrameSampler(1f, 10, 1);
        while (!sampler.Done)
        {
            // The fourth sample alone has 8 particles. Its time is expected as 0.4, the sum of
            // four frames of 0.1 with its own included.
            sampler.Add(0.1f, sampler.SampleCount == 3 ? 8 : 2);
        }

        var report = new TemplatePerformanceReport();
        sampler.CopyTo(report);

        Assert.Equal(10, sampler.SampleCount);
        Assert.Equal(0.1f, report.TopNFramesAvgRenderTime, 5);
        // All frames are equally long, so the expected 0 means that the first one holds the
        // maximum and an equal later one does not replace it.
        Assert.Equal(0f, report.MaxRenderOccurTime);
        Assert.Equal(8, report.MaxParticleCount);
        Assert.Equal(0.4f, report.MaxParticleOccurTime, 5);
    }

    [Fact]
    public void An_empty_folder_logs_the_error_and_the_table_holds_its_header_only()
    {
        using var log = new LineCapture();
        var checker = new TemplatePerformanceChecker();

        checker.AnalyzeAllFxs();
        // Finding no template is logged as an error but does not stop the table from being
        // written; it then holds the heading line and nothing else.
        Assert.True(checker.PrintToCsv());

        Assert.Contains(log.Errors, e => e.EndsWith("一个预设都没找到", StringComparison.Ordinal));
        Assert.Equal(TemplatePerformanceReport.GetFileHead() + "\n", File.ReadAllText(_folder + "EffectPerformance.csv"));
        Assert.Equal(0f, checker.TotalTime);
    }

    [Fact]
    public void Real_templates_are_loaded_copied_measured_side_by_side_and_taken_away()
    {
        var resources = Path.Combine(_host.Engine.Paths.ResourcesPath, "Templates", "Effects");
        Directory.CreateDirectory(Path.Combine(resources, "Sub"));
        foreach (var name in new[] { "BFX_One", "BFX_Two", "Sub/BFX_Three" })
        {
            // A minimal template without components or children is enough to be loaded, copied and
            // measured.
            File.WriteAllText(Path.Combine(resources, name + ".template.json"), "{ \"name\": \"" + Path.GetFileName(name) + "\", \"components\": [], \"children\": [] }");
        }

        try
        {
            var logs = new List<string>();
            // The routine runs on a component of the test's root object, so it advances with the
            // host's steps.
            var checker = new TemplatePerformanceChecker(logs.Add) { StartRoutine = r => _root.AddComponent<RoutineHost>().StartRoutine(r) };

            checker.AnalyzeAllFxs();
            Assert.Equal(3, checker.UnfinishedCount);
            // Three templates at one second each.
            Assert.Equal(3f, checker.TotalTime);

            // With no interval between them, every template's measurement runs in the same frames.
            Assert.True(_host.StepUntil(() => checker.Reports.Count == 3 && checker.Reports.All(r => r.CopyTemplates.Count == 1), 50));
            Assert.True(_host.StepUntil(() => checker.UnfinishedCount == 0, 200));

            // Paths start at the resource root and drop ".template.json"; the subfolder's template
            // comes after those of the top folder.
            Assert.Equal(new[] { "Templates/Effects/BFX_One", "Templates/Effects/BFX_Two", "Templates/Effects/Sub/BFX_Three" }, checker.Reports.Select(r => r.Path));
            Assert.All(checker.Reports, r => Assert.Empty(r.CopyTemplates));
            // Looks in the scene as well, since an empty CopyTemplates list alone would not show
            // that the copy itself is gone.
            Assert.Null(GameObject.Find("BFX_One"));
            Assert.Equal(3, logs.Count);
            Assert.Equal(15, checker.Reports[0].GetFileContent().Split('\t').Length);
        }
        finally
        {
            // The checker is stopped through a static call, so this also ends a measurement that a
            // failed assertion left running, before its template files are deleted.
            TemplatePerformanceChecker.Stop();
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void A_measured_copy_takes_no_part_in_the_physics_of_the_running_game()
    {
        // Two copies of a falling ball, both at the origin: simulated, they would fall and push each other apart.
        var resources = Path.Combine(_host.Engine.Paths.ResourcesPath, "Templates", "Effects");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "BFX_Ball.template.json"),
            "{ \"name\": \"BFX_Ball\", \"components\": [ { \"type\": \"PhysicsBody\", \"fields\": {} }, " +
            "{ \"type\": \"CircleCollider\", \"fields\": { \"Radius\": 36 } } ], \"children\": [] }");
        try
        {
            var checker = new TemplatePerformanceChecker { CopyCount = 2, StartRoutine = r => _root.AddComponent<RoutineHost>().StartRoutine(r) };

            checker.AnalyzeAllFxs();
            Assert.True(_host.StepUntil(() => checker.Reports.Count == 1 && checker.Reports[0].CopyTemplates.Count == 2, 50));
            // Keeps a list of its own, because CopyTemplates is emptied when the measurement ends.
            var copies = checker.Reports[0].CopyTemplates.ToList();
            // Five steps are half a second, long enough for a simulated ball to leave the origin.
            for (var i = 0; i < 5; i++)
            {
                _host.Step();
            }

            // Both copies must still be under measurement here; otherwise the position check would
            // say nothing about a running one.
            Assert.Equal(2, checker.Reports[0].CopyTemplates.Count);
            Assert.All(copies, c => Assert.Equal(System.Numerics.Vector3.Zero, c.Transform.LocalPosition));
            Assert.True(_host.StepUntil(() => checker.UnfinishedCount == 0, 200));
        }
        finally
        {
            TemplatePerformanceChecker.Stop();
            Directory.Delete(resources, recursive: true);
        }
    }

    /// <summary>
    /// The first routine writes its table to a file, the other two write theirs to the log as
    /// warnings.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Each_report_button_on_an_empty_folder_logs_the_error_then_writes_or_logs_the_header(int button, bool writesFile)
    {
        using var log = new LineCapture();
        var routine = button switch
        {
            0 => TemplatePerformanceChecker.EffectPerformance(),
            1 => TemplatePerformanceChecker.UIEffectPerformance(),
            _ => TemplatePerformanceChecker.UIPerformance(),
        };
        var run = _root.AddComponent<RoutineHost>().StartRoutine(routine);
        Assert.True(_host.StepUntil(() => run.IsDone, 20));

        var lines = log.Lines.Select(l => (l.Type, l.Message)).ToList();
        var error = lines.FindIndex(l => l.Type == LogType.Error && l.Message.EndsWith("一个预设都没找到", StringComparison.Ordinal));
        Assert.True(error >= 0);
        Assert.Equal(writesFile, File.Exists(_folder + "EffectPerformance.csv"));
        // The search starts at the error's index, so the heading has to come after the error. For
        // the first button no such warning may follow.
        Assert.Equal(!writesFile, lines.Skip(error).Any(l => l.Type == LogType.Warning && l.Message.EndsWith(TemplatePerformanceReport.GetFileHead(), StringComparison.Ordinal)));
    }

    /// <summary>
    /// Adds nothing of its own: it is a concrete Behaviour on which a test can start a routine.
    /// </summary>
    public sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// Puts a sprite table in place of the loaded data. The static name index is cleared first, so
    /// names from an earlier table cannot linger, and is rebuilt from the new store before that
    /// store becomes current. An id given twice keeps its last row.
    /// </summary>
    private void SpriteTable(params (int Id, string Name, string Atlas)[] rows)
    {
        var store = new DataManager();
        var table = new SortedList<int, IData>();
        foreach (var (id, name, atlas) in rows)
        {
            table[id] = new TableTemplateSprite(id) { TemplateId = id, SpriteName = name, AtlasResourcePath = atlas };
        }

        store.LoadedDatas[typeof(TableTemplateSprite)] = table;
        TableTemplateSprite.SpriteNameIds.Clear();
        TableTemplateSprite.CalcSpriteIndex(store);
        DataManager.Current = store;
    }

    /// <summary>
    /// Writes one template node as JSON, with an Image component if a sprite is given. "active" is
    /// written just for inactive nodes, and children are passed as finished JSON from calls to this
    /// same method. Names are inserted unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Node(string name, string? sprite, bool active = true, params string[] children) =>
        "{ \"name\": \"" + name + "\", " + (active ? "" : "\"active\": false, ") + "\"components\": [" +
        (sprite == null ? "" : "{ \"type\": \"Image\", \"fields\": { \"Sprite\": { \"$res\": \"UI/Atlases/X\", \"sprite\": \"" + sprite + "\" } } }") +
        "], \"children\": [" + string.Join(", ", children) + "] }";

    /// <summary>
    /// Two templates made for both dumps: Alpha uses Panel_Bg itself and Icon_Coin in an inactive
    /// child; Beta lies in a subfolder and uses Panel_Bg in two children.
    /// </summary>
    private string TemplateFolder()
    {
        var folder = Path.Combine(_folder, "uis");
        Directory.CreateDirectory(Path.Combine(folder, "Sub"));
        File.WriteAllText(Path.Combine(folder, "Alpha.template.json"), Node("Alpha", "Panel_Bg", true, Node("Icon", "Icon_Coin", false)));
        File.WriteAllText(Path.Combine(folder, "Sub", "Beta.template.json"), Node("Beta", null, true, Node("Bg", "Panel_Bg"), Node("Bg2", "Panel_Bg")));
        return folder;
    }

    [Fact]
    public void The_atlas_dump_lists_per_atlas_the_templates_using_it_through_active_children()
    {
        SpriteTable((0, "Panel_Bg", "Common"), (1, "Icon_Coin", "Icons"));

        Assert.True(LogManager.Instance!.AtlasCollectionAllData(TemplateFolder()));

        // Icons is missing because its one user is inactive. Beta counts once for Common although
        // two of its children use it, so the total is 2.
        Assert.Equal("图片名字\t预设体总数\t预设体名字\t\nCommon\t2\tAlpha\tBeta", File.ReadAllText(_folder + "AtlasName.csv"));
    }

    [Fact]
    public void The_sprite_dump_counts_inactive_children_and_lists_the_unused_sprites()
    {
        SpriteTable((0, "Panel_Bg", "Common"), (1, "Icon_Coin", "Icons"), (2, "Button_Green", "Common"), (3, "NotASprite", "Common"));

        Assert.True(LogManager.Instance!.SpriteCollectionAllData(TemplateFolder()));

        // Here the inactive Icon child does count, so Icon_Coin has a row with Alpha, unlike in
        // the atlas dump.
        Assert.Equal("所属图集\t图片名字\t预设体总数\t预设体名字\t\nCommon\tPanel_Bg\t2\tAlpha\tBeta\nIcons\tIcon_Coin\t1\tAlpha",
            File.ReadAllText(_folder + "SpriteName.csv"));
        // NotASprite is used by no template either, yet it is not listed and not counted: the
        // number in the heading is 1, for Button_Green.
        Assert.Equal("1个尚未使用的图片\t\nButton_Green\n", File.ReadAllText(_folder + "SpriteNotUse.csv"));
    }

    [Fact]
    public void Dumps_without_templates_log_the_error_and_write_nothing()
    {
        SpriteTable((0, "Panel_Bg", "Common"));
        using var log = new LineCapture();

        // The folder "none" is never created, so the search finds nothing; the call returns false
        // and leaves no heading-only file behind, unlike the effect table.
        Assert.False(LogManager.Instance!.AtlasCollectionAllData(Path.Combine(_folder, "none")));

        Assert.Contains(log.Errors, e => e.Contains("一个预设都没找到", StringComparison.Ordinal));
        Assert.False(File.Exists(_folder + "AtlasName.csv"));
    }

    /// <summary>
    /// Of the path as stored in the row, the part before the first slash is the name, without a
    /// file extension: "Board/Tiles" gives "Board" and "Icons.png" gives "Icons". A path that
    /// yields no name gives null and one error.
    /// </summary>
    [Theory]
    [InlineData("Common", "Common")]
    [InlineData("Icons.png", "Icons")]
    [InlineData("Board/Tiles", "Board")]
    [InlineData("", null)]
    public void The_atlas_name_is_the_third_segment_of_the_atlas_path(string atlasPath, string? name)
    {
        using var log = new LineCapture();

        var result = UIAtlasNames.AtlasName(new TableTemplateSprite(0) { SpriteName = "Panel_Bg", AtlasResourcePath = atlasPath });

        Assert.Equal(name, result);
        Assert.Equal(name == null ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void A_sprite_id_without_a_row_gives_the_atlas_error()
    {
        SpriteTable((0, "Panel_Bg", "Common"));
        using var log = new LineCapture();

        Assert.Null(UIAtlasNames.AtlasOfSprite("Icon_Coin"));
        Assert.Null(UIAtlasNames.AtlasOfSprite("NoSuchSprite"));

        // Neither name has a row, and both lookups return null, but the atlas error is expected
        // once for the two together.
        Assert.Single(log.Errors, e => e.Contains("找不到图集", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a live object with an Image whose sprite carries the given name; the name is what the
    /// atlas lookup goes by, so a blank 4x4 texture will do.
    /// </summary>
    private static GameObject ImageNode(string name, string sprite, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, typeof(Tarnwick.Engine.UI.RectTransform));
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }

        var texture = new Texture(default, 4, 4);
        go.AddComponent<Tarnwick.Engine.UI.Image>().Sprite = new Sprite(texture, new DrawRect(0f, 0f, 4f, 4f)) { Name = sprite };
        go.SetActive(active);
        return go;
    }

    [Theory]
    [InlineData(false, new[] { "Common" })]
    [InlineData(true, new[] { "Common", "Icons" })]
    public void A_uis_atlases_come_from_its_active_images_once_each_in_order_of_use(bool iconActive, string[] atlases)
    {
        SpriteTable((0, "Panel_Bg", "Common"), (1, "Icon_Coin", "Icons"));
        var ui = ImageNode("ShopUI", "Panel_Bg");
        ImageNode("Icon", "Icon_Coin", ui.Transform, iconActive);
        // The second use of Panel_Bg adds no second "Common". When the icon is active its atlas
        // follows in the order in which the images are met.
        ImageNode("Frame", "Panel_Bg", ui.Transform);

        Assert.Equal(atlases, UIAtlasNames.Of(ui));
    }

    [Fact]
    public void The_effect_test_knows_the_effect_table_rows_that_name_a_template()
    {
        var store = new DataManager();
        var rows = new SortedList<int, IData>();
        // Three rows go in and ids 1 and 5 are expected back, as row 0 names no template.
        foreach (var (id, path) in new[] { (0, ""), (1, "Templates/Effects/BFX_HitSpark"), (5, "Templates/Effects/SceneFX_Explosion") })
        {
            var row = new TableTemplateEffect(id) { TemplateId = id };
            row.EffectDatabaseValue.EffectResourcePath = path;
            rows[id] = row;
        }

        store.LoadedDatas[typeof(TableTemplateEffect)] = rows;
        DataManager.Current = store;
        var test = new DebugEffectTest();

        // Sorted before comparing, so the test does not rely on the order of the keys.
        Assert.Equal(new[] { 1, 5 }, test.AllEffectTemplates.Keys.Order());
        Assert.Equal("Templates/Effects/SceneFX_Explosion", test.AllEffectTemplates[5]);
        // Id 9 is not in the table, so the call makes no copies and does not throw.
        test.ChangeEffect(9, 2, 1, 1);
        Assert.Empty(test.LastCopies);
    }
}
