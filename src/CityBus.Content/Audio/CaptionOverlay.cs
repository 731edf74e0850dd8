using System.Numerics;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Audio;

/// <summary>
/// Shows the captions of what is sounding (<see cref="AudioSystem.Captions"/>) as stacked lines, each on a
/// dark backing box, at the bottom centre of the window above the driving controls. Add it to a scene
/// with <see cref="AddTo"/>; it follows the run's switch <see cref="AudioSystem.CaptionsOn"/>.
/// The UI is built once; a frame in which no caption comes or goes changes nothing and allocates nothing.
/// </summary>
public sealed class CaptionOverlay : Component
{
    /// <summary>Above the HUD and the level's panels; below the full-window adverts.</summary>
    public const int SortOrder = 950;

    /// <summary>Lines shown at once; with more captions at a time the newest are shown.</summary>
    public const int MaxLines = 4;

    public const float FontSize = 22;
    public const float LineHeight = 36;
    public const float LineGap = 6;

    /// <summary>Distance of the lowest line's bottom edge from the bottom of the window (reference pixels).</summary>
    public const float BottomOffset = 170;

    private readonly UiPanel[] _boxes = new UiPanel[MaxLines];
    private readonly UiLabel[] _labels = new UiLabel[MaxLines];
    private int _shownVersion = -1;
    private bool _shown;
    private bool _subscribed;

    /// <summary>The box of line <paramref name="index"/> (0 the lowest): tests and screenshots read it.</summary>
    public UiPanel Box(int index) => _boxes[index];

    /// <summary>The text of line <paramref name="index"/> (0 the lowest).</summary>
    public UiLabel Label(int index) => _labels[index];

    /// <summary>Lines showing now.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Builds the caption canvas in <paramref name="scene"/>.</summary>
    public static CaptionOverlay AddTo(Scene scene)
    {
        SceneObject root = scene.CreateObject("captions");
        root.AddComponent(new UiCanvas { SortOrder = SortOrder });
        var overlay = new CaptionOverlay();
        for (int i = 0; i < MaxLines; i++)
        {
            SceneObject boxObj = scene.CreateObject($"caption {i}", root);
            var box = boxObj.AddComponent(new UiPanel
            {
                Color = new Color(10, 12, 16, 200),
                CornerRadius = 8,
                // Captions never take a click meant for the controls under them.
                RaycastTarget = false,
            });
            box.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(BottomOffset + i * (LineHeight + LineGap))), new Vector2(200, LineHeight));
            SceneObject labelObj = scene.CreateObject("text", boxObj);
            var label = labelObj.AddComponent(new UiLabel { FontSize = FontSize, Color = new Color(255, 255, 255), Align = TextAlign.Center, Shadow = false });
            label.Stretch();
            boxObj.SetActive(false);
            overlay._boxes[i] = box;
            overlay._labels[i] = label;
        }
        return root.AddComponent(overlay);
    }

    protected override void OnEnabled()
    {
        if (_subscribed) return;
        App.Audio.CaptionsUpdated += Refresh;
        _subscribed = true;
        _shownVersion = -1;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (!_subscribed) return;
        App.Audio.CaptionsUpdated -= Refresh;
        _subscribed = false;
    }

    private void Refresh()
    {
        // Raised by the run's audio, which outlives this scene: a component already gone does nothing.
        if (Owner is null || Owner.IsDestroyed || Scene.IsUnloaded) return;
        AudioSystem audio = App.Audio;
        CaptionTracker captions = audio.Captions;
        bool show = audio.CaptionsShown;
        if (show == _shown && (!show || captions.Version == _shownVersion)) return;
        _shown = show;
        _shownVersion = captions.Version;
        int count = show ? Math.Min(captions.Count, MaxLines) : 0;
        int first = captions.Count - count;
        for (int i = 0; i < MaxLines; i++)
        {
            UiPanel box = _boxes[i];
            if (i >= count)
            {
                if (box.Owner.ActiveSelf) box.Owner.SetActive(false);
                continue;
            }
            // Line 0 is the lowest and holds the newest caption; older ones stack above it.
            string text = captions[first + count - 1 - i];
            UiLabel label = _labels[i];
            if (!ReferenceEquals(label.Text, text))
            {
                label.Text = text;
                box.SizeDelta = new Vector2(BoxWidth(text), LineHeight);
            }
            if (!box.Owner.ActiveSelf) box.Owner.SetActive(true);
        }
        ShownCount = count;
    }

    /// <summary>A width that fits the text in the game's sans-serif font, with a margin.</summary>
    private static float BoxWidth(string text) => MathF.Min(1000, text.Length * FontSize * 0.48f + 32);
}
