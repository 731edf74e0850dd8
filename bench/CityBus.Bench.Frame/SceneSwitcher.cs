using System.Diagnostics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;

namespace CityBus.Bench.Frame;

/// <summary>
/// Switches a scenery set (objects of the active scene, found by name) over and back every 30 frames,
/// as the route events of a level do mid-drive. A route event's tag stands for the sets its event
/// switches on that level ("cammcube": "stooop", and on pick 1 and 4 the city too; "cityhide" and
/// "cityshow": "city"). Reports the worst of the two frames after each switch beside the worst of the
/// others; what the switch frames cost over the ordinary frames around them (the higher median of the
/// frames before and after: a set shown makes every later frame dearer), in all and by phase; and
/// the switch's own work: SetActive, re-batching, mesh uploads and frees. On a loaded machine the
/// last says most: a frame's length there is mostly other processes.
/// </summary>
internal sealed class SceneSwitcher
{
    private const int Every = 30, Switches = 8;
    private readonly App _app;
    private readonly string _name;
    private readonly string[] _sets;
    private readonly double[] _frame = new double[Every * Switches + 2];
    private readonly double[] _logic = new double[Every * Switches + 2];
    private readonly double[] _draw3d = new double[Every * Switches + 2];
    private readonly double[] _present = new double[Every * Switches + 2];
    private readonly List<int> _switchFrames = new();
    private readonly List<double> _setActive = new();
    private double _worstSwitch, _worstOther, _phaseLogic, _phase3d, _phasePresent;
    private int _done;
    private bool _missing;
    private SceneObject?[]? _found;
    private WindowSession? _session;
    private long _batchTicks, _uploadTicks, _releaseTicks, _uploadBytes, _hiddenBytes;
    private int _gpuMeshes;
    // Over the two frames after each switch: re-batching, mesh uploads and frees (ms), bytes uploaded.
    private readonly List<(double Batch, double Upload, double Release, long Bytes)> _work = new();
    private (double Batch, double Upload, double Release, long Bytes) _current;

    public SceneSwitcher(App app, string name, int pickLevel)
    {
        _app = app;
        _name = name;
        _sets = SetsOf(name, pickLevel);
    }

    public int Frames => Every * Switches + 2;

    /// <summary>The objects a name switches: a route event's tag, or one object's own name.</summary>
    public static string[] SetsOf(string name, int pickLevel) => name switch
    {
        "cammcube" => pickLevel switch
        {
            1 => ["stooop", "city", "m_env"],
            4 => ["stooop", "city"],
            _ => ["stooop"],
        },
        "cityhide" or "cityshow" => ["city"],
        _ => [name],
    };

    public void Started(WindowSession session) => _session = session;

    private long BatchTicks => _session?.Scene3D.ActiveBatches?.UpdateTicks ?? 0;

    public void Phases(long logic, long draw3d, long present)
    {
        _phaseLogic = logic * 1000.0 / Stopwatch.Frequency;
        _phase3d = draw3d * 1000.0 / Stopwatch.Frequency;
        _phasePresent = present * 1000.0 / Stopwatch.Frequency;
    }

