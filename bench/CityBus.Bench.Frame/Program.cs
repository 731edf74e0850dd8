using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityBus.Desktop.Launch;
using CityBus.Desktop.Window;
using CityBus.Game;
using Raylib_cs;

namespace CityBus.Bench.Frame;

/// <summary>
/// Frame benchmark: runs a level (pick level 1 in the chase view by default) or a named scene in a
/// window with no frame cap and reports frame times, allocation and collections; then replays the same
/// 3D draws (same meshes, textures, shader, matrices) in a bare Raylib loop with no engine, no frame
/// logic and no HUD, and prints the ratio.
/// With --switch NAME (default "city" for a level), after the measured frames the named scenery set (or
/// the sets a route event such as "cammcube" switches) is switched over and back every 30 frames and
/// the worst frame just after a switch is reported, with what it cost over the frames before it.
/// --city runs the bench's own city of the size the renderer is tuned for (see <see cref="BenchCity"/>),
/// switching its street furniture.
/// --triangles reports where the last frame's triangles come from (see <see cref="TriangleReport"/>).
/// It also counts the HUD's draws and vertices in one frame, and with --hud-ab replays the 3D with no
/// HUD, the HUD drawn the straightforward way (every element, glyph by glyph) and the HUD as drawn,
/// alternately in blocks of frames, so that the HUD's cost is read on a busy machine.
/// --no-small-details keeps low, flat triangles and loose small pieces however small they are on the screen.
/// --raylib-draws draws the engine's meshes through Raylib's DrawMesh, as it did before it kept the GL state between draws.
/// --hud-shot PREFIX saves one replayed frame with each HUD (PREFIX-straightforward.png, PREFIX-drawn.png) to compare.
/// Usage: [--level pick:1 | --scene NAME | --city] [--frames 600] [--warmup 120] [--size 1280x720] [--triangles] [--switch NAME|none] [--hud-ab] [--hud-shot PREFIX]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? scene = null;
        string level = "pick:1";
        int frames = 600, warmup = 120, width = 1280, height = 720;
        bool noSmallDetails = false;
        bool allocTypes = false, headlights = false, triangleReport = false, hudAb = false;
        string? triangleText = null;
        string? switchName = null, shot = null, hudShot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--city": scene = BenchCity.Name; break;
                case "--screenshot": shot = args[++i]; break;
                case "--level": level = args[++i]; break;
                case "--alloc-types": allocTypes = true; break;
                case "--switch": switchName = args[++i]; break;
                case "--headlights": headlights = true; break;
                case "--triangles": triangleReport = true; break;
                case "--hud-ab": hudAb = true; break;
                case "--raylib-draws": MeshDrawer.Reference = true; break;
                case "--no-small-details": noSmallDetails = true; break;
                case "--hud-shot": hudShot = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size":
                    string[] wh = args[++i].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--help":
                    Console.WriteLine("[--level pick:N|parking:N | --scene NAME | --city] [--frames N] [--warmup N] [--size WxH] [--screenshot PATH] [--alloc-types] [--headlights] [--triangles] [--switch NAME|none] [--hud-ab] [--hud-shot PREFIX] [--raylib-draws] [--no-small-details]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return 1;
            }
        }
        if (!WindowHost.DisplayAvailable(out string reason))
        {
            Console.Error.WriteLine($"No display: {reason}. Run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }

        var app = CityBusRun.Create();
        // No adverts: a banner's load and drawing is not the frame being measured.
        app.AddService(new CityBus.Game.Packages.Ads.LocalAdNetworkOptions { AdFill = CityBus.Game.Packages.Ads.AdFillMode.Offline });
        CityBus.Content.GameContent.Register(app);
        app.Scenes.AddExtra(BenchCity.Definition);
        string what;
        int pickLevel = 0;
        if (scene is not null)
        {
            if (!app.Scenes.HasScene(scene))
            {
                Console.Error.WriteLine($"No scene named '{scene}'.");
                return 1;
            }
            app.Scenes.LoadNow(scene);
            what = $"scene {scene}";
            if (scene == BenchCity.Name)
            {
                what += $" ({BenchCity.Buildings} buildings, {BenchCity.Roads} road pieces, {BenchCity.Cars} cars, the bus, a HUD)";
                switchName ??= BenchCity.SwitchedSet;
            }
        }
        else
        {
            if (!LaunchLevel.TryParse(level, out LaunchLevel launch))
            {
                Console.Error.WriteLine($"--level must be pick:N or parking:N (got '{level}').");
                return 1;
            }
            if (!LevelLaunch.Start(app, launch, app.Log, out string? error))
            {
                Console.Error.WriteLine($"The level did not start: {error}");
                return 1;
            }
            what = $"level {level}";
            if (launch.Mode == CityBus.Game.Flow.Modes.Pick) pickLevel = launch.Number;
            switchName ??= "city";
            if (headlights)
            {
                // As the headlight button does: the two spot lights of the bus light the road.
                if (CityBus.Content.Level.GameplayScene.PartsOf(app.Scenes.Active!)?.Gameplay is { } gameplay) gameplay.headlights();
                what += " with the headlights on";
            }
        }
        if (switchName == "none") switchName = null;
        var switcher = switchName is null ? null : new SceneSwitcher(app, switchName, pickLevel);

        var engine = new double[frames];
        var bare = new double[frames];
        var bareHud = new double[frames];
        Stats? engineStats = null, bareStats = null, bareHudStats = null;
        long bytes0 = 0;
        int gen0 = 0, drawCalls = 0, movingDraws = 0, culled = 0, batches = 0, views = 0, particles = 0;
        string camera = "none";
        (int Spots, int Points) lights = default;
        int lampDraws = 0, poolDraws = 0, triangles = 0;
        AllocationSampler? sampler = null;
        var phases = new double[4];
        // Each measured frame's phases (ms), to split the slowest frames as well as the mean.
        var framePhases = new double[frames, 4];
        int phaseCalls = 0;
        HudCount hudNow = default, hudReference = default;
        string? hudAbReport = null;
        int phaseFrames = 0;
        var probe = new FrameProbe
        {
            MaxFrames = warmup + frames + (switcher?.Frames ?? 0),
            Phases = (logic, draw3d, ui, present) =>
            {
                switcher?.Phases(logic, draw3d, present);
                int at = phaseCalls++ - warmup;
                if (at < 0 || at >= frames) return;
                framePhases[at, 0] = logic * 1000.0 / Stopwatch.Frequency;
                framePhases[at, 1] = draw3d * 1000.0 / Stopwatch.Frequency;
                framePhases[at, 2] = ui * 1000.0 / Stopwatch.Frequency;
                framePhases[at, 3] = present * 1000.0 / Stopwatch.Frequency;
                phases[0] += logic;
                phases[1] += draw3d;
                phases[2] += ui;
                phases[3] += present;
                phaseFrames++;
            },
            AfterFrame = (frame, seconds) =>
            {
                if (frame == warmup - 1)
                {
                    bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    gen0 = GC.CollectionCount(0);
                    if (allocTypes) sampler = new AllocationSampler();
                }
                else if (frame >= warmup && frame < warmup + frames) engine[frame - warmup] = seconds;
                if (frame == warmup + frames - 1)
                {
                    sampler?.Dispose();
                    engineStats = new Stats(engine, GC.GetAllocatedBytesForCurrentThread() - bytes0, GC.CollectionCount(0) - gen0);
                }
                if (frame >= warmup + frames) switcher?.AfterFrame(frame - warmup - frames, seconds);
            },
            Started = session =>
            {
                if (noSmallDetails) session.Scene3D.SmallDetails = false;
                switcher?.Started(session);
            },
            BeforeClose = session =>
            {
                drawCalls = session.Scene3D.DrawCalls;
                movingDraws = session.Scene3D.MovingDrawCalls;
                culled = session.Scene3D.Culled;
                batches = session.Scene3D.ActiveBatches?.Batches.Count ?? 0;
                views = session.Scene3D.ViewCount;
                particles = session.Scene3D.ParticleCount;
                lights = session.Scene3D.LocalLights;
                lampDraws = session.Scene3D.LampDrawCalls;
                poolDraws = session.Scene3D.PoolDrawCalls;
                triangles = session.Scene3D.TrianglesDrawn;
                camera = session.Scene3D.ViewCamera?.Owner.Name ?? "none";
                if (triangleReport)
                {
                    triangleText = TriangleReport.Build(session.Scene3D);
                    triangleText += TriangleReport.CompareWholeBatches(session, app);
                }
                bareStats = BareLoop(session, app, warmup, bare, hud: false);
                bareHudStats = BareLoop(session, app, warmup, bareHud, hud: true);
                hudNow = CountHud(session, app, reference: false);
                hudReference = CountHud(session, app, reference: true);
                if (hudAb) hudAbReport = HudAb(session, app);
                if (hudShot is not null) HudShots(session, app, hudShot);
            },
        };
        int rc = WindowHost.Run(app, new WindowOptions(width, height, ScreenshotPath: shot, ScreenshotAt: 2, TargetFps: 0), probe);
        if (rc != 0 || engineStats is null || bareStats is null || bareHudStats is null)
        {
            Console.Error.WriteLine($"The window run failed (exit {rc}).");
            return rc == 0 ? 3 : rc;
        }

        Console.WriteLine($"{what}, view from '{camera}', {width}x{height}, {frames} frames after {warmup} warm-up frames, uncapped, {Environment.ProcessorCount} cores");
        Console.WriteLine($"draw calls {drawCalls} in {views} view(s): {movingDraws} of moving objects (bus, cars), the rest static batches and sky (static batches {batches}, culled {culled}); particles and halos {particles}, spot/point lights {lights.Spots}/{lights.Points}, draws a lamp reaches {lampDraws}, draws in the still lamps' pools {poolDraws}; {triangles:N0} triangles");
        Console.WriteLine("engine: the whole frame (frame logic, physics, 3D, HUD); bare raylib: the same 3D draws alone; bare + HUD: and the HUD as last laid out, no frame logic");
        Console.WriteLine(engineStats.Row("engine"));
        Console.WriteLine(bareStats.Row("bare raylib"));
        Console.WriteLine(bareHudStats.Row("bare + HUD"));
        Console.WriteLine($"HUD: {hudNow.Draws} draw(s), {hudNow.Vertices} vertices a frame; drawn the straightforward way (every element, glyph by glyph): {hudReference.Draws} draw(s), {hudReference.Vertices} vertices");
        if (hudAbReport is not null) Console.WriteLine(hudAbReport);
        double ms(int i) => phases[i] * 1000 / Stopwatch.Frequency / Math.Max(1, phaseFrames);
        Console.WriteLine($"engine frame, mean ms: logic and physics {ms(0):0.00}, 3D submitted {ms(1):0.00}, UI submitted {ms(2):0.00}, present (the GPU's work) {ms(3):0.00}");
        Console.WriteLine(SlowestSplit(engine, framePhases));
        Console.WriteLine($"bare frames, mean ms: 3D submitted {bareStats.Submitted:0.00}, present {bareStats.Presented:0.00}; with the HUD: submitted {bareHudStats.Submitted:0.00}, present {bareHudStats.Presented:0.00}");
        if (sampler is not null)
        {
            Console.WriteLine("allocation samples (about one per 100 KB) by type during the measured frames:");
            foreach (var (type, count) in sampler.ByType()) Console.WriteLine($"  {count,5}  {type}");
        }
        Console.WriteLine($"ratio engine/bare: mean {engineStats.Mean / bareStats.Mean:0.00}, p50 {engineStats.P50 / bareStats.P50:0.00}, p99 {engineStats.P99 / bareStats.P99:0.00}");
        Console.WriteLine($"ratio engine/(bare + HUD): mean {engineStats.Mean / bareHudStats.Mean:0.00}, p50 {engineStats.P50 / bareHudStats.P50:0.00}, p99 {engineStats.P99 / bareHudStats.P99:0.00}");
        if (switcher is not null) Console.WriteLine(switcher.Report());
        if (triangleText is not null) Console.Write(triangleText);
        return 0;
    }

    /// <summary>The frames at or over the p99, split as the mean is: whether the slow frames are slow in our work or in the GPU's.</summary>
    private static string SlowestSplit(double[] seconds, double[,] phases)
    {
        int n = seconds.Length, slow = Math.Max(1, n - (int)Math.Ceiling(n * 0.99) + 1);
        int[] order = Enumerable.Range(0, n).OrderByDescending(i => seconds[i]).Take(slow).ToArray();
        double Mean(Func<int, double> f) => order.Average(f);
        double frame = Mean(i => seconds[i] * 1000);
        double logic = Mean(i => phases[i, 0]), d3 = Mean(i => phases[i, 1]), ui = Mean(i => phases[i, 2]), present = Mean(i => phases[i, 3]);
        return $"slowest {slow} frames, mean ms: frame {frame:0.00} = logic and physics {logic:0.00}, 3D submitted {d3:0.00}, UI submitted {ui:0.00}, present {present:0.00}, the rest (input, frame pacing) {frame - logic - d3 - ui - present:0.00}";
    }

    /// <summary>The engine's last frame's 3D draws, recorded once to be replayed bare.</summary>
    private sealed record Replay(RecordedDraw[] Draws, Matrix4x4 View, Matrix4x4 Projection)
    {
        public static Replay Record(WindowSession session, CityBus.Engine.Core.App app)
        {
            var draws = new List<RecordedDraw>();
            session.Scene3D.Recording = draws;
            Raylib.BeginDrawing();
            session.Scene3D.Draw(app, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            session.Scene3D.Recording = null;
            (Matrix4x4 view, Matrix4x4 projection) = session.Scene3D.LastMatrices;
            return new Replay(draws.ToArray(), view, projection);
        }

        /// <summary>Clears and draws the 3D as the renderer did, inside BeginDrawing, ending 3D mode.</summary>
        public unsafe void Draw()
        {
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(View);
            Rlgl.EnableDepthTest();
            for (int i = 0; i < Draws.Length; i++)
            {
                ref readonly RecordedDraw d = ref Draws[i];
                Raylib_cs.Material m = d.Material;
                if (d.IsSky)
                {
                    // Depth-tested on the far plane, after the opaque draws, as the renderer does.
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.DrawMesh(d.Mesh, m, d.Model);
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.EnableDepthMask();
                    continue;
                }
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
                m.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                Raylib.DrawMesh(d.Mesh, m, d.Model);
            }
            Raylib.EndMode3D();
        }
    }

    private readonly record struct HudCount(int Draws, int Vertices);

    /// <summary>The HUD's draws (texture or mode changes in the window library's batch) and vertices in one frame, drawn into a batch of its own.</summary>
    private static unsafe HudCount CountHud(WindowSession session, CityBus.Engine.Core.App app, bool reference)
    {
        Replay replay = Replay.Record(session, app);
        RenderBatch batch = Rlgl.LoadRenderBatch(1, 16384);
        Raylib.BeginDrawing();
        replay.Draw();
        UiRenderer.Reference = reference;
        Rlgl.SetRenderBatchActive(&batch);
        session.Ui.Draw(app.Ui);
        int draws = 0, vertices = 0;
        for (int k = 0; k < batch.DrawCounter; k++)
        {
            if (batch.Draws[k].VertexCount > 0) draws++;
            vertices += batch.Draws[k].VertexCount;
        }
        Rlgl.SetRenderBatchActive(null);
        UiRenderer.Reference = false;
        Raylib.EndDrawing();
        Rlgl.UnloadRenderBatch(batch);
        return new HudCount(draws, vertices);
    }

    /// <summary>
    /// The 3D replayed with no HUD, with the HUD drawn the straightforward way and as drawn, in turn in
    /// blocks of 25 frames (24 rounds), so that a busy machine slows all three alike; medians of the blocks' means.
    /// </summary>
    private static string HudAb(WindowSession session, CityBus.Engine.Core.App app)
    {
        Replay replay = Replay.Record(session, app);
        string[] names = ["no HUD", "HUD drawn straightforwardly", "HUD as drawn"];
        var blocks = new List<double>[3];
        var submit = new List<double>[3];
        for (int v = 0; v < 3; v++) (blocks[v], submit[v]) = (new(), new());
        long freq = Stopwatch.Frequency;
        for (int round = 0; round < 26; round++)
            for (int v = 0; v < 3; v++)
            {
                long start = Stopwatch.GetTimestamp(), ui = 0;
                for (int f = 0; f < 25; f++)
                {
                    Raylib.BeginDrawing();
                    replay.Draw();
                    long u0 = Stopwatch.GetTimestamp();
                    UiRenderer.Reference = v == 1;
                    if (v > 0) session.Ui.Draw(app.Ui);
                    ui += Stopwatch.GetTimestamp() - u0;
                    Raylib.EndDrawing();
                }
                UiRenderer.Reference = false;
                // The first two rounds warm up.
                if (round < 2) continue;
                blocks[v].Add((Stopwatch.GetTimestamp() - start) * 1000.0 / freq / 25);
                submit[v].Add(ui * 1000.0 / freq / 25);
            }
        static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        var text = new System.Text.StringBuilder("HUD A/B (blocks of 25 frames, interleaved, median of 24):");
        for (int v = 0; v < 3; v++)
            text.Append($"\n  {names[v],-28} frame {Median(blocks[v]),6:0.00} ms{(v > 0 ? $" (HUD {Median(blocks[v]) - Median(blocks[0]):+0.00;-0.00} ms, of it submitted {Median(submit[v]):0.00} ms)" : "")}");
        return text.ToString();
    }

    /// <summary>The same replayed frame with the HUD drawn the straightforward way and as drawn, each saved (the second of two frames: what the first made is in use).</summary>
    private static void HudShots(WindowSession session, CityBus.Engine.Core.App app, string prefix)
    {
        Replay replay = Replay.Record(session, app);
        foreach (bool straightforward in new[] { true, false, true, false })
        {
            Raylib.BeginDrawing();
            replay.Draw();
            UiRenderer.Reference = straightforward;
            session.Ui.Draw(app.Ui);
            UiRenderer.Reference = false;
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, prefix + (straightforward ? "-straightforward.png" : "-drawn.png"));
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    /// <summary>The same draws as the engine's last frame, replayed with nothing else: no frame logic, no culling, the HUD only when asked.</summary>
    private static Stats BareLoop(WindowSession session, CityBus.Engine.Core.App app, int warmup, double[] times, bool hud)
    {
        Replay replay = Replay.Record(session, app);
        var clock = Stopwatch.StartNew();
        long bytes0 = 0;
        int gen0 = 0;
        long last = clock.ElapsedTicks, submitted = 0, presented = 0;
        for (int f = 0; f < warmup + times.Length; f++)
        {
            if (f == warmup)
            {
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                gen0 = GC.CollectionCount(0);
            }
            Raylib.BeginDrawing();
            long t0 = clock.ElapsedTicks;
            replay.Draw();
            if (hud) session.Ui.Draw(app.Ui);
            long t1 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long now = clock.ElapsedTicks;
            if (f >= warmup)
            {
                times[f - warmup] = (now - last) / (double)Stopwatch.Frequency;
                submitted += t1 - t0;
                presented += now - t1;
            }
            last = now;
        }
        return new Stats(times, GC.GetAllocatedBytesForCurrentThread() - bytes0, GC.CollectionCount(0) - gen0)
        {
            Submitted = submitted * 1000.0 / Stopwatch.Frequency / times.Length,
            Presented = presented * 1000.0 / Stopwatch.Frequency / times.Length,
        };
    }

    private sealed class Stats
    {
        public Stats(double[] seconds, long bytes, int gen0)
        {
            double[] ms = seconds.Select(s => s * 1000).ToArray();
            Array.Sort(ms);
            Mean = ms.Average();
            P50 = ms[ms.Length / 2];
            P99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
            BytesPerFrame = bytes / (double)ms.Length;
            Gen0 = gen0;
        }

        public double Mean { get; }

        /// <summary>Of a bare replay's frame, mean ms: its draws submitted, and the rest (the GPU's work, presenting).</summary>
        public double Submitted { get; init; }

        public double Presented { get; init; }
        public double P50 { get; }
        public double P99 { get; }
        public double BytesPerFrame { get; }
        public int Gen0 { get; }

        public string Row(string name) =>
            $"{name,-12} mean {Mean,6:0.00} ms  p50 {P50,6:0.00} ms  p99 {P99,6:0.00} ms  alloc {BytesPerFrame,8:0.0} B/frame  gen0 {Gen0}";
    }
}

/// <summary>Counts the runtime's allocation samples by type, to find what a steady frame allocates.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _types = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The GC keyword (0x1) at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public List<(string Type, int Count)> ByType()
    {
        lock (_types) return _types.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
