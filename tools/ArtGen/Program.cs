/*
 * Runs the whole art build from top to bottom, with later steps relying on earlier ones. It finds
 * the repository root, writes the video and tank textures, then renders atlases, number glyphs,
 * shared sprites and themes. Sprite and theme ids go into two TSV lists on the way. Most rendered
 * bitmaps are also collected in sheet, which ContactSheet lays out at the end. BoardPreview
 * instead reads back PNGs from the theme folder, so it has to follow the steps that write them.
 */
using System.Text;
using SkiaSharp;
using Tarnwick.ArtGen;
using static Tarnwick.ArtGen.Gfx;

// Draws every sprite, atlas, theme texture and the contact sheet into content/.
// Usage: dotnet run --project tools/ArtGen [repository root] [--video: only the placeholder video] [--tank: the video and the tank textures]
string root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? Path.GetFullPath(args[0]) : FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory())
    ?? throw new DirectoryNotFoundException("Tarnwick.slnx not found above " + Directory.GetCurrentDirectory());
// A root is taken from the first argument only. Otherwise the search goes up from the program's
// folder, then from the current directory, and throws if neither finds the solution.
string content = Path.Combine(root, "content");
string resources = Path.Combine(content, "Resources");
string atlasDir = Path.Combine(resources, "UI", "Atlases");
string themeDir = Path.Combine(resources, "MainLogic", "Themes");
string artDir = Path.Combine(content, "art");
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(artDir);

Video.Write(Path.Combine(content, "StreamingAssets"));
// Tested after the video is written, so the switch means "stop here"; --tank below works the same
// way, one step later.
if (args.Contains("--video"))
{
    return;
}

TankTextures.Write(resources);
if (args.Contains("--tank"))
{
    return;
}

// Holds live bitmaps until ContactSheet has drawn them, so anything added here must not be
// disposed earlier.
var sheet = new List<(string Label, SKBitmap Bmp)>();

// 1. atlases, in sprite-table order
var sprites = Catalogue.AtlasSprites();
// Names must be unique across all atlases, not just within one, because FirstScreen picks sprites
// by bare name. The check stops the run before any atlas is written.
var dupes = sprites.GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
if (dupes.Count > 0) throw new InvalidOperationException("duplicate sprite names: " + string.Join(", ", dupes));
var manifest = new StringBuilder("id\tname\tatlas\n");
int id = 0;
// Groups come in the order their atlas first appears and keep sprite order inside. Ids follow that
// order, so inserting a sprite shifts the ids after it.
foreach (var group in sprites.GroupBy(s => s.Atlas))
{
    var defs = group.ToList();
    // Lets the board atlas start at its own first id, leaving a gap if fewer sprites came before.
    // Max keeps ids from stepping back and repeating.
    if (group.Key == BoardArt.Atlas) id = Math.Max(id, BoardArt.FirstId);
    // ToList renders each sprite once; left lazy, every later pass over the list would draw them
    // all again.
    var rendered = defs.Select(d => (d, Output.Render(d.W, d.H, d.Draw))).ToList();
    // what the first screens draw on an image of its own, the rest on a second one
    var opening = rendered.Where(r => FirstScreen.Sprites.Contains(r.d.Name)).ToList();
    // Splits only when both images would hold something. Of 10 sprites, 3 opening ones give two
    // images, while 0 or 10 give a single one.
    if (opening.Count > 0 && opening.Count < rendered.Count)
    {
        var first = AtlasPacker.Pack(opening);
        var later = AtlasPacker.Pack(rendered.Where(r => !FirstScreen.Sprites.Contains(r.d.Name)).ToList());
        AtlasPacker.Write(atlasDir, group.Key, defs, first, later, FirstScreen.LaterPage(group.Key));
        Console.WriteLine($"atlas {group.Key}: {defs.Count} sprites, {opening.Count} on {first.W}x{first.H}, the rest on {later.W}x{later.H}");
    }
    else
    {
        var (w, h, placed) = AtlasPacker.Pack(rendered);
        AtlasPacker.Write(atlasDir, group.Key, defs, (w, h, placed));
        Console.WriteLine($"atlas {group.Key}: {defs.Count} sprites, {w}x{h}");
    }
    // Ids follow table order whichever image a sprite landed on, so changing FirstScreen does not
    // renumber anything.
    foreach (var (d, bmp) in rendered)
    {
        manifest.Append(id++).Append('\t').Append(d.Name).Append('\t').Append(d.Atlas).Append('\n');
        sheet.Add((d.Name, bmp));
    }
}
File.WriteAllText(Path.Combine(artDir, "sprites.tsv"), manifest.ToString());

