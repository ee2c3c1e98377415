using System.Globalization;
using Rushline.Editor.Levels;
using Rushline.Engine.Storage;

namespace Rushline.Tools.LevelDesign;

/// <summary>
/// The level designer's tool: writes the designed levels through the editor's document model, lists
/// the table's levels as items, and plays levels alone the way the balance report does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Game.Bootstrap.GameProduct.Use();
        // "--assets DIR" picks the folder; otherwise the checkout's assets/.
        int at = Array.IndexOf(args, "--assets");
        var assets = at >= 0 && at + 1 < args.Length ? args[at + 1] : FindAssets();
        if (at >= 0)
        {
            args = [.. args[..at], .. args[Math.Min(args.Length, at + 2)..]];
        }

        // The games it plays load the levels just written, not a copy beside the executable (there is none).
        Rushline.Engine.Resources.AssetLoader.ConfigureFolders(assets, null);

        switch (args.Length > 0 ? args[0] : "")
        {
            case "dump":
                foreach (var path in LevelTableFile.ReadPaths(assets))
                {
                    var doc = LevelFile.Load(Path.Combine(assets, path + ".json"), path);
                    Console.WriteLine($"{path} whole={doc.ScreenContainsWholeGround}");
                    foreach (var i in doc.Items)
                    {
                        var s = string.Create(CultureInfo.InvariantCulture, $"  {i.Kind} {i.Template} pos=({i.Position.X},{i.Position.Y},{i.Position.Z}) yaw={i.Yaw}");
                        if (i.IsSlab) s += string.Create(CultureInfo.InvariantCulture, $" size={i.Size.X}x{i.Size.Y} hole={i.HoleSize.X}x{i.HoleSize.Y} top={i.TopColor} side={i.SideColor}");
                        foreach (var (k, v) in i.Overrides) s += $" {k}={v}";
                        if (i.Kind == ItemKind.Other) s += " " + i.Raw?.ToJsonString();
                        Console.WriteLine(s);
                    }
                }
                return 0;
            case "write":
                return Write(assets, args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet());
            case "alone":
                return Alone(args);
            case "tune":
                return Tune(assets, args);
            case "why":
                return Why(args);
            case "layout":
                return Layout(assets, args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet());
            default:
                Console.Error.WriteLine("usage: LevelDesign dump | write [N...] | alone FROM TO N THREADS [SEED] [--player NAME] | layout [N...] | why FROM TO N THREADS [SEED] [--player NAME] [--csv FILE] | tune FROM TO N THREADS START END [--player NAME]  [--assets DIR]");
                return 2;
        }
    }

    /// <summary>Writes the designed levels (all, or the numbers given) and appends new ones to the main table.</summary>
    private static int Write(string assets, HashSet<int> only)
    {
        foreach (var design in Levels.All)
        {
            if (only.Count > 0 && !only.Contains(design.Number))
            {
                continue;
            }

            var doc = design.Build(assets);
            var file = Path.Combine(assets, doc.AssetPath + ".json");
            var text = LevelFile.Write(doc);
            if (SafeFile.TryRead(file, SafeFile.DefaultMaxBytes, out var current, out _) != ReadOutcome.Read || System.Text.Encoding.UTF8.GetString(current) != text)
            {
                SafeFile.WriteAllText(file, text);
                Console.WriteLine("wrote " + doc.AssetPath);
            }

            LevelTableFile.Append(assets, doc.AssetPath!);
        }

        NameRows(assets);
        return 0;
    }

    // Each row of the main table carries its level's name.
    private static void NameRows(string assets)
    {
        var file = Path.Combine(assets, LevelTableFile.FileName);
        var root = System.Text.Json.Nodes.JsonNode.Parse(SafeFile.ReadAllText(file, SafeFile.DefaultMaxBytes))!;
        var titles = Levels.All.ToDictionary(d => "Levels/" + d.Name, d => d.Title);
        bool changed = false;
        foreach (var row in root["fields"]!["_levelMetaDataList"]!.AsArray())
        {
            if (row?["loadPath"]?.GetValue<string>() is { } path && titles.TryGetValue(path, out var title) && row["name"]?.GetValue<string>() != title)
            {
                row["name"] = title;
                changed = true;
            }
        }

        if (changed)
        {
            SafeFile.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }) + "\n");
            Console.WriteLine("named the table's rows");
        }
    }

    /// <summary>
    /// "tune FROM TO N THREADS START END": for each level, searches the strength at which the model
    /// (casual unless --player) wins it alone at the curve's rate for its place (START at level 1, END
    /// at level 50, straight between), N attempts a try. It writes the trial levels into the program's
    /// own copy of the assets and prints the strengths found, for <see cref="Levels.Strength"/>.
    /// </summary>
    private static int Tune(string assets, string[] args)
    {
        var model = TakePlayer(ref args);

        var c = CultureInfo.InvariantCulture;
        int from = int.Parse(args[1], c), to = int.Parse(args[2], c), n = int.Parse(args[3], c), threads = int.Parse(args[4], c);
        double start = double.Parse(args[5], c), end = double.Parse(args[6], c);
        var played = Path.Combine(AppContext.BaseDirectory, "assets");
        var strengths = Levels.Strength.ToArray();
        foreach (var design in Levels.All.Where(d => d.Number >= from && d.Number <= to))
        {
            double target = start + (end - start) * (design.Number - 1) / 49.0;
            double s = strengths[design.Number - 1], low = 0.05, high = 6.0;
            double rate = 0;
            for (int round = 0; round < 4; round++)
            {
                design.Scaled(s);
                SafeFile.WriteAllText(Path.Combine(played, "Levels", design.Name + ".json"), LevelFile.Write(design.Build(assets)));
                var r = Rushline.Balance.LevelTrials.Run(new Rushline.Balance.LevelTrialRequest
                {
                    Model = model,
                    Attempts = n,
                    Seed = 100 + round,
                    Threads = threads,
                    Start = new Rushline.Balance.LevelStart { LevelIndex = design.Number - 1, Abilities = Rushline.Balance.TypicalAbilities.For(design.Number - 1) },
                });
                rate = r.WinRate;
                double margin = 1.0 / Math.Sqrt(n);
                Console.WriteLine(string.Create(c, $"  level {design.Number,2} strength {s:0.00}: {100 * rate:0} % (target {100 * target:0} %), fell {r.Fell}, knocked out {r.KnockedOut}, stuck {r.Stuck}, bombs {r.BombsPerAttempt:0.00}"));
                if (Math.Abs(rate - target) <= margin * 0.5)
                {
                    break;
                }

                if (rate > target)
                {
                    low = s;
                    s = high < 6.0 ? Math.Sqrt(s * high) : s * 1.5;
                }
                else
                {
                    high = s;
                    s = low > 0.05 ? Math.Sqrt(s * low) : s / 1.5;
                }

                s = Math.Round(Math.Clamp(s, 0.1, 5.0), 2);
            }

            strengths[design.Number - 1] = Math.Round(design.Strength, 2);
            Console.WriteLine(string.Create(c, $"level {design.Number,2} {design.Title}: strength {design.Strength:0.00}, {100 * rate:0} %"));
        }

        Console.WriteLine("Strength = [" + string.Join(", ", strengths.Select(v => v.ToString("0.00", c))) + "]");
        return 0;
    }

    /// <summary>"alone FROM TO N THREADS [SEED] [--player NAME]": N attempts at each level alone, as the report's level view plays them.</summary>
    private static int Alone(string[] args)
    {
        var model = TakePlayer(ref args);

        int from = int.Parse(args[1], CultureInfo.InvariantCulture), to = int.Parse(args[2], CultureInfo.InvariantCulture);
        int n = int.Parse(args[3], CultureInfo.InvariantCulture), threads = int.Parse(args[4], CultureInfo.InvariantCulture);
        int seed = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 7;
        for (int level = from; level <= to; level++)
        {
            var r = Rushline.Balance.LevelTrials.Run(new Rushline.Balance.LevelTrialRequest
            {
                Model = model,
                Attempts = n,
                Seed = seed,
                Threads = threads,
                Start = new Rushline.Balance.LevelStart { LevelIndex = level - 1, Abilities = Rushline.Balance.TypicalAbilities.For(level - 1) },
            });
            var (low, high) = r.Interval;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level,2} {model.Name}: {100 * r.WinRate,5:0.0} % ({r.Wins}/{r.Attempts}, {100 * low:0}-{100 * high:0} %) knocked out {r.KnockedOut} fell {r.Fell} stuck {r.Stuck} bombs {r.BombsPerAttempt:0.00} mean win {r.MeanWinSeconds:0.0} s"));
        }

        return 0;
    }

    /// <summary>
    /// "why FROM TO N THREADS [SEED] [--player NAME] [--csv FILE]": plays each level alone as
    /// "alone" does and tells how its losses happened: knocked out, ran off on its own route, or
    /// carried off after a crash head-on, running into an enemy, being run down, a bullet, a bomb
    /// or a shockwave; by which enemy, at which stroke, and how much ground lay behind the player
    /// where the hit sent it. --csv writes every loss.
    /// </summary>
    private static int Why(string[] args)
    {
        var model = TakePlayer(ref args);
        string? csv = null;
        int at = Array.IndexOf(args, "--csv");
        if (at >= 0 && at + 1 < args.Length)
        {
            csv = args[at + 1];
            args = [.. args[..at], .. args[(at + 2)..]];
        }

        var c = CultureInfo.InvariantCulture;
        int from = int.Parse(args[1], c), to = int.Parse(args[2], c), n = int.Parse(args[3], c), threads = int.Parse(args[4], c);
        int seed = args.Length > 5 ? int.Parse(args[5], c) : 7;
        var lines = new System.Text.StringBuilder("level,model,how,by,stroke,hit_x,hit_z,fell_x,fell_z,speed,room,age\n");
        for (int level = from; level <= to; level++)
        {
            var r = Rushline.Balance.LevelTrials.Run(new Rushline.Balance.LevelTrialRequest
            {
                Model = model,
                Attempts = n,
                Seed = seed,
                Threads = threads,
                ExplainLosses = true,
                Start = new Rushline.Balance.LevelStart { LevelIndex = level - 1, Abilities = Rushline.Balance.TypicalAbilities.For(level - 1) },
            });
            var losses = r.Losses;
            string hows = string.Join(", ", losses.GroupBy(l => l.How).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
            string bys = string.Join(", ", losses.Where(l => l.By.Length > 0).GroupBy(l => l.By).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
            string strokes = string.Join(" ", Enumerable.Range(1, 5).Select(k => k < 5 ? losses.Count(l => l.Stroke == k) : losses.Count(l => l.Stroke >= 5)));
            var rooms = losses.Where(l => float.IsFinite(l.RoomBehind)).Select(l => l.RoomBehind).Order().ToList();
            var speeds = losses.Where(l => l.SpeedAfterHit > 0).Select(l => l.SpeedAfterHit).Order().ToList();
            Console.WriteLine(string.Create(c,
                $"level {level,2} {model.Name}: {100 * r.WinRate,5:0.0} % won; lost {losses.Count}: {hows}; by {bys}; at strokes 1-4,5+: {strokes}; room behind median {Median(rooms):0.0}, speed after hit median {Median(speeds):0.0}"));
            foreach (var l in losses)
            {
                lines.Append(string.Create(c, $"{level},{model.Name},{l.How},{l.By},{l.Stroke},{l.HitAt.X:0.00},{l.HitAt.Y:0.00},{l.FellAt.X:0.00},{l.FellAt.Y:0.00},{l.SpeedAfterHit:0.00},{l.RoomBehind:0.00},{l.HarmAge:0.00}\n"));
            }
        }

        if (csv != null)
        {
            SafeFile.WriteAllText(csv, lines.ToString());
        }

        return 0;
    }

    /// <summary>
    /// "layout [N...]": the room each level leaves where its fights happen: the ground's extent, how
    /// near the player's start is to an edge, and for each enemy how near it is to an edge and how
    /// much ground lies behind it on the line from the start (where a charge that meets it head-on
    /// slides on to).
    /// </summary>
    private static int Layout(string assets, HashSet<int> only)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var design in Levels.All)
        {
            if (only.Count > 0 && !only.Contains(design.Number))
            {
                continue;
            }

            var room = LayoutRoom.Of(design.Build(assets));
            Console.WriteLine(string.Create(c, $"level {design.Number,2} {design.Title}: {room.Width:0.0} x {room.Depth:0.0}, start clearance {room.StartClearance:0.0}, enemies {room.Enemies.Count}"));
            foreach (var e in room.Enemies)
            {
                Console.WriteLine(string.Create(c, $"    {e.Kind,-8} at ({e.At.X,5:0.0},{e.At.Y,5:0.0}) {e.Distance,4:0.0} from the start: clearance {e.Clearance:0.0}, behind it {e.Behind:0.0}{(e.Behind < LayoutRoom.WantedBehind || e.Clearance < LayoutRoom.WantedClearance ? "  <" : "")}"));
            }

            foreach (var (at, clearance) in room.Bombs)
            {
                Console.WriteLine(string.Create(c, $"    Bomb     at ({at.X,5:0.0},{at.Y,5:0.0}): clearance {clearance:0.0}{(clearance < LayoutRoom.WantedBombClearance ? "  <" : "")}"));
            }
        }

        return 0;
    }

    private static double Median(List<float> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    private static Rushline.Balance.Players.PlayerModel TakePlayer(ref string[] args)
    {
        int at = Array.IndexOf(args, "--player");
        if (at < 0 || at + 1 >= args.Length)
        {
            return Rushline.Balance.Players.PlayerModels.Casual;
        }

        var model = Rushline.Balance.Players.PlayerModels.Find(args[at + 1]) ?? throw new ArgumentException("no player model " + args[at + 1]);
        args = [.. args[..at], .. args[(at + 2)..]];
        return model;
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rushline.slnx")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        return Path.GetFullPath("assets");
    }
}
