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
    private readonly Shader _lit;
    private readonly Shader _sky;
    private readonly EngineMesh _skyDome;
    private RMaterial _litMaterial;
    private RMaterial _skyMaterial;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locEmission, _locCamera, _locFogColor, _locFogRange;
    private readonly int _locSkyTop, _locSkyHorizon, _locSkyBottom, _locStars;
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Halo> _halos = new();
    private readonly List<EngineCamera> _overlays = new();
    private readonly ParticleBatch _particles;
    private readonly DynamicBatches _dynamicBatches = new();
    private readonly int _locSpotCount, _locSpotPos, _locSpotDir, _locSpotColor, _locSpotParams;
    private readonly int _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private readonly Vector3[] _spotPos = new Vector3[Light.MaxSpotLights], _spotDir = new Vector3[Light.MaxSpotLights];
    private readonly Vector3[] _spotColor = new Vector3[Light.MaxSpotLights], _spotParams = new Vector3[Light.MaxSpotLights];
    private readonly float[] _spotScore = new float[Light.MaxSpotLights];
    private readonly Vector3[] _pointPos = new Vector3[Light.MaxPointLights], _pointColor = new Vector3[Light.MaxPointLights];
    private readonly float[] _pointRange = new float[Light.MaxPointLights], _pointScore = new float[Light.MaxPointLights];
    private int _spotCount, _pointCount;
    private Vector2 _fogRange;
    private bool _recordView;
    private readonly Plane[] _frustum = new Plane[6];
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private StaticBatches? _activeBatches;
    private StaticBatches? _keptBatches;
    private int _seenCamerasStructure = -1, _seenCamerasComponents = -1, _seenKeptStructure = -1, _seenKeptComponents = -1;

    public SceneRenderer(GameLog log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_sky) || _lit.Id == Rlgl.GetShaderIdDefault() || _sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3D shaders did not compile on this OpenGL driver (OpenGL 3.3 is needed).");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locCamera = Raylib.GetShaderLocation(_lit, "cameraPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locSkyBottom = Raylib.GetShaderLocation(_sky, "skyBottom");
        _locStars = Raylib.GetShaderLocation(_sky, "stars");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyDome = SkyDome();
        _locSpotCount = Raylib.GetShaderLocation(_lit, "spotCount");
        _locSpotPos = Raylib.GetShaderLocation(_lit, "spotPos");
        _locSpotDir = Raylib.GetShaderLocation(_lit, "spotDir");
        _locSpotColor = Raylib.GetShaderLocation(_lit, "spotColor");
        _locSpotParams = Raylib.GetShaderLocation(_lit, "spotParams");
        _locPointCount = Raylib.GetShaderLocation(_lit, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_lit, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_lit, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_lit, "pointRange");
        _particles = new ParticleBatch();
    }

    /// <summary>When set, every draw of the next frames is recorded here (the frame benchmark replays them).</summary>
    internal List<RecordedDraw>? Recording { get; set; }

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

    /// <summary>Point and spot lights used in the last frame.</summary>
    public (int Spots, int Points) LocalLights => (_spotCount, _pointCount);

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
        RenderTexture2D rt = Raylib.LoadRenderTexture(32, 32);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var camera = new EngineCameraState(Vector3.Zero, Vector3.UnitZ * -1, Vector3.UnitY, 60, 0.1f, 100, 1);
        Begin3D(camera);
        SetFrameUniforms(app.Scenes.Active?.RenderSettings ?? app.Scenes.Kept.RenderSettings, Vector3.Zero, 100);
        DrawSky(app.Scenes.Active?.RenderSettings.Sky ?? DefaultSky, Vector3.Zero, 0.1f, 100);
        WarmList(_activeBatches);
        WarmList(_keptBatches);
        _particles.Begin();
        _particles.AddWarmUp();
        _particles.Upload();
        _particles.Draw(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector2.Zero);
        _particles.Begin();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(rt);
    }

    private void WarmList(StaticBatches? batches)
    {
        if (batches is null) return;
        foreach (StaticBatch b in batches.Batches) DrawMesh(_gpu.Mesh(b.Mesh), b.Material, Matrix4x4.Identity);
        foreach (MeshRenderer mr in batches.Dynamic)
            if (mr.Mesh is { } mesh && mr.Material is { } mat) DrawMesh(_gpu.Mesh(mesh), mat, Matrix4x4.Identity);
    }

    /// <summary>Clears the frame and draws the 3D view (nothing but the sky colour without a camera), then the overlay cameras.</summary>
    public void Draw(App app, int width, int height)
    {
        DrawCalls = 0;
        MovingDrawCalls = 0;
        Culled = 0;
        ViewCount = 0;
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
            _spotCount = _pointCount = 0;
            return;
        }
        FillParticles();
        EngineCamera lead = cam ?? _overlays[0];
        PickLights(lead.Transform.Position);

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
        float aspect = w / (float)Math.Max(1, h);
        Vector3 eye = cam.Transform.Position + cam.ShakeOffset;
        var state = new EngineCameraState(eye, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView,
            Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 0.1f, cam.FarClip), aspect);
        Matrix4x4 projection = state.Projection;
        // A mirror flips the picture left to right in clip space; that also turns every triangle's
        // winding, so the other face is culled while it draws.
        if (cam.Mirrored) projection *= Matrix4x4.CreateScale(-1, 1, 1);
        Begin3D(state.View, projection);
        if (cam.Mirrored) Rlgl.SetCullFace(0);
        if (_recordView) LastMatrices = (Matrix4x4.Transpose(state.View), Matrix4x4.Transpose(projection));
        ExtractFrustum(state.View * projection);
        DrawSky(sky, eye, state.Near, state.Far);
        SetFrameUniforms(settings, eye, state.Far);

        int nOpaque = 0, nTransparent = 0;
        _dynamicBatches.Begin();
        Collect(_activeBatches, eye, ref nOpaque, ref nTransparent);
        Collect(_keptBatches, eye, ref nOpaque, ref nTransparent);
        _dynamicBatches.Upload();
        SortByDistance(_opaque, nOpaque, nearFirst: true);
        SortByDistance(_transparent, nTransparent, nearFirst: false);
        // The moving parts (the bus, the cars) are near the camera: drawn first, they hide what is behind.
        for (int i = 0; i < _dynamicBatches.Count; i++)
        {
            var (mesh, material) = _dynamicBatches[i];
            DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        MovingDrawCalls += _dynamicBatches.Count;
        for (int i = 0; i < nOpaque; i++) DrawItemNow(in _opaque[i]);
        if (_particles.Draw(eye, cam.Transform.Right, cam.Transform.Up, _fogRange)) DrawCalls++;
        for (int i = 0; i < nTransparent; i++) DrawItemNow(in _transparent[i]);
        Array.Clear(_opaque, 0, nOpaque);
        Array.Clear(_transparent, 0, nTransparent);
        if (cam.Mirrored) Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (part) Rlgl.Viewport(0, 0, width, height);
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
    /// The spot and point lights nearest the camera (by how close their reach comes), at most four and
    /// eight, into the lit shader's uniforms.
    /// </summary>
    private void PickLights(Vector3 eye)
    {
        _spotCount = _pointCount = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            Light l = _lights[i];
            if (l.Kind == LightKind.Directional || !l.IsActiveAndEnabled || l.Owner.IsDestroyed) continue;
            if (!(l.Intensity > 0) || !(l.Range > 0)) continue;
            Vector3 pos = l.Transform.Position;
            float score = Vector3.Distance(eye, pos) - l.Range;
            if (l.Kind == LightKind.Spot)
            {
                int at = MakeRoom(_spotScore, ref _spotCount, score, out int moved);
                if (at < 0) continue;
                MoveDown(_spotPos, at, moved);
                MoveDown(_spotDir, at, moved);
                MoveDown(_spotColor, at, moved);
                MoveDown(_spotParams, at, moved);
                (float cosOuter, float cosInner) = Light.ConeCosines(l.SpotAngle, l.SpotSoftness);
                _spotPos[at] = pos;
                _spotDir[at] = Vector3.Normalize(l.Transform.Forward);
                _spotColor[at] = Rgb(l.Color) * l.Intensity;
                _spotParams[at] = new Vector3(l.Range, cosOuter, cosInner);
            }
            else
            {
                int at = MakeRoom(_pointScore, ref _pointCount, score, out int moved);
                if (at < 0) continue;
                MoveDown(_pointPos, at, moved);
                MoveDown(_pointColor, at, moved);
                MoveDown(_pointRange, at, moved);
                _pointPos[at] = pos;
                _pointColor[at] = Rgb(l.Color) * l.Intensity;
                _pointRange[at] = l.Range;
            }
        }
        int spots = _spotCount, points = _pointCount;
        Raylib.SetShaderValue(_lit, _locSpotCount, &spots, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locPointCount, &points, ShaderUniformDataType.Int);
        if (spots > 0)
        {
            fixed (Vector3* p = _spotPos) Raylib.SetShaderValueV(_lit, _locSpotPos, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = _spotDir) Raylib.SetShaderValueV(_lit, _locSpotDir, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = _spotColor) Raylib.SetShaderValueV(_lit, _locSpotColor, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = _spotParams) Raylib.SetShaderValueV(_lit, _locSpotParams, p, ShaderUniformDataType.Vec3, spots);
        }
        if (points > 0)
        {
            fixed (Vector3* p = _pointPos) Raylib.SetShaderValueV(_lit, _locPointPos, p, ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = _pointColor) Raylib.SetShaderValueV(_lit, _locPointColor, p, ShaderUniformDataType.Vec3, points);
            fixed (float* p = _pointRange) Raylib.SetShaderValueV(_lit, _locPointRange, p, ShaderUniformDataType.Float, points);
        }
    }

    /// <summary>
    /// Keeps the best (lowest) scores in order: returns the slot for the new light, or -1 when it does not
    /// make the cut, with <paramref name="moved"/> entries from that slot on to be moved down one place
    /// (<see cref="MoveDown"/>) in the scores' parallel arrays.
    /// </summary>
    private static int MakeRoom(float[] scores, ref int count, float score, out int moved)
    {
        moved = 0;
        int capacity = scores.Length;
        if (count == capacity && score >= scores[count - 1]) return -1;
        int last = count < capacity ? count++ : capacity - 1;
        int j = last;
        while (j > 0 && scores[j - 1] > score) j--;
        moved = last - j;
        MoveDown(scores, j, moved);
        scores[j] = score;
        return j;
    }

    private static void MoveDown<T>(T[] items, int slot, int moved) => Array.Copy(items, slot, items, slot + 1, moved);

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

    private void SetFrameUniforms(RenderSettings settings, Vector3 eye, float far)
    {
        Light? light = MainLight();
        Vector3 dir = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Transform.Forward);
        Vector3 lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * Math.Max(0, light.Intensity) * SunScale;
        Vector3 ambient = Rgb(settings.AmbientColor) * Math.Max(0, settings.AmbientIntensity) * AmbientScale;
        EColor fog = settings.FogColor ?? (settings.Sky ?? DefaultSky).Horizon;
        float start = Math.Clamp(settings.FogStart, 0, 0.99f) * far;
        Vector2 range = settings.Fog ? new Vector2(start, far) : Vector2.Zero;
        _fogRange = range;
        SetVec3(_lit, _locLightDir, dir);
        SetVec3(_lit, _locLightColor, lightColor);
        SetVec3(_lit, _locAmbient, ambient);
        SetVec3(_lit, _locCamera, eye);
        SetVec3(_lit, _locFogColor, Rgb(fog));
        Raylib.SetShaderValue(_lit, _locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void DrawSky(SkyMaterial sky, Vector3 eye, float near, float far)
    {
        SetVec3(_sky, _locSkyTop, Rgb(sky.Top));
        SetVec3(_sky, _locSkyHorizon, Rgb(sky.Horizon));
        SetVec3(_sky, _locSkyBottom, Rgb(sky.Bottom));
        float stars = sky.Stars ? 1 : 0;
        Raylib.SetShaderValue(_sky, _locStars, &stars, ShaderUniformDataType.Float);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The dome sits between the clip planes; depth is off, so its size does not matter otherwise.
        float scale = (near + far) / 2 / 10;
        Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(_gpu.Mesh(_skyDome), _skyMaterial, model);
        if (_recordView) Recording?.Add(new RecordedDraw(_gpu.Mesh(_skyDome), _skyMaterial, GpuCache.White, Raylib_cs.Color.White, model, IsSky: true));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        DrawCalls++;
    }

    private void Collect(StaticBatches? batches, Vector3 eye, ref int nOpaque, ref int nTransparent)
    {
        if (batches is null || batches.Scene.IsUnloaded) return;
        IReadOnlyList<StaticBatch> list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            StaticBatch b = list[i];
            if (!Visible(b.Centre, b.Radius)) { Culled++; continue; }
            float d = MathF.Max(0, Vector3.Distance(eye, b.Centre) - b.Radius);
            Add(new DrawItem(d, b, null, Matrix4x4.Identity), b.Material, ref nOpaque, ref nTransparent);
        }
        IReadOnlyList<MeshRenderer> dyn = batches.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            MeshRenderer mr = dyn[i];
            if (!mr.IsActiveAndEnabled || mr.Owner.IsDestroyed || mr.Mesh is not { } mesh || mr.Material is not { } mat || mesh.VertexCount == 0) continue;
            Matrix4x4 world = mr.Transform.LocalToWorld;
            Vector3 localCentre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
            Vector3 centre = Vector3.Transform(localCentre, world);
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2 * scale;
            if (!Visible(centre, radius)) { Culled++; continue; }
            if (DynamicBatches.Accepts(mesh, mat))
            {
                _dynamicBatches.Add(mesh, mat, world);
                continue;
            }
            float d = MathF.Max(0, Vector3.Distance(eye, centre) - radius);
            Add(new DrawItem(d, null, mr, world), mat, ref nOpaque, ref nTransparent);
        }
    }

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
        if (item.Batch is { } b) DrawMesh(_gpu.Mesh(b.Mesh), b.Material, Matrix4x4.Identity);
        else if (item.Renderer is { Mesh: { } mesh, Material: { } mat })
        {
            DrawMesh(_gpu.Mesh(mesh), mat, item.World);
            MovingDrawCalls++;
        }
    }

    private float _lastUnlit = -1, _lastEmission = -1;

    private void DrawMesh(Raylib_cs.Mesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        float unlit = material.Unlit ? 1 : 0;
        float emission = Math.Clamp(material.Emission, 0, 1);
        if (unlit != _lastUnlit)
        {
            _lastUnlit = unlit;
            Raylib.SetShaderValue(_lit, _locUnlit, &unlit, ShaderUniformDataType.Float);
        }
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(_lit, _locEmission, &emission, ShaderUniformDataType.Float);
        }
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(material.MainTexture);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        Raylib.DrawMesh(mesh, _litMaterial, Matrix4x4.Transpose(world));
        if (_recordView) Recording?.Add(new RecordedDraw(mesh, _litMaterial, _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture,
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color, Matrix4x4.Transpose(world), IsSky: false));
        DrawCalls++;
    }

    // ---- camera and frustum ------------------------------------------------------------------

    private static void Begin3D(in EngineCameraState c) => Begin3D(c.View, c.Projection);

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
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

    private void ExtractFrustum(Matrix4x4 m)
    {
        // Planes of clip space -w <= x, y, z <= w, in world space (row-vector matrices).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = Plane.Normalize(new Plane(c4 + c1));
        _frustum[1] = Plane.Normalize(new Plane(c4 - c1));
        _frustum[2] = Plane.Normalize(new Plane(c4 + c2));
        _frustum[3] = Plane.Normalize(new Plane(c4 - c2));
        _frustum[4] = Plane.Normalize(new Plane(c4 + c3));
        _frustum[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    private bool Visible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], centre) < -radius) return false;
        return true;
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static void SetVec3(Shader shader, int loc, Vector3 v) =>
        Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Raylib_cs.Color ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    private static EngineMesh SkyDome()
    {
        const int rings = 16, segments = 32;
        const float r = 10;
        var b = new MeshBuilder("sky dome");
        for (int y = 0; y <= rings; y++)
        {
            float v = y / (float)rings, phi = MathF.PI * v;
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments, theta = MathF.Tau * u;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(p * r, -p, new Vector2(u, v));
            }
        }
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = y * (segments + 1) + x, c = a + segments + 1;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        return b.Build();
    }

    public void Dispose()
    {
        _particles.Dispose();
        _dynamicBatches.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
    }

    // Near to far (or far to near), ties broken by the order of collection: a total order, so the
    // unstable introsort (n log n however much the view turned) never swaps two items between frames.
    // Cached delegates: sorting allocates nothing.
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<DrawItem> FarFirst = static (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Sequence.CompareTo(b.Sequence);

    private static void SortByDistance(DrawItem[] items, int count, bool nearFirst) =>
        items.AsSpan(0, count).Sort(nearFirst ? NearFirst : FarFirst);

    private readonly record struct DrawItem(float Distance, StaticBatch? Batch, MeshRenderer? Renderer, Matrix4x4 World)
    {
        public int Sequence { get; init; }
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