// 1b. the bitmap-number fonts: an atlas of their own, its sprites named by code (no sprite-table rows)
{
    var glyphs = BmpFonts.Glyphs(root);
    var rendered = glyphs.Select(d => (d, Output.Render(d.W, d.H, d.Draw))).ToList();
    var (w, h, placed) = AtlasPacker.Pack(rendered);
    AtlasPacker.Write(atlasDir, BmpFonts.Atlas, glyphs, (w, h, placed));
    Console.WriteLine($"atlas {BmpFonts.Atlas}: {glyphs.Count} glyphs, {w}x{h}");
}

// 2. shared play-field sprites
foreach (var d in Defaults.Sprites())
{
    var bmp = Output.Render(d.W, d.H, d.Draw);
    Output.Png(bmp, Path.Combine(themeDir, Defaults.Folder, d.Name + ".png"));
    sheet.Add(("Default/" + d.Name, bmp));
}

// 3. one folder per theme
var themes = new StringBuilder("id\ttitle\n");
for (int i = 0; i < Themes.Looks.Length; i++)
{
    var look = Themes.Looks[i];
    string tid = Themes.Id(i);
    string dir = Path.Combine(themeDir, tid);
    themes.Append(tid).Append('\t').Append(look.Title).Append('\n');
    // This bitmap, light and terrain are disposed at the end of each pass, so the thumbnail built
    // from bg and terrain has to be made within it.
    using var bg = Output.Render(Themes.Width, Themes.Height, (c, _, _) => Themes.Background(c, look, 1000 + i, i));
    Output.Png(bg, Path.Combine(dir, "BGM.png"));
    using var light = Output.Render(Themes.Width, Themes.Height, (c, _, _) => Themes.Light(c, look));
    Output.Png(light, Path.Combine(dir, "light.png"));
    using var terrain = Output.Render(256, 256, (c, _, _) => Themes.Terrain(c, look, i));
    Output.Png(terrain, Path.Combine(dir, "TerrainM.png"));
    // the board's materials over the two textures: the background drifts by its texture offset, the walls tile the fill
    foreach (var m in new[] { "BGM", "TerrainM" })
        File.WriteAllText(Path.Combine(dir, m + ".material.json"), $"{{ \"shader\": \"Default\", \"mainTexture\": \"MainLogic/Themes/{tid}/{m}\" }}\n");
    for (int o = 1; o <= Themes.OrnamentCount; o++)
    {
        // Gives the lambda a variable of its own for this pass; o is one variable shared by the
        // whole loop.
        int oid = o;
        var orn = Output.Render(128, 128, (c, w, h) => Themes.Ornament(c, look, oid, w, h));
        Output.Png(orn, Path.Combine(dir, "Image_ZhuTiZhuagnShi_TangGuo" + o + ".png"));
        // Only the first two themes show their ornaments on the contact sheet; the files are
        // written for each theme.
        if (i < 2) sheet.Add(($"{tid}/TangGuo{o}", orn));
    }
    var thumb = Output.Render(228, 340, (c, w, h) => Themes.Thumb(c, look, i, bg, terrain, w, h));
    Output.Png(thumb, Path.Combine(dir, "Thumb.png"));
    sheet.Add(($"{tid}/Thumb", thumb));
    // The sheet is drawn after this loop, when terrain itself is already disposed, hence the copy.
    sheet.Add(($"{tid}/TerrainM", terrain.Copy()));
}
File.WriteAllText(Path.Combine(artDir, "themes.tsv"), themes.ToString());

