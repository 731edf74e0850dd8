using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using Raylib_cs;
using EColor = CityBus.Engine.Rendering.Color;
using EngineCamera = CityBus.Engine.Rendering.Camera;
using EngineMaterial = CityBus.Engine.Rendering.Material;
using EngineMesh = CityBus.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;

namespace CityBus.Desktop.Window;

/// <summary>
/// Draws the 3D view of the active and kept scenes: sky, then static batches and dynamic meshes near
/// to far with one lit, fogged shader, outside the view frustum skipped; then the particles and halos
/// in one batch. The main camera fills the window; overlay cameras (mirror, reversing camera) then
/// draw the same world into their rectangles, framed.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly SkyMaterial DefaultSky = new("default", new EColor(86, 140, 214), new EColor(196, 216, 236), new EColor(140, 146, 150));

    private readonly GameLog _log;
    private readonly GpuCache _gpu;
    private readonly LitShader _plain;
    private readonly LitShader _pooled;
    private readonly LitShader _spots;
    private readonly LitShader _lamps;
    // Every variant above: the view's uniforms and forgetting lights go to each.
    private readonly LitShader[] _variants;
    private readonly LampPools _pools;
    private readonly SkyShader _daySky;
    private readonly SkyShader _starrySky;
    private readonly EngineMesh _skyTriangle;
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Halo> _halos = new();
    private readonly List<Occluder> _occluders = new();
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<EngineCamera> _overlays = new();
    private readonly ParticleBatch _particles;
    private readonly MeshDrawer _drawer;
    private readonly DynamicBatches _dynamicBatches = new();
    private readonly LocalLightSet _localLights = new();
    // In a draw's light mask: the draw is still and lies where the pool map has light.
    private const int PoolBit = 1 << 30;
    private const int SpotBits = (1 << Light.MaxSpotLights) - 1;
    private int _bakedLights, _streamLights;
    private Vector2 _fogRange;
    private bool _recordView;
    private readonly ViewFrustum _frustum = new();
    private ViewFrustum[] _views = new ViewFrustum[4];
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private StaticBatches? _activeBatches;
    private StaticBatches? _keptBatches;
    private int _seenCamerasStructure = -1, _seenCamerasComponents = -1, _seenKeptStructure = -1, _seenKeptComponents = -1;

    public SceneRenderer(GameLog log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
        _plain = new LitShader(LitVariant.Plain);
        _pooled = new LitShader(LitVariant.Pools);
        _spots = new LitShader(LitVariant.Spots);
        _lamps = new LitShader(LitVariant.Lamps);
        _variants = [_plain, _pooled, _spots, _lamps];
        _pools = new LampPools(log);
        _daySky = new SkyShader(stars: false);
        _starrySky = new SkyShader(stars: true);
        _skyTriangle = SkyTriangle();
        _particles = new ParticleBatch();
        _drawer = new MeshDrawer(gpu);
    }

    /// <summary>When set, every draw of the next frames is recorded here (the frame benchmark replays them).</summary>
    internal List<RecordedDraw>? Recording { get; set; }

    /// <summary>Draws every range of every static batch the view does not cull whole (to check that picking ranges changes no pixel).</summary>
    internal bool WholeBatches { get; set; }

    /// <summary>Leaves out detail too small to show (see <see cref="FlatDetail"/> and <see cref="SmallPiece"/>); off, to check that the rest of the pick changes no pixel.</summary>
    internal bool SmallDetails { get; set; } = true;

    /// <summary>Leaves out static geometry the main view sees only behind occluders (see <see cref="OcclusionBuffer"/>); off, to compare.</summary>
    internal bool Occlusion { get; set; } = true;

    /// <summary>Occluder boxes drawn into the last frame's occlusion picture.</summary>
    public int OccluderBoxes => _occlusion.Boxes;

    /// <summary>Moving meshes drawn as their far stand-ins when small on the screen (off: always in full, to compare).</summary>
    internal bool FarStandIns { get; set; } = true;

    /// <summary>The camera matrices of the last frame, in Raylib's layout.</summary>
    internal (Matrix4x4 View, Matrix4x4 Projection) LastMatrices { get; private set; }

    /// <summary>Draw calls of the last frame (sky included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the last frame spent on moving objects (their streams and the meshes drawn alone).</summary>
    public int MovingDrawCalls { get; private set; }

    /// <summary>Views drawn in the last frame: the main one and the overlays.</summary>
    public int ViewCount { get; private set; }

    /// <summary>Particles and halos drawn in the last frame.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>Point and spot lights used in the last frame's main view.</summary>
    public (int Spots, int Points) LocalLights { get; private set; }

    /// <summary>Triangles submitted in the last frame (sky and particles aside): a software renderer's cost follows them.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Draws of the last frame that a spot or point light reached (drawn with the lamp shader).</summary>
    public int LampDrawCalls { get; private set; }

    /// <summary>Draws of the last frame that took the point lights' loop too (moving parts, lamps that may move).</summary>
    public int PointLampDrawCalls { get; private set; }

    /// <summary>Draws of the last frame that took the still lamps' pool map and no lamp per pixel.</summary>
    public int PoolDrawCalls { get; private set; }

    /// <summary>Still lamps whose light on the ground is baked (see <see cref="LampPools"/>).</summary>
    public PoolBake? Pools => _pools.Ready ? _pools.Bake : null;

    public int Culled { get; private set; }

    public StaticBatches? ActiveBatches => _activeBatches;

    /// <summary>The camera the last frame was drawn from, if any.</summary>
    public EngineCamera? ViewCamera { get; private set; }

    /// <summary>A new active scene: fresh batches, every mesh and texture uploaded, each material drawn once off screen.</summary>
    /// <param name="activeBatches">The active scene's batches when they were made already (at start-up, off this thread).</param>
    /// <param name="keptBatches">The same for the kept scene.</param>
    public void OnSceneLoaded(App app, StaticBatches? activeBatches = null, StaticBatches? keptBatches = null)
    {
        if (_activeBatches is not null)
            foreach (StaticBatch b in _activeBatches.Batches) _gpu.Release(b.Mesh);
        _activeBatches = app.Scenes.Active is { } s ? (activeBatches?.Scene == s ? activeBatches : new StaticBatches(s)) : null;
        if (_keptBatches is null && keptBatches?.Scene == app.Scenes.Kept) _keptBatches = keptBatches;
        _keptBatches ??= new StaticBatches(app.Scenes.Kept);
        _seenCamerasStructure = _seenKeptStructure = -1;
        // Streams are per material: the old scene's materials are gone.
        _dynamicBatches.Dispose();
        Warm(app);
    }

    private void Warm(App app)
    {
        UpdateBatches(_activeBatches);
        UpdateBatches(_keptBatches);
        ForgetDrawState();
        RenderTexture2D rt = Raylib.LoadRenderTexture(32, 32);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var camera = new EngineCameraState(Vector3.Zero, Vector3.UnitZ * -1, Vector3.UnitY, 60, 0.1f, 100, 1);
        Begin3D(camera);
        SetFrameUniforms(app.Scenes.Active?.RenderSettings ?? app.Scenes.Kept.RenderSettings, 100);
        // Both skies: a level may turn to night (or day) mid-drive.
        SkyMaterial warmSky = app.Scenes.Active?.RenderSettings.Sky ?? DefaultSky;
        DrawSky(warmSky, Vector3.Zero, stars: false);
        DrawSky(warmSky, Vector3.Zero, stars: true);
        WarmList(_activeBatches, 0);
        WarmList(_keptBatches, 0);
        // A scene with lamps meets the lamp shader too; its first draws would otherwise pay for it
        // mid-drive. The meshes are up already, so one draw per material is enough for that.
        FindCamera(app);
        _localLights.Clear();
        ForgetLights();
        if (HasLocalLights())
        {
            // Every lamp (the full loop), the pool map alone, and a headlight over the map.
            foreach (int lights in WarmLampMasks)
            {
                _warmedMaterials.Clear();
                WarmList(_activeBatches, lights, _warmedMaterials);
                WarmList(_keptBatches, lights, _warmedMaterials);
            }
        }
        _particles.Begin();
        _particles.AddWarmUp();
        _particles.Upload();
        _drawer.End();
        _particles.Draw(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector2.Zero);
        _particles.Begin();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(rt);
    }

    private readonly HashSet<EngineMaterial> _warmedMaterials = new(ReferenceEqualityComparer.Instance);
    private static readonly int[] WarmLampMasks = [-1, PoolBit, 1 | PoolBit];

    /// <summary>Nothing is taken as bound or uploaded by the drawer: Raylib may have drawn with the variants in between (the frame bench's replays do).</summary>
    private void ForgetDrawState()
    {
        _drawer.Forget();
        foreach (LitShader v in _variants) v.ForgetSurface();
    }

    private void ForgetLights()
    {
        foreach (LitShader v in _variants) v.ForgetLights();
    }

    /// <param name="once">When given, a material already in it is not drawn again.</param>
    private void WarmList(StaticBatches? batches, int lights, HashSet<EngineMaterial>? once = null)
    {
        if (batches is null) return;
        foreach (StaticBatch b in batches.Batches)
            if (once?.Add(b.Material) != false) DrawMesh(_gpu.Mesh(b.Mesh), b.Material, Matrix4x4.Identity, lights);
        foreach (MeshRenderer mr in batches.Dynamic)
        {
            if (mr.Mesh is not { } mesh || mr.Material is not { } mat) continue;
            // Hidden parts too: what a part needs when it first shows is made now, not mid-drive.
            if (mesh.Far is { } far) _gpu.Mesh(far);
            if (DynamicBatches.Accepts(mesh, mat)) _dynamicBatches.Prepare(mat);
            if (once?.Add(mat) != false) DrawMesh(_gpu.Mesh(mesh), mat, Matrix4x4.Identity, lights);
        }
    }

    private bool HasLocalLights()
    {
        for (int i = 0; i < _lights.Count; i++)
            if (_lights[i].Kind != LightKind.Directional) return true;
        return false;
    }

    /// <summary>Clears the frame and draws the 3D view (nothing but the sky colour without a camera), then the overlay cameras.</summary>
    public void Draw(App app, int width, int height)
    {
        DrawCalls = 0;
        TrianglesDrawn = 0;
        LampDrawCalls = 0;
        PoolDrawCalls = 0;
        PointLampDrawCalls = 0;
        MovingDrawCalls = 0;
        Culled = 0;
        ViewCount = 0;
        ForgetDrawState();
        Scene? active = app.Scenes.Active;
        UpdateBatches(_activeBatches);
        UpdateBatches(_keptBatches);
        RenderSettings settings = active?.RenderSettings ?? app.Scenes.Kept.RenderSettings;
        SkyMaterial sky = settings.Sky ?? DefaultSky;

        EngineCamera? cam = FindCamera(app);
        ViewCamera = cam;
        CollectOverlays();
        Raylib.ClearBackground(ToRaylib(sky.Horizon));
        if (cam is null && _overlays.Count == 0)
        {
            _particles.Begin();
            _localLights.Clear();
            return;
        }
        FillParticles();
        UpdatePools();
        LocalLights = default;
        SelectRanges(cam, settings, width, height);

        if (cam is not null)
        {
            _recordView = true;
            DrawView(cam, settings, sky, 0, 0, width, height, width, height);
            _recordView = false;
        }
        if (_overlays.Count == 0) return;
        var window = new Vector2(width, height);
        for (int i = 0; i < _overlays.Count; i++)
        {
            EngineCamera o = _overlays[i];
            var (x, y, w, h) = o.Viewport.ToPixels(window);
            int ix = (int)MathF.Round(x), iy = (int)MathF.Round(y);
            int iw = Math.Max(1, (int)MathF.Round(x + w) - ix), ih = Math.Max(1, (int)MathF.Round(y + h) - iy);
            DrawView(o, settings, sky, ix, iy, iw, ih, width, height);
        }
        Rlgl.Viewport(0, 0, width, height);
        float uiScale = MathF.Min(width / 1280f, height / 720f);
        for (int i = 0; i < _overlays.Count; i++)
        {
            EngineCamera o = _overlays[i];
            if (o.BorderColor is not { } border || o.BorderWidth <= 0) continue;
            var (x, y, w, h) = o.Viewport.ToPixels(window);
            float t = MathF.Max(1, MathF.Round(o.BorderWidth * uiScale));
            Raylib.DrawRectangleLinesEx(new Rectangle(x - t, y - t, w + 2 * t, h + 2 * t), t, ToRaylib(border));
        }
        _overlays.Clear();
    }

    /// <summary>
    /// One camera's picture into a rectangle of the window (pixels, origin top-left): the full window
    /// for the main view, a cleared part of it for an overlay.
    /// </summary>
    private void DrawView(EngineCamera cam, RenderSettings settings, SkyMaterial sky, int x, int y, int w, int h, int width, int height)
    {
        ViewCount++;
        bool part = x != 0 || y != 0 || w != width || h != height;
        if (part)
        {
            Rlgl.DrawRenderBatchActive();
            int glY = height - (y + h);
            Rlgl.Viewport(x, glY, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, glY, w, h);
            Rlgl.ClearColor(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        EngineCameraState state = StateOf(cam, w, h);
        Vector3 eye = state.Eye;
        Matrix4x4 projection = state.Projection;
        // A mirror flips the picture left to right in clip space; that also turns every triangle's
        // winding, so the other face is culled while it draws.
        if (cam.Mirrored) projection *= Matrix4x4.CreateScale(-1, 1, 1);
        Begin3D(state.View, projection);
        if (cam.Mirrored) Rlgl.SetCullFace(0);
        if (_recordView) LastMatrices = (Matrix4x4.Transpose(state.View), Matrix4x4.Transpose(projection));
        // Its pixels a radian: moving meshes' far stand-ins go by it.
        _frustum.Set(state.View * projection, eye, PixelsPerRadian(state.Projection, h));
        PickLights(eye);
        if (_recordView) LocalLights = (_localLights.SpotCount, _localLights.PointCount);
        SetFrameUniforms(settings, state.Far);

        int nOpaque = 0, nTransparent = 0;
        _streamLights = 0;
        _dynamicBatches.Begin(eye);
        Collect(_activeBatches, eye, ref nOpaque, ref nTransparent);
        Collect(_keptBatches, eye, ref nOpaque, ref nTransparent);
        _dynamicBatches.Upload();
        SortByDistance(_opaque, nOpaque, nearFirst: true);
        SortByDistance(_transparent, nTransparent, nearFirst: false);
        // The moving parts (the bus, the cars) are near the camera: drawn first, they hide what is behind.
        // A stream spans every car of its material: it takes the lamps that reach any moving part.
        for (int i = 0; i < _dynamicBatches.Count; i++)
        {
            var (mesh, material) = _dynamicBatches[i];
            DrawMesh(mesh, material, Matrix4x4.Identity, _streamLights);
        }
        MovingDrawCalls += _dynamicBatches.Count;
        for (int i = 0; i < nOpaque; i++) DrawItemNow(in _opaque[i]);
        // Last of the opaque pass: the depth test leaves it only the pixels the scene left open.
        _drawer.End();
        DrawSky(sky, eye, sky.Stars);
        if (_particles.Draw(eye, cam.Transform.Right, cam.Transform.Up, _fogRange)) DrawCalls++;
        for (int i = 0; i < nTransparent; i++) DrawItemNow(in _transparent[i]);
        _drawer.End();
        Array.Clear(_opaque, 0, nOpaque);
        Array.Clear(_transparent, 0, nTransparent);
        if (cam.Mirrored) Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (part) Rlgl.Viewport(0, 0, width, height);
    }

    private static EngineCameraState StateOf(EngineCamera cam, int w, int h) =>
        new(cam.Transform.Position + cam.ShakeOffset, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView,
            Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 0.1f, cam.FarClip), w / (float)Math.Max(1, h));

    /// <summary>
    /// Before any draw of the frame: each static batch's ranges that some view of this frame sees go
    /// to the front of its index buffer, nearest the main camera first (re-packed only when that set
    /// changed), so that one draw of it submits only those. Done once for all views, so no buffer changes between draws that use it.
    /// </summary>
    private void SelectRanges(EngineCamera? main, RenderSettings settings, int width, int height)
    {
        int n = 0;
        var window = new Vector2(width, height);
        if (main is not null)
        {
            EngineCameraState state = StateOf(main, width, height);
            SetView(n++, state, settings, height);
            DrawOccluders(_views[0], state);
        }
        for (int i = 0; i < _overlays.Count; i++)
        {
            var (_, _, w, h) = _overlays[i].Viewport.ToPixels(window);
            int ih = Math.Max(1, (int)MathF.Round(h));
            SetView(n++, StateOf(_overlays[i], Math.Max(1, (int)MathF.Round(w)), ih), settings, ih);
        }
        Select(_activeBatches, n);
        Select(_keptBatches, n);
    }

    /// <summary>The main view's occlusion picture, given to its frustum (just set, so holding none): the live occluders it sees, each box by its eight corners in the world.</summary>
    private void DrawOccluders(ViewFrustum view, in EngineCameraState state)
    {
        _occlusion.Begin(state.View * state.Projection);
        if (!Occlusion) return;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < _occluders.Count; i++)
        {
            Occluder o = _occluders[i];
            if (!o.IsActiveAndEnabled || o.Owner.IsDestroyed) continue;
            Matrix4x4 world = o.Transform.LocalToWorld;
            Vector3 h = o.Size / 2;
            for (int k = 0; k < 8; k++)
                corners[k] = Vector3.Transform(o.Center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), world);
            Vector3 centre = (corners[0] + corners[7]) / 2;
            if (!view.Sees(centre, Vector3.Distance(corners[0], corners[7]) / 2)) continue;
            _occlusion.AddBox(corners);
        }
        if (_occlusion.Boxes > 0) view.Occlusion = _occlusion;
    }

    /// <param name="pixelHeight">The view's height in pixels: detail is left out by its size on the screen (and its fog).</param>
    private void SetView(int i, in EngineCameraState state, RenderSettings settings, int pixelHeight)
    {
        if (i == _views.Length) Array.Resize(ref _views, i * 2);
        float pixelsPerRadian = SmallDetails ? PixelsPerRadian(state.Projection, pixelHeight) : 0;
        (_views[i] ??= new ViewFrustum()).Set(state.View * state.Projection, state.Eye, pixelsPerRadian, FogRange(settings, state.Far));
    }

    private void Select(StaticBatches? batches, int views)
    {
        if (batches is null || batches.Scene.IsUnloaded) return;
        IReadOnlyList<StaticBatch> list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            StaticBatch b = list[i];
            Raylib_cs.Mesh gpu = _gpu.Mesh(b.Mesh);
            if (b.Select(_views.AsSpan(0, views), gpu.VaoId, WholeBatches)) Raylib.UpdateMeshBuffer(gpu, Raylib_cs.Mesh.VboIdIndexIndices, b.PackedIndices, 0);
        }
    }

    /// <summary>Live overlay cameras, in order of depth (then of creation), into <see cref="_overlays"/>.</summary>
    private void CollectOverlays()
    {
        _overlays.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            EngineCamera c = _cameras[i];
            if (!c.IsOverlay || !c.IsActiveAndEnabled || c.Owner.IsDestroyed) continue;
            int j = _overlays.Count;
            _overlays.Add(c);
            while (j > 0 && _overlays[j - 1].Depth > c.Depth)
            {
                _overlays[j] = _overlays[j - 1];
                j--;
            }
            _overlays[j] = c;
        }
    }

    private void FillParticles()
    {
        _particles.Begin();
        for (int i = 0; i < _effects.Count; i++)
        {
            ParticleEffect e = _effects[i];
            if (e.AliveCount > 0 && e.IsActiveAndEnabled && !e.Owner.IsDestroyed) _particles.Add(e);
        }
        for (int i = 0; i < _halos.Count; i++)
        {
            Halo h = _halos[i];
            if (h.IsActiveAndEnabled && !h.Owner.IsDestroyed) _particles.Add(h);
        }
        _particles.Upload();
    }

    /// <summary>
    /// The spot and point lights nearest this view's camera (by how close their reach comes) for its
    /// draws. A lamp whose reach lies wholly outside the view cannot light anything seen in it, so it
    /// does not take a place (nor cost the pixels of the draws it would otherwise reach).
    /// </summary>
    private void PickLights(Vector3 eye)
    {
        _localLights.Clear();
        bool baked = _pools.Ready;
        for (int i = 0; i < _lights.Count; i++)
        {
            Light l = _lights[i];
            if (l.Range > 0 && Visible(l.Transform.Position, l.Range)) _localLights.Offer(l, eye, baked && LampPools.Takes(l));
        }
        _bakedLights = _localLights.Baked;
        ForgetLights();
    }

    /// <summary>The still lamps lit this frame into the pool map; it is baked again only when they changed.</summary>
    private void UpdatePools()
    {
        _pools.Begin();
        for (int i = 0; i < _lights.Count; i++)
            if (LampPools.Takes(_lights[i])) _pools.Add(_lights[i]);
        _pools.End();
    }

    private void UpdateBatches(StaticBatches? batches)
    {
        if (batches is null || batches.Scene.IsUnloaded) return;
        _gpu.Follow(batches);
    }

    private EngineCamera? FindCamera(App app)
    {
        Scene? active = app.Scenes.Active;
        Scene kept = app.Scenes.Kept;
        bool stale = kept.StructureVersion != _seenKeptStructure || kept.Components.Count != _seenKeptComponents;
        if (active is not null) stale |= active.StructureVersion != _seenCamerasStructure || active.Components.Count != _seenCamerasComponents;
        if (stale)
        {
            _cameras.Clear();
            _lights.Clear();
            _effects.Clear();
            _halos.Clear();
            _occluders.Clear();
            if (active is not null) Gather(active);
            Gather(kept);
            _seenKeptStructure = kept.StructureVersion;
            _seenKeptComponents = kept.Components.Count;
            _seenCamerasStructure = active?.StructureVersion ?? -1;
            _seenCamerasComponents = active?.Components.Count ?? -1;
        }
        return EngineCamera.MainView(_cameras);
    }

    private void Gather(Scene scene)
    {
        IReadOnlyList<Component> comps = scene.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case EngineCamera c: _cameras.Add(c); break;
                case Light l: _lights.Add(l); break;
                case ParticleEffect e: _effects.Add(e); break;
                case Halo h: _halos.Add(h); break;
                case Occluder o: _occluders.Add(o); break;
            }
        }
    }

    private Light? MainLight()
    {
        Light? best = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            Light l = _lights[i];
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled && !l.Owner.IsDestroyed && (best is null || l.Intensity > best.Intensity)) best = l;
        }
        return best;
    }

    // Ambient and sun are scaled so that a face lit head-on by a sun of intensity 1 under the default
    // ambient comes out just below white instead of clipping.
    private const float AmbientScale = 0.55f;
    private const float SunScale = 0.8f;

    private void SetFrameUniforms(RenderSettings settings, float far)
    {
        Light? light = MainLight();
        Vector3 dir = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Transform.Forward);
        Vector3 lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * Math.Max(0, light.Intensity) * SunScale;
        Vector3 ambient = Rgb(settings.AmbientColor) * Math.Max(0, settings.AmbientIntensity) * AmbientScale;
        EColor fog = settings.FogColor ?? (settings.Sky ?? DefaultSky).Horizon;
        Vector2 range = FogRange(settings, far);
        _fogRange = range;
        foreach (LitShader v in _variants) v.SetView(dir, lightColor, ambient, Rgb(fog), range);
    }

    /// <summary>Where the fog begins and where it is whole, along the view (clip w); zeros for none.</summary>
    internal static Vector2 FogRange(RenderSettings settings, float far) =>
        settings.Fog ? new Vector2(Math.Clamp(settings.FogStart, 0, 0.99f) * far, far) : Vector2.Zero;

    /// <summary>The sky of the view set up by the last <see cref="Begin3D(in Matrix4x4, in Matrix4x4)"/>, from <paramref name="eye"/>.</summary>
    private void DrawSky(SkyMaterial sky, Vector3 eye, bool stars)
    {
        SkyShader shader = stars ? _starrySky : _daySky;
        shader.Set(Rgb(sky.Top), Rgb(sky.Horizon), Rgb(sky.Bottom), _drawer.ViewProjection, eye);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Mesh triangle = _gpu.Mesh(_skyTriangle);
        Raylib.DrawMesh(triangle, shader.Material, Matrix4x4.Identity);
        if (_recordView) Recording?.Add(new RecordedDraw(triangle, shader.Material, GpuCache.White, Raylib_cs.Color.White, Matrix4x4.Identity, IsSky: true));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void Collect(StaticBatches? batches, Vector3 eye, ref int nOpaque, ref int nTransparent)
    {
        if (batches is null || batches.Scene.IsUnloaded) return;
        IReadOnlyList<StaticBatch> list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            StaticBatch b = list[i];
            if (b.DrawIndexCount == 0 || !Visible(b.Centre, b.Radius)) { Culled++; continue; }
            float d = MathF.Max(0, Vector3.Distance(eye, b.Centre) - b.Radius);
            bool layer = b.Material.Color.A == 255 && IsGroundLayer(b.Mesh.BoundsMin, b.Mesh.BoundsMax);
            // A layer's rank is its top, highest first.
            if (layer) d = -b.Mesh.BoundsMax.Y;
            // Still geometry has the still lamps from the pool map, not from the loop; overhead (a toll
            // canopy, a bridge) it keeps them in the loop: the map holds no light for faces looking down.
            bool overhead = b.Mesh.BoundsMin.Y > OverheadHeight;
            int lights = _localLights.MaskFor(b.Mesh.BoundsMin, b.Mesh.BoundsMax) & (overhead ? ~0 : ~_bakedLights);
            if (!overhead && _pools.Ready && _pools.Bake!.Reaches(b.Mesh.BoundsMin, b.Mesh.BoundsMax)) lights |= PoolBit;
            Add(new DrawItem(d, b, null, Matrix4x4.Identity, lights) { GroundLayer = layer }, b.Material, ref nOpaque, ref nTransparent);
        }
        IReadOnlyList<MeshRenderer> dyn = batches.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            MeshRenderer mr = dyn[i];
            if (!mr.IsActiveAndEnabled || mr.Owner.IsDestroyed || mr.Mesh is not { } mesh || mr.Material is not { } mat || mesh.VertexCount == 0) continue;
            Matrix4x4 world = mr.Transform.LocalToWorld;
            (Vector3 centre, float radius) = SphereOf(mesh, world);
            if (!Visible(centre, radius)) { Culled++; continue; }
            if (FarStandIns && mesh.Far is { } far && DrawsFar(mesh, radius, Vector3.Distance(eye, centre), _frustum.PixelsPerRadian)) mesh = far;
            if (DynamicBatches.Accepts(mesh, mat))
            {
                _streamLights |= _localLights.MaskFor(centre, radius);
                _dynamicBatches.Add(mesh, mat, world);
                continue;
            }
            float d = MathF.Max(0, Vector3.Distance(eye, centre) - radius);
            Add(new DrawItem(d, null, mesh, world, _localLights.MaskFor(centre, radius)) { Material = mat }, mat, ref nOpaque, ref nTransparent);
        }
    }

    /// <summary>A sphere round a mesh's bounds placed by <paramref name="world"/> (scaled by its largest axis).</summary>
    internal static (Vector3 Centre, float Radius) SphereOf(EngineMesh mesh, in Matrix4x4 world)
    {
        Vector3 centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (centre, (mesh.BoundsMax - mesh.BoundsMin).Length() / 2 * scale);
    }

    /// <summary>How many pixels a radian spans at the middle of a view <paramref name="pixelHeight"/> pixels high.</summary>
    internal static float PixelsPerRadian(in Matrix4x4 projection, int pixelHeight) => projection.M22 * pixelHeight / 2;

    /// <summary>Whether a moving mesh whose bounds' sphere (<paramref name="radius"/>) is <paramref name="distance"/> from the eye is drawn as its far stand-in.</summary>
    internal static bool DrawsFar(EngineMesh mesh, float radius, float distance, float pixelsPerRadian) =>
        mesh.Far is not null && radius * pixelsPerRadian < mesh.FarBelowPixels * distance;

    /// <summary>Height above which a still batch that lies wholly higher is lit from below (canopies, decks), not from the pool map.</summary>
    internal const float OverheadHeight = 3;

    /// <summary>Height below which a static batch counts as a layer of the ground.</summary>
    internal const float GroundLayerHeight = 0.75f;

    /// <summary>
    /// Layers of the ground (roads, kerbs, lawns, the ground itself) hide nothing that stands on them,
    /// so the opaque pass draws them after everything else, the top layer first: the depth test then
    /// spares the pixels of every layer under another and behind what stands. Near to far alone drew
    /// the ground plane first (it is the nearest of all), shading it under everything.
    /// </summary>
    internal static bool IsGroundLayer(Vector3 boundsMin, Vector3 boundsMax) => boundsMax.Y - boundsMin.Y < GroundLayerHeight;

    private void Add(in DrawItem item, EngineMaterial material, ref int nOpaque, ref int nTransparent)
    {
        if (material.Color.A < 255)
        {
            if (nTransparent == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            _transparent[nTransparent] = item with { Sequence = nTransparent };
            nTransparent++;
        }
        else
        {
            if (nOpaque == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[nOpaque] = item with { Sequence = nOpaque };
            nOpaque++;
        }
    }

    private void DrawItemNow(in DrawItem item)
    {
        if (item.Batch is { } b)
        {
            // Only the ranges picked for this frame, packed at the start of its index buffer.
            Raylib_cs.Mesh gpu = _gpu.Mesh(b.Mesh);
            gpu.TriangleCount = b.DrawIndexCount / 3;
            DrawMesh(gpu, b.Material, Matrix4x4.Identity, item.Lights);
        }
        else if (item.Mesh is { } mesh)
        {
            DrawMesh(_gpu.Mesh(mesh), item.Material!, item.World, item.Lights);
            MovingDrawCalls++;
        }
    }

    /// <param name="lights">
    /// The lamps that reach the draw (<see cref="LocalLightSet.MaskFor"/>) and <see cref="PoolBit"/> when
    /// it takes the pool map; neither, or an unlit material, takes the plain shader.
    /// </param>
    private void DrawMesh(Raylib_cs.Mesh mesh, EngineMaterial material, in Matrix4x4 world, int lights)
    {
        float unlit = material.Unlit ? 1 : 0;
        float emission = Math.Clamp(material.Emission, 0, 1);
        bool pooled = (lights & PoolBit) != 0;
        int lamps = lights & ~PoolBit;
        bool fullLoop = (lamps & ~SpotBits) != 0 || System.Numerics.BitOperations.PopCount((uint)lamps) > Shaders.SpotVariantSlots;
        LitShader shader = material.Unlit ? _plain : fullLoop ? _lamps : lamps != 0 ? _spots : pooled ? _pooled : _plain;
        shader.SetSurface(unlit, emission);
        shader.SetPools(_pools, pooled ? 1 : 0);
        if (shader.LocalLights)
        {
            shader.SetLights(lamps, _localLights);
            LampDrawCalls++;
            if (shader.Variant == LitVariant.Lamps) PointLampDrawCalls++;
        }
        else if (shader.Variant == LitVariant.Pools) PoolDrawCalls++;
        Raylib_cs.Texture2D texture = _gpu.Texture(material.MainTexture);
        Raylib_cs.Color color = ToRaylib(material.Color);
        _drawer.Draw(mesh, shader, texture, color, world);
        TrianglesDrawn += mesh.TriangleCount;
        if (_recordView) Recording?.Add(new RecordedDraw(mesh, shader.Material, texture, color, Matrix4x4.Transpose(world), IsSky: false));
        DrawCalls++;
    }

    // ---- camera and frustum ------------------------------------------------------------------

    private void Begin3D(in EngineCameraState c) => Begin3D(c.View, c.Projection);

    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        _drawer.ViewProjection = view * projection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private bool Visible(Vector3 centre, float radius) => _frustum.Sees(centre, radius);

    // ---- helpers -----------------------------------------------------------------------------

    private static void SetVec3(Shader shader, int loc, Vector3 v) =>
        Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Raylib_cs.Color ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>One triangle over the whole of clip space (x and y from -1 to 1), whatever the view.</summary>
    private static EngineMesh SkyTriangle()
    {
        var b = new MeshBuilder("sky");
        b.Vertex(new Vector3(-1, -1, 0), Vector3.UnitZ, Vector2.Zero);
        b.Vertex(new Vector3(3, -1, 0), Vector3.UnitZ, Vector2.UnitX);
        b.Vertex(new Vector3(-1, 3, 0), Vector3.UnitZ, Vector2.UnitY);
        b.Triangle(0, 1, 2);
        return b.Build();
    }

    public void Dispose()
    {
        _particles.Dispose();
        _dynamicBatches.Dispose();
        foreach (LitShader v in _variants) v.Dispose();
        _pools.Dispose();
        _daySky.Dispose();
        _starrySky.Dispose();
    }

    // Near to far (or far to near), ties broken by the order of collection: a total order, so the
    // unstable introsort (n log n however much the view turned) never swaps two items between frames.
    // Cached delegates: sorting allocates nothing.
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) =>
        a.GroundLayer != b.GroundLayer ? a.GroundLayer.CompareTo(b.GroundLayer) :
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<DrawItem> FarFirst = static (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Sequence.CompareTo(b.Sequence);

    private static void SortByDistance(DrawItem[] items, int count, bool nearFirst) =>
        items.AsSpan(0, count).Sort(nearFirst ? NearFirst : FarFirst);

    /// <summary>A static batch, or a moving renderer's mesh (the stand-in when far) with its material.</summary>
    /// <param name="Distance">From the eye to the draw's bounds; for a layer of the ground, minus its top.</param>
    private readonly record struct DrawItem(float Distance, StaticBatch? Batch, EngineMesh? Mesh, Matrix4x4 World, int Lights)
    {
        public EngineMaterial? Material { get; init; }

        public int Sequence { get; init; }

        /// <summary>A layer of the ground (<see cref="IsGroundLayer"/>): after every other opaque draw.</summary>
        public bool GroundLayer { get; init; }
    }
}

/// <summary>One draw as sent to Raylib: mesh, material, albedo texture and colour, model matrix (Raylib layout).</summary>
internal readonly record struct RecordedDraw(Raylib_cs.Mesh Mesh, RMaterial Material, Raylib_cs.Texture2D Texture, Raylib_cs.Color Color, Matrix4x4 Model, bool IsSky);

/// <summary>The view and an OpenGL projection (depth -1..1) of one frame's camera.</summary>
internal readonly struct EngineCameraState
{
    public EngineCameraState(Vector3 eye, Vector3 forward, Vector3 up, float fovDegrees, float near, float far, float aspect)
    {
        Eye = eye;
        Near = near;
        Far = far;
        View = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        float f = 1 / MathF.Tan(Math.Clamp(fovDegrees, 1, 179) * MathF.PI / 360);
        Projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public Vector3 Eye { get; }
    public float Near { get; }
    public float Far { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
}
