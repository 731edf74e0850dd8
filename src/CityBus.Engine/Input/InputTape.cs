using System.Numerics;
using System.Text;
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Engine.Input;

/// <summary>
/// Where the run's input is recorded or played back from. The frame loop calls it at fixed points: at the
/// start of a frame (the frame's length and what the host wrote), wherever scripted actions take effect,
/// and where on-screen buttons are pressed by scripts.
/// </summary>
public interface IInputTape
{
    /// <summary>True when the tape plays back (every outside source is then replaced by it).</summary>
    bool Plays { get; }

    /// <summary>The start of a frame, after the host wrote its input; returns the frame's length to run.</summary>
    double BeginFrame(App app, double realSeconds);

    /// <summary>Recording: a scripted action took a new value at <paramref name="point"/>.</summary>
    void ScriptedChanged(byte point, GameAction action, float value);

    /// <summary>Recording: a script pressed <paramref name="button"/> in this frame's pointer handling.</summary>
    void Pressed(UiButton button);

    /// <summary>Playing: the scripted actions as recorded at <paramref name="point"/>.</summary>
    void ApplyScripted(byte point, float[] scripted);

    /// <summary>Playing: the buttons scripts pressed in this frame.</summary>
    void TakePresses(List<UiButton> into);
}

/// <summary>The fixed points of a frame where scripted input takes effect; physics ticks are 0 up to <see cref="FrameStart"/>.</summary>
public static class InputPoints
{
    public const byte FrameStart = 250, AfterFrameTicks = 251, AfterSequences = 252;
}

/// <summary>
/// A run's input as a compact stream: per frame its length, the host's actions that changed, the
/// steering axis, the pointer, the keys that went down, the focus and the viewport, then the scripted
/// changes and button presses made during it. Values are kept as their exact bits.
/// </summary>
public sealed class InputTrack
{
    internal const byte FrameTag = 1, ScriptedTag = 2, PressTag = 3;

    private readonly MemoryStream _bytes;
    private readonly List<int> _frameOffsets = new();
    private readonly List<long> _frameStarts = new();

    public InputTrack() => _bytes = new MemoryStream();

    private InputTrack(byte[] bytes, List<int> offsets, List<long> starts)
    {
        _bytes = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        _frameOffsets = offsets;
        _frameStarts = starts;
    }

    /// <summary>Frames recorded.</summary>
    public int FrameCount => _frameOffsets.Count;

    /// <summary>Bytes the stream holds.</summary>
    public long Length => _bytes.Length;

    /// <summary>The real time (clock ticks, as the game counts it) at which frame <paramref name="index"/> began.</summary>
    public long FrameStart(int index) => _frameStarts[index];

    internal BinaryWriter Writer() => new(_bytes, Encoding.UTF8, leaveOpen: true);

    internal void MarkFrame(long realTicks)
    {
        _frameOffsets.Add((int)_bytes.Length);
        _frameStarts.Add(realTicks);
    }

    /// <summary>The stream's bytes up to the end of frame <paramref name="frames"/> - 1.</summary>
    public byte[] ToArray(int frames)
    {
        int end = frames >= FrameCount ? (int)_bytes.Length : _frameOffsets[frames];
        byte[] all = _bytes.GetBuffer();
        return all.AsSpan(0, end).ToArray();
    }

    /// <summary>Reads a stream written by <see cref="ToArray"/>; null with the reason when it is not well formed.</summary>
    public static InputTrack? Read(byte[] bytes, out string? problem)
    {
        problem = null;
        var offsets = new List<int>();
        var starts = new List<long>();
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                int at = (int)r.BaseStream.Position;
                byte tag = r.ReadByte();
                switch (tag)
                {
                    case FrameTag:
                        offsets.Add(at);
                        starts.Add(0);
                        FrameFields.Skip(r);
                        break;
                    case ScriptedTag:
                        if (offsets.Count == 0) throw new InvalidDataException("input before the first frame");
                        r.ReadByte();
                        if (r.ReadByte() >= InputState.Count) throw new InvalidDataException("an unknown action");
                        r.ReadSingle();
                        break;
                    case PressTag:
                        if (offsets.Count == 0) throw new InvalidDataException("input before the first frame");
                        r.ReadString();
                        break;
                    default:
                        throw new InvalidDataException($"an unknown record {tag} at byte {at}");
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException)
        {
            problem = e is EndOfStreamException ? "the input stream ends in the middle of a frame" : e.Message;
            return null;
        }
        return new InputTrack(bytes, offsets, starts);
    }

