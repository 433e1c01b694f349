using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Chicane.Engine.Rendering;
using Chicane.Game.Tracks;
using Chicane.TrackTool;

// Track authoring aid: writes the track files from their designs, reports their figures and draws previews.
//   write [id…]           lay triggers and grid over each design and write src/Chicane.Game/Tracks/<id>.json
//   report [id…]          length, width, tightest bend, triggers and lap estimates of the stored tracks
//   render DIR [id…]      overview and close-up PNGs of the stored tracks' art
//   new DESIGN.json OUT.json [PREVIEW.png]   a player's track file from a design, checked as the game checks it
//   check FILE.json…      whether the game would race these track files, and if not the rule each breaks

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: write [id…] | relay id… | report [id…] | render DIR [id…] | cars DIR | new DESIGN.json OUT.json [PREVIEW.png] | check FILE.json…");
    return 2;
}

var repo = FindRepo();
switch (args[0])
{
    case "write":
        foreach (var design in TrackDesigns.All.Where(d => args.Length == 1 || args.Skip(1).Contains(d.Id)))
        {
            var data = design.Build();
            var path = Path.Combine(repo, "src/Chicane.Game/Tracks", design.Id + ".json");
            File.WriteAllText(path, TrackLibrary.ToJson(data));
            Console.WriteLine($"{design.Id}: wrote {path}; closing straights {design.Shape.ClosingLengths.A:0} m and {design.Shape.ClosingLengths.B:0} m");
            Report(TrackLibrary.Parse(File.ReadAllText(path), design.Id));
        }
        return 0;
    case "relay":
        // Hand-made tracks: keep the centre line and menu data, lay a fresh trigger ring and grid from the current line.
        foreach (var id in args.Skip(1))
        {
            var t = Load(id);
            var lineDistance = t.Triggers![t.line];
            var data = TrackAuthoring.Complete(t, lineDistance);
            var path = Path.Combine(repo, "src/Chicane.Game/Tracks", id + ".json");
            File.WriteAllText(path, TrackLibrary.ToJson(data));
            Report(TrackLibrary.Parse(File.ReadAllText(path), id));
        }
        return 0;
    case "report":
        foreach (var id in Ids(args.Skip(1))) Report(Load(id));
        return 0;
    case "render":
        {
            var dir = args[1];
            Directory.CreateDirectory(dir);
            foreach (var id in Ids(args.Skip(2))) Previews.RenderTrack(Load(id), dir);
            return 0;
        }
    case "new":
        {
            if (args.Length is < 3 or > 4 || !args[2].EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine("usage: new DESIGN.json OUT.json [PREVIEW.png]");
                return 2;
            }
            TrackData data;
            try
            {
                data = DesignFile.Read(args[1]).Build(CustomTrackLibrary.IdOf(Path.GetFileName(args[2])));
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
            {
                Console.Error.WriteLine($"{args[1]}: {e.Message}");
                return 1;
            }
            File.WriteAllText(args[2], TrackLibrary.ToJson(data));
            Console.WriteLine($"wrote {args[2]}");
            var verdict = Check(args[2]);
            if (args.Length == 4)
            {
                Previews.RenderDesign(TrackLibrary.Parse(File.ReadAllText(args[2]), data.Id), args[3]);
                Console.WriteLine($"preview {args[3]}");
            }
            return verdict;
        }
    case "check":
        return args.Skip(1).Select(Check).DefaultIfEmpty(0).Max();
    case "cars":
        Directory.CreateDirectory(args[1]);
        Previews.RenderCars(args[1]);
        return 0;
    default:
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
}

// A track file checked exactly as the game checks the files of its tracks/ folder.
static int Check(string path)
{
    var name = Path.GetFileName(path);
    var track = CustomTrackLibrary.Check(File.ReadAllText(path), CustomTrackLibrary.IdOf(name), TrackLibrary.TrackCount, name);
    if (!CustomTrackLibrary.IsGoodFileName(name))
    {
        Console.WriteLine($"{name}: rename it: a file name is letters, digits, spaces, '-', '_' or '.', at most {CustomTrackLibrary.MaxFileNameLength} characters");
        return 1;
    }
    if (track.Raceable)
    {
        var g = track.Data!.Geometry;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: \"{track.DisplayName}\" can be raced: {g.Length:0} m, {g.Triggers.Count} triggers, a good lap about {g.EstimateLapTime(36, 14):0} s"));
        return 0;
    }
    Console.WriteLine($"{name}: cannot be raced: {track.Fault}");
    return 1;
}

IEnumerable<string> Ids(IEnumerable<string> given) => given.Any() ? given : TrackLibrary.Ids;

// Read the file on disk, so a fresh write is seen without rebuilding the game.
TrackData Load(string id)
{
    var path = Path.Combine(repo, "src/Chicane.Game/Tracks", id + ".json");
    return File.Exists(path) ? TrackLibrary.Parse(File.ReadAllText(path), id) : TrackLibrary.LoadById(id);
}

static void Report(TrackData t)
{
    var g = t.Geometry;
    var gaps = g.Triggers.Select((x, i) => g.Ahead(x.Distance, g.NextTrigger(i).Distance)).ToList();
    Console.WriteLine($"{t.Id,-9} {t.Name,-22} ${t.Price,6}  {g.Length,6:0} m  w {g.Width,4:0.#}  min r {g.MinimumRadius,5:0.0}  " +
        $"{g.Triggers.Count,3} triggers ({gaps.Min():0}-{gaps.Max():0} m)  lap@30 {g.EstimateLapTime(30, 14),5:0.0}s  lap@36 {g.EstimateLapTime(36, 14),5:0.0}s  lap@40 {g.EstimateLapTime(40, 14),5:0.0}s  " +
        $"size {g.BoundsMax.X - g.BoundsMin.X:0}x{g.BoundsMax.Y - g.BoundsMin.Y:0}");
    // Cost of the art, built twice so the second figure is without start-up work.
    TrackArt.Build(g);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var art = TrackArt.Build(g);
    var ms = clock.Elapsed.TotalMilliseconds;
    var triangles = art.Layers.Sum(m => m.Indices.Count / 3);
    Console.WriteLine($"          art: {triangles} triangles in {art.Layers.Count} layers, built in {ms:0} ms; {g.SurfaceQuads.Count} surface quads; {g.SampleCount} samples");
}

static string FindRepo()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Chicane.slnx"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}
