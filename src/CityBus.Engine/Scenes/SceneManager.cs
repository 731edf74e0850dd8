using CityBus.Engine.Core;

namespace CityBus.Engine.Scenes;

/// <summary>How a scene is built: its name and the code that fills it with objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>
/// The build order, the active scene and the scene of objects kept across loads. A load replaces
/// the active scene at the end of the current frame; an asynchronous load lets the old scene run
/// one more frame before it is replaced.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly List<SceneDefinition> _buildOrder = new();
    private readonly Dictionary<string, SceneDefinition> _extra = new(StringComparer.Ordinal);
    private PendingLoad? _pending;

    private void SetPending(PendingLoad load)
    {
        // A later request replaces an earlier one; its asynchronous operation must not hang.
        if (_pending?.Operation is { } superseded && superseded != load.Operation)
        {
            _app.Log.Warning($"The load of '{_pending.Definition.Name}' was replaced by a load of '{load.Definition.Name}'.");
            superseded.Fail();
        }
        _pending = load;
    }

    internal SceneManager(App app)
    {
        _app = app;
        Kept = new Scene(app, "(kept across loads)", -1) { IsKeptScene = true };
    }

    /// <summary>Holds objects that survive every load (the ad service and its adverts).</summary>
    public Scene Kept { get; }

    public Scene? Active { get; private set; }

    /// <summary>Build index of the active scene; -1 for a scene outside the build order.</summary>
    public int ActiveIndex => Active?.BuildIndex ?? -1;

    public IReadOnlyList<SceneDefinition> BuildOrder => _buildOrder;

    /// <summary>Raised after a new scene has started (hosts reset renderers and caches here).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Loads so far, in this run.</summary>
    public int LoadCount { get; private set; }

    public void AddToBuildOrder(SceneDefinition definition) => _buildOrder.Add(definition);

    /// <summary>A scene reachable by name but outside the build order (developer scenes).</summary>
    public void AddExtra(SceneDefinition definition) => _extra[definition.Name] = definition;

    public bool HasScene(string name) => FindByName(name).Definition is not null;

    public void LoadScene(string name)
    {
        var (def, index) = FindByName(name);
        if (def is null)
        {
            _app.Log.Error($"No scene named '{name}' to load.");
            return;
        }
        SetPending(new PendingLoad(def, index, _app.Clock.FrameCount, Async: false));
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
        {
            _app.Log.Error($"No scene at build index {buildIndex} to load.");
            return;
        }
        SetPending(new PendingLoad(_buildOrder[buildIndex], buildIndex, _app.Clock.FrameCount, Async: false));
    }

    /// <summary>Starts loading a scene by build index; the current scene runs on until it is ready.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation();
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
        {
            _app.Log.Error($"No scene at build index {buildIndex} to load.");
            op.Fail();
            return op;
        }
        SetPending(new PendingLoad(_buildOrder[buildIndex], buildIndex, _app.Clock.FrameCount, Async: true) { Operation = op });
        return op;
    }

    /// <summary>Moves a root object (with its children) into the kept scene, where it survives every load.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Scene == Kept) return;
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPosition: true);
        obj.MoveToScene(Kept);
    }

    /// <summary>Builds and starts a scene now, replacing the active one. Hosts and tests use it for the first scene.</summary>
    public Scene LoadNow(string name)
    {
        var (def, index) = FindByName(name);
        if (def is null) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        return Replace(def, index);
    }

    public Scene LoadNow(int buildIndex) => Replace(_buildOrder[buildIndex], buildIndex);

    /// <summary>Called by the frame loop at the end of each frame.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is not { } p) return;
        // An asynchronous load is ready at the end of the frame after the one it was asked in:
        // the old scene runs one more whole frame.
        if (p.Async && !p.Waited)
        {
            p.Waited = true;
            return;
        }
        _pending = null;
        Replace(p.Definition, p.Index);
        p.Operation?.Complete();
    }

    internal bool HasPendingLoad => _pending is not null;

    private Scene Replace(SceneDefinition def, int index)
    {
        Active?.Unload();
        var scene = new Scene(_app, def.Name, index);
        Active = scene;
        def.Build(scene);
        LoadCount++;
        scene.Start();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private (SceneDefinition? Definition, int Index) FindByName(string name)
    {
        for (int i = 0; i < _buildOrder.Count; i++)
            if (_buildOrder[i].Name == name) return (_buildOrder[i], i);
        return _extra.TryGetValue(name, out SceneDefinition? d) ? (d, -1) : (null, -1);
    }

    internal void StartKept()
    {
        if (!Kept.IsLive) Kept.Start();
    }

    private sealed record PendingLoad(SceneDefinition Definition, int Index, long RequestedFrame, bool Async)
    {
        public SceneLoadOperation? Operation { get; init; }
        public bool Waited { get; set; }
    }
}

/// <summary>Progress of an asynchronous load.</summary>
public sealed class SceneLoadOperation
{
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public event Action? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke();
    }

    internal void Fail()
    {
        IsDone = true;
        Failed = true;
    }
}