    /// <summary>A reader from the first frame.</summary>
    internal BinaryReader Reader() => new(new MemoryStream(_bytes.GetBuffer(), 0, (int)_bytes.Length, writable: false), Encoding.UTF8);
}

/// <summary>The fields of a frame record and the flags that say which follow.</summary>
internal static class FrameFields
{
    public const byte Seconds = 1, Values = 2, Axis = 4, Pointer = 8, PointerDown = 16, Names = 32, Viewport = 64, Unfocused = 128;

    public static void Skip(BinaryReader r)
    {
        byte flags = r.ReadByte();
        if ((flags & Seconds) != 0) r.ReadDouble();
        if ((flags & Values) != 0)
        {
            int n = r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++)
            {
                if (r.ReadByte() >= InputState.Count) throw new InvalidDataException("an unknown action");
                r.ReadSingle();
            }
        }
        if ((flags & Axis) != 0) r.ReadSingle();
        if ((flags & Pointer) != 0) { r.ReadSingle(); r.ReadSingle(); }
        if ((flags & Names) != 0) { r.ReadString(); r.ReadString(); }
        if ((flags & Viewport) != 0) { r.ReadSingle(); r.ReadSingle(); }
    }
}

/// <summary>Records a run's input into an <see cref="InputTrack"/>, from its first frame.</summary>
public sealed class InputRecorder : IInputTape
{
    private readonly BinaryWriter _w;
    private readonly float[] _last = new float[InputState.Count];
    private double _lastSeconds = double.NaN;
    private float _lastAxis;
    private Vector2 _lastPointer;
    private Vector2 _lastViewport = UiSystem.ReferenceSize;

    public InputRecorder()
    {
        Track = new InputTrack();
        _w = Track.Writer();
    }

    public InputTrack Track { get; }

    public bool Plays => false;

    /// <summary>Frames recorded so far (each complete once the next begins, or the run ends).</summary>
    public int Frames => Track.FrameCount;

    public double BeginFrame(App app, double realSeconds)
    {
        InputState input = app.Input;
        // The clock has not advanced yet: the frame starts at the real time reached so far.
        Track.MarkFrame(app.Clock.RealTicks);
        byte flags = 0;
        if (BitConverter.DoubleToInt64Bits(realSeconds) != BitConverter.DoubleToInt64Bits(_lastSeconds)) flags |= FrameFields.Seconds;
        int changed = 0;
        for (int i = 0; i < _last.Length; i++)
            if (!Same(input.HostValue((GameAction)i), _last[i])) changed++;
        if (changed > 0) flags |= FrameFields.Values;
        if (!Same(input.SteerAxis, _lastAxis)) flags |= FrameFields.Axis;
        if (!Same(input.PointerPosition.X, _lastPointer.X) || !Same(input.PointerPosition.Y, _lastPointer.Y)) flags |= FrameFields.Pointer;
        if (input.PointerDown) flags |= FrameFields.PointerDown;
        if (input.PressedKeyName is not null || input.PressedPadButtonName is not null) flags |= FrameFields.Names;
        Vector2 viewport = app.Ui.Viewport;
        if (!Same(viewport.X, _lastViewport.X) || !Same(viewport.Y, _lastViewport.Y)) flags |= FrameFields.Viewport;
        if (!input.WindowFocused) flags |= FrameFields.Unfocused;

        _w.Write(InputTrack.FrameTag);
        _w.Write(flags);
        if ((flags & FrameFields.Seconds) != 0) _w.Write(realSeconds);
        if ((flags & FrameFields.Values) != 0)
        {
            _w.Write7BitEncodedInt(changed);
            for (int i = 0; i < _last.Length; i++)
            {
                float v = input.HostValue((GameAction)i);
                if (Same(v, _last[i])) continue;
                _w.Write((byte)i);
                _w.Write(v);
                _last[i] = v;
            }
        }
        if ((flags & FrameFields.Axis) != 0) _w.Write(input.SteerAxis);
        if ((flags & FrameFields.Pointer) != 0)
        {
            _w.Write(input.PointerPosition.X);
            _w.Write(input.PointerPosition.Y);
        }
        if ((flags & FrameFields.Names) != 0)
        {
            _w.Write(input.PressedKeyName ?? "");
            _w.Write(input.PressedPadButtonName ?? "");
        }
        if ((flags & FrameFields.Viewport) != 0)
        {
            _w.Write(viewport.X);
            _w.Write(viewport.Y);
        }
        _lastSeconds = realSeconds;
        _lastAxis = input.SteerAxis;
        _lastPointer = input.PointerPosition;
        _lastViewport = viewport;
        return realSeconds;
    }