    public void AfterFrame(int frame, double seconds)
    {
        double ms = seconds * 1000;
        if (frame < _frame.Length)
        {
            _frame[frame] = ms;
            _logic[frame] = _phaseLogic;
            _draw3d[frame] = _phase3d;
            _present[frame] = _phasePresent;
        }
        bool switchFrame = frame > 0 && (frame - 1) % Every <= 1 && _done > 0;
        if (_session is { } session)
        {
            long batch = BatchTicks, upload = session.Gpu.MeshUploadTicks, release = session.Gpu.MeshReleaseTicks, bytes = session.Gpu.UploadedBytes;
            if (switchFrame)
            {
                double f = 1000.0 / Stopwatch.Frequency;
                _current = (_current.Batch + (batch - _batchTicks) * f, _current.Upload + (upload - _uploadTicks) * f,
                    _current.Release + (release - _releaseTicks) * f, _current.Bytes + bytes - _uploadBytes);
                if ((frame - 1) % Every == 1)
                {
                    _work.Add(_current);
                    _current = default;
                }
            }
            (_batchTicks, _uploadTicks, _releaseTicks, _uploadBytes) = (batch, upload, release, bytes);
            _gpuMeshes = session.Gpu.MeshCount;
            _hiddenBytes = session.Scene3D.ActiveBatches?.HiddenResidentBytes ?? 0;
        }
        if (switchFrame) _worstSwitch = Math.Max(_worstSwitch, ms);
        else if (frame > 0) _worstOther = Math.Max(_worstOther, ms);
        // The second frame after a switch: both it and the first are set against the frames around them.
        // The first switch comes straight after the measured frames: none of the switcher's own before it.
        if (switchFrame && (frame - 1) % Every == 1 && frame > Every) _switchFrames.Add(frame - 1);
        if (frame % Every != 0 || _done >= Switches) return;
        if (_found is null)
        {
            _found = new SceneObject?[_sets.Length];
            for (int i = 0; i < _sets.Length; i++) _found[i] = _app.Scenes.Active?.Find(_sets[i]);
        }
        if (_found[0] is null)
        {
            _missing = true;
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        foreach (SceneObject? set in _found) set?.SetActive(!set.ActiveSelf);
        _setActive.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        _done++;
    }

    /// <summary>
    /// The worse of the two frames from <paramref name="first"/> less the median of the ordinary frames
    /// before them or after them, whichever is higher: a set shown makes every frame after it dearer.
    /// </summary>
    private (double, double, double, double) Extra(int first)
    {
        double Over(double[] ms)
        {
            double before = Median(ms[Math.Max(1, first - 25)..(first - 1)]);
            int end = Math.Min(ms.Length, first + Every - 1);
            double after = end - (first + 3) >= 5 ? Median(ms[(first + 3)..end]) : before;
            return Math.Max(ms[first], ms[first + 1]) - Math.Max(before, after);
        }
        return (Over(_frame), Over(_logic), Over(_draw3d), Over(_present));
    }

    private static double Median(double[] ms)
    {
        Array.Sort(ms);
        return ms[ms.Length / 2];
    }

    public string Report()
    {
        var extras = _switchFrames.Select(Extra).Select(e => (Frame: e.Item1, Logic: e.Item2, Draw3d: e.Item3, Present: e.Item4)).ToList();
        if (_missing) return $"scenery switch: no object '{_sets[0]}' in the scene";
        string sets = _sets.Length == 1 && _sets[0] == _name ? $"'{_name}'" : $"'{_name}' ({string.Join(", ", _sets)})";
        string line = $"scenery switch of {sets} ({_done} switches, over and back): worst frame after a switch {_worstSwitch:0.00} ms, worst other frame {_worstOther:0.00} ms";
        if (_session is not null) line += $"; at the end, merged meshes kept for hidden chunks {_hiddenBytes / 1e6:0.0} MB, meshes on the GPU {_gpuMeshes}";
        if (_work.Count > 0)
            line += Environment.NewLine + "work of the two frames after each switch (SetActive ms; re-batch ms, upload ms / MB, free ms): " +
                string.Join("; ", _work.Select((w, i) => $"{(i < _setActive.Count ? _setActive[i] : 0):0.0}; {w.Batch:0.0}, {w.Upload:0.0}/{w.Bytes / 1e6:0.0}, {w.Release:0.0}"));
        if (extras.Count == 0) return line;
        double MedianOf(Func<(double Frame, double Logic, double Draw3d, double Present), double> f) => Median(extras.Select(f).ToArray());
        return line + Environment.NewLine +
            $"switch frame over the ordinary frames around it (the higher median of those before and after): worst {extras.Max(e => e.Frame):0.00} ms, median {MedianOf(e => e.Frame):0.00} ms " +
            $"(logic and physics: worst {extras.Max(e => e.Logic):0.00}, median {MedianOf(e => e.Logic):0.00}; 3D submitted: worst {extras.Max(e => e.Draw3d):0.00}, median {MedianOf(e => e.Draw3d):0.00}; present: worst {extras.Max(e => e.Present):0.00}, median {MedianOf(e => e.Present):0.00})";
    }
}
