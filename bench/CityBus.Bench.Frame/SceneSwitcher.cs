using CityBus.Engine.Core;

namespace CityBus.Bench.Frame;

/// <summary>
/// Switches a scenery set (an object of the active scene, found by name) off and on every 30 frames,
/// as the route events of a level do mid-drive, and keeps the worst of the two frames after each
/// switch (the one that re-batches and the one that may upload) beside the worst of the others.
/// </summary>
internal sealed class SceneSwitcher(App app, string name)
{
    private const int Every = 30, Switches = 8;
    private double _worstSwitch, _worstOther;
    private int _done;
    private bool _missing;
    private SceneObject? _set;

    public int Frames => Every * Switches + 2;

    public void AfterFrame(int frame, double seconds)
    {
        double ms = seconds * 1000;
        if (frame > 0 && (frame - 1) % Every <= 1 && _done > 0) _worstSwitch = Math.Max(_worstSwitch, ms);
        else if (frame > 0) _worstOther = Math.Max(_worstOther, ms);
        if (frame % Every != 0 || _done >= Switches) return;
        _set ??= app.Scenes.Active?.Find(name);
        if (_set is null)
        {
            _missing = true;
            return;
        }
        _set.SetActive(!_set.ActiveSelf);
        _done++;
    }

    public string Report() => _missing
        ? $"scenery switch: no object '{name}' in the scene"
        : $"scenery switch of '{name}' ({_done} switches, off and on): worst frame after a switch {_worstSwitch:0.00} ms, worst other frame {_worstOther:0.00} ms";
}