    public void ScriptedChanged(byte point, GameAction action, float value)
    {
        _w.Write(InputTrack.ScriptedTag);
        _w.Write(point);
        _w.Write((byte)action);
        _w.Write(value);
    }

    public void Pressed(UiButton button)
    {
        _w.Write(InputTrack.PressTag);
        _w.Write(ButtonPaths.Of(button));
    }

    public void ApplyScripted(byte point, float[] scripted) { }

    public void TakePresses(List<UiButton> into) { }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>
/// Plays an <see cref="InputTrack"/> back: each frame runs with the recorded length and the recorded
/// host input, viewport and focus; scripted actions and button presses come back at the same points.
/// </summary>
public sealed class InputPlayer : IInputTape
{
    private readonly BinaryReader _r;
    private readonly float[] _values = new float[InputState.Count];
    private readonly List<(byte Point, byte Action, float Value)> _scripted = new();
    private readonly List<string> _presses = new();
    private App? _app;
    private double _seconds;
    private float _axis;
    private Vector2 _pointer;
    private Vector2 _viewport = UiSystem.ReferenceSize;
    private int _next;

    public InputPlayer(InputTrack track)
    {
        Track = track;
        _r = track.Reader();
    }

    public InputTrack Track { get; }

    public bool Plays => true;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    /// <summary>True once every recorded frame has run.</summary>
    public bool Finished => _next >= Track.FrameCount;

    /// <summary>Buttons the recording pressed that this run could not find (the runs have gone apart).</summary>
    public List<string> Missing { get; } = new();

    public double BeginFrame(App app, double realSeconds)
    {
        _app = app;
        InputState input = app.Input;
        _scripted.Clear();
        _presses.Clear();
        if (Finished)
        {
            // Past the end nothing is held: the game runs on as if left alone.
            for (int i = 0; i < _values.Length; i++) input.SetHostValue((GameAction)i, 0);
            return realSeconds;
        }
        if (_r.ReadByte() != InputTrack.FrameTag) throw new InvalidDataException("the input stream is out of step");
        byte flags = _r.ReadByte();
        if ((flags & FrameFields.Seconds) != 0) _seconds = _r.ReadDouble();
        if ((flags & FrameFields.Values) != 0)
        {
            int n = _r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++)
            {
                byte a = _r.ReadByte();
                _values[a] = _r.ReadSingle();
            }
        }
        if ((flags & FrameFields.Axis) != 0) _axis = _r.ReadSingle();
        if ((flags & FrameFields.Pointer) != 0) _pointer = new Vector2(_r.ReadSingle(), _r.ReadSingle());
        string? key = null, pad = null;
        if ((flags & FrameFields.Names) != 0)
        {
            key = _r.ReadString();
            pad = _r.ReadString();
        }
        if ((flags & FrameFields.Viewport) != 0) _viewport = new Vector2(_r.ReadSingle(), _r.ReadSingle());