// 4. a board mock-up of the first theme, to judge the pieces together
BoardPreview(themeDir, Path.Combine(artDir, "board-preview.png"));

// 5. contact sheet
ContactSheet(sheet, Path.Combine(artDir, "contact-sheet.png"));
Console.WriteLine($"{sprites.Count} atlas sprites, {Themes.Looks.Length} themes, sheet of {sheet.Count}");

// Checks start itself, then each parent up to the drive root. Null for no match lets the caller
// chain a second starting point with ??.
static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx"))) return d.FullName;
    return null;
}

// Decodes the PNGs from disk rather than using bitmaps in memory, so it shows what was really
// written. Later draws cover earlier ones, so the order of calls is the stacking order.
static void BoardPreview(string themeDir, string path)
{
    SKBitmap Load(string rel) => SKBitmap.Decode(Path.Combine(themeDir, rel + ".png"));
    using var bmp = new SKBitmap(Themes.Width, Themes.Height);
    using var c = new SKCanvas(bmp);
    // Centres the sprite on (cx, cy) and scales its longer side to size, keeping proportions: 128
    // by 64 at size 38 becomes 38 by 19.
    void Put(string rel, float cx, float cy, float size)
    {
        using var b = Load(rel);
        float s = size / Math.Max(b.Width, b.Height);
        using var img = SKImage.FromBitmap(b);
        c.DrawImage(img, SKRect.Create(cx - b.Width * s / 2, cy - b.Height * s / 2, b.Width * s, b.Height * s), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }
    using (var bg = Load("Theme1/BGM")) c.DrawBitmap(bg, 0, 0);
    // walls: a funnel of terrain texture
    using (var terrain = Load("Theme1/TerrainM"))
    using (var shader = SKShader.CreateBitmap(terrain, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, SKMatrix.CreateScale(0.5f, 0.5f)))
    using (var paint = new SKPaint { Shader = shader, IsAntialias = true })
    using (var edge = Stroke(Hex("#B0306A"), 5))
    {
        // One outline serves both walls: side flips the sign, so offsets of 40 and 200 run inwards
        // from x = 0 on the left and from the full width on the right.
        foreach (var side in new[] { -1f, 1f })
        {
            using var wall = new SKPath();
            float x0 = side < 0 ? 0 : Themes.Width;
            wall.MoveTo(x0, 180);
            wall.LineTo(x0 - side * 40, 180);
            wall.LineTo(x0 - side * 40, 640);
            wall.LineTo(x0 - side * 200, 820);
            wall.LineTo(x0 - side * 200, 960);
            wall.LineTo(x0, 960);
            wall.Close();
            c.DrawPath(wall, paint);
            c.DrawPath(wall, edge);
        }
    }
    // The fixed seed gives the same ball colours on each run, so two previews differ only where
    // the art does.
    var rnd = new Random(7);
    string[] balls = { "RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall" };
    for (int row = 0; row < 7; row++)
        for (int col = 0; col < 12; col++)
        {
            // Odd rows move right by 18, about half the 37 spacing, so balls nest: row 1, column 0
            // sits at (84, 577).
            float x = 66 + col * 37 + (row % 2) * 18, y = 610 - row * 33;
            // The last column stays in even rows (x = 473) and drops out of odd ones (491). The
            // bottom row keeps only columns 2 to 9.
            if (x > 480 || (row == 0 && (col < 2 || col > 9))) continue;
            Put("Default/" + balls[rnd.Next(5)], x, y, 38);
        }
    Put("Default/BlockGlass", 150, 330, 44);
    Put("Default/BlockGlassContainer", 200, 330, 44);
    // Same centre as the container but smaller and drawn after it, so the ball appears inside.
    Put("Default/RedBall", 200, 330, 34);
    Put("Default/BlockRock", 380, 330, 46);
    Put("Default/UIBoosterRed", 120, 420, 52);
    Put("Default/UIBoosterChuck1", 300, 410, 52);
    Put("Default/UIBoosterBomb", 430, 420, 52);
    // a colour lock: body, two eyes, nose
    Put("Default/Image_GuanQia_Suo_Lan", 270, 240, 70);
    Put("Default/Image_GuanQia_Suo_Yan_Lan", 259, 252, 13);
    Put("Default/Image_GuanQia_Suo_Yan_Lan", 281, 252, 13);
    Put("Default/Image_GuanQia_Suo_Bi_Lan", 270, 263, 11);
    Put("Default/Image_GuanQia_Great", 270, 500, 260);
    Put("Theme1/Image_ZhuTiZhuagnShi_TangGuo1", 60, 880, 60);
    Put("Theme1/Image_ZhuTiZhuagnShi_TangGuo2", 480, 870, 64);
    // Goes last so the light layer falls over walls, balls and pieces alike.
    using (var light = Load("Theme1/light")) c.DrawBitmap(light, 0, 0);
    Output.Png(bmp, path);
}

static void ContactSheet(List<(string Label, SKBitmap Bmp)> items, string path)
{
    const int cell = 150, label = 26, cols = 12;
    // Rounds up, so 25 items take 3 rows.
    int rows = (items.Count + cols - 1) / cols;
    int w = cols * cell, h = rows * (cell + label) + 8;
    using var bmp = new SKBitmap(w, h);
    using (var c = new SKCanvas(bmp))
    {
        c.Clear(Hex("#FFF8EC"));
        using var dark = Fill(Hex("#EADFCB"));
        for (int i = 0; i < items.Count; i++)
        {
            // Item 13 lands in column 1, row 1, at (150, 180).
            int cx = (i % cols) * cell, cy = (i / cols) * (cell + label) + 4;
            // checker behind each sprite to show transparency
            for (int y = 0; y < cell - 8; y += 14)
                for (int x = 0; x < cell - 8; x += 14)
                    if (((x + y) / 14) % 2 == 0) c.DrawRect(cx + 4 + x, cy + y, Math.Min(14, cell - 8 - x), Math.Min(14, cell - 8 - y), dark);
            var b = items[i].Bmp;
            // Shrinks to fit 138 by 138 but never enlarges: a width of 276 is halved, while small
            // sprites stay at their real size.
            float s = Math.Min(1f, Math.Min((cell - 12f) / b.Width, (cell - 12f) / b.Height));
            float dw = b.Width * s, dh = b.Height * s;
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, new SKRect(0, 0, b.Width, b.Height), SKRect.Create(cx + (cell - dw) / 2, cy + (cell - 8 - dh) / 2, dw, dh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            // the name on up to two lines, split at the last '_' or '/' that fits
            using var font = new SKFont(Regular, 11);
            using var ink = Fill(Palette.Ink);
            var lines = new List<string>();
            string rest = items[i].Label;
            // Two lines at most; whatever is left of a longer name is not drawn.
            while (rest.Length > 0 && lines.Count < 2)
            {
                int cut = rest.Length;
                while (font.MeasureText(rest[..cut]) > cell - 6)
                {
                    // Starting at cut - 2 skips a separator that already ends the piece, so each
                    // turn gets shorter. "AB_CD_EF" is tried whole, then as "AB_CD_", then as
                    // "AB_". With no usable separator, one character goes at a time.
                    int k = rest.LastIndexOfAny(new[] { '_', '/' }, cut - 2);
                    cut = k > 0 ? k + 1 : cut - 1;
                }
                lines.Add(rest[..cut]);
                rest = rest[cut..];
            }
            for (int l = 0; l < lines.Count; l++)
                c.DrawText(lines[l], cx + cell / 2f, cy + cell + 2 + l * 12, SKTextAlign.Center, font, ink);
        }
    }
    Output.Png(bmp, path);
}