        for (int i = 0; i < _values.Length; i++) input.SetHostValue((GameAction)i, _values[i]);
        input.SteerAxis = _axis;
        input.PointerPosition = _pointer;
        input.PointerDown = (flags & FrameFields.PointerDown) != 0;
        input.PressedKeyName = string.IsNullOrEmpty(key) ? null : key;
        input.PressedPadButtonName = string.IsNullOrEmpty(pad) ? null : pad;
        input.WindowFocused = (flags & FrameFields.Unfocused) == 0;
        if (app.Ui.Viewport != _viewport) app.Ui.SetViewport(_viewport.X, _viewport.Y);

        // The frame's scripted changes and presses follow its record.
        while (_r.BaseStream.Position < _r.BaseStream.Length)
        {
            long at = _r.BaseStream.Position;
            int tag = _r.BaseStream.ReadByte();
            if (tag == InputTrack.FrameTag)
            {
                _r.BaseStream.Position = at;
                break;
            }
            if (tag == InputTrack.ScriptedTag) _scripted.Add((_r.ReadByte(), _r.ReadByte(), _r.ReadSingle()));
            else if (tag == InputTrack.PressTag) _presses.Add(_r.ReadString());
            else throw new InvalidDataException("the input stream is out of step");
        }
        _next++;
        return _seconds;
    }

    public void ScriptedChanged(byte point, GameAction action, float value) { }

    public void Pressed(UiButton button) { }

    public void ApplyScripted(byte point, float[] scripted)
    {
        for (int i = 0; i < _scripted.Count; i++)
            if (_scripted[i].Point == point) scripted[_scripted[i].Action] = _scripted[i].Value;
    }

    public void TakePresses(List<UiButton> into)
    {
        if (_app is null) return;
        foreach (string path in _presses)
        {
            if (ButtonPaths.Find(_app, path) is { } button) into.Add(button);
            else
            {
                Missing.Add(path);
                _app.Log.Warning($"Replay: frame {_next - 1} pressed '{path}', which this run does not have; the replay has gone its own way.");
            }
        }
        _presses.Clear();
    }
}

/// <summary>Names an on-screen button by where it sits: its scene, then each object's name (with its place among namesakes).</summary>
public static class ButtonPaths
{
    public static string Of(UiButton button)
    {
        var parts = new List<string>();
        for (SceneObject? o = button.Owner; o is not null; o = o.Parent)
        {
            IReadOnlyList<SceneObject> siblings = o.Parent?.Children ?? o.Scene.Roots;
            int index = 0;
            foreach (SceneObject s in siblings)
            {
                if (ReferenceEquals(s, o)) break;
                if (s.Name == o.Name) index++;
            }
            parts.Add(index == 0 ? o.Name : o.Name + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        parts.Add(button.Owner.Scene.IsKeptScene ? "(kept)" : button.Owner.Scene.Name);
        parts.Reverse();
        return string.Join('/', parts.Select(p => p.Replace("/", "//", StringComparison.Ordinal)));
    }

    public static UiButton? Find(App app, string path)
    {
        foreach (Scene? scene in new[] { app.Scenes.Kept, app.Scenes.Active })
        {
            if (scene is null) continue;
            string prefix = (scene.IsKeptScene ? "(kept)" : scene.Name) + "/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (SceneObject root in scene.Roots)
                if (Search(root, path) is { } hit) return hit;
        }
        return null;
    }

    private static UiButton? Search(SceneObject o, string path)
    {
        if (o.GetComponent<UiButton>() is { } b && Of(b) == path) return b;
        foreach (SceneObject child in o.Children)
            if (Search(child, path) is { } hit) return hit;
        return null;
    }
}
