using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.UI;

namespace CityBus.Content.Level.Hud;

/// <summary>
/// The level's keys, through the HUD's own buttons: a pressed action clicks the button it belongs to,
/// so keys, the pointer and the autopilot all go through the same door, and a button that is hidden or
/// not interactable does nothing whichever way it is pressed. While one of the level's panels is up the
/// cockpit keys rest and the panel takes the keyboard (Enter its main button, Esc its back button, the
/// arrow keys move the focus); Esc or P pauses the drive. Each button's key cap shows the key bound now.
/// </summary>
public sealed class LevelHudKeys : Component
{
    private readonly List<(GameAction Action, UiButton Button)> _clicks = new();
    private readonly List<KeyCap> _caps = new();
    private readonly List<SceneObject> _panels = new();
    private int _capsVersion = -1;
    private bool _panelWasUp;
    private SceneObject? _topPanel;

    /// <summary>The HUD canvas: it takes the arrow keys only while a panel is up (otherwise they drive).</summary>
    public UiCanvas? Canvas { get; set; }

    /// <summary>Clicked by the pause action (P) and by the back action (Esc) while no panel is up.</summary>
    public UiButton? PauseButton { get; set; }

    public SceneObject? PausePanel { get; set; }

    /// <summary>Clicked by the pause action while the pause panel is up.</summary>
    public UiButton? ResumeButton { get; set; }

    /// <summary>The horn, held while its key is held.</summary>
    public HoldButton? Horn { get; set; }

    /// <summary>Called when the brake action goes down (the squeal), as the brake pedal's press does.</summary>
    public Action? BrakePressed { get; set; }

    /// <summary>Whether one of the level's panels is up now.</summary>
    public bool AnyPanelUp => TopPanel() is not null;

    /// <summary>
    /// Pauses the drive as the pause button does, when that button is there to press and no panel is up
    /// (the help key and a window losing focus come this way). True when it paused.
    /// </summary>
    public bool PauseDrive()
    {
        if (AnyPanelUp || PauseButton is not { IsActiveAndEnabled: true, Interactable: true } pause || !pause.Owner.ActiveInHierarchy) return false;
        pause.Click();
        return true;
    }

    /// <summary>A key press of <paramref name="action"/> clicks <paramref name="button"/>.</summary>
    public void Bind(GameAction action, UiButton button) => _clicks.Add((action, button));

    /// <summary>A key cap (a small label on a button) showing the key of one or two actions ("P/Esc").</summary>
    public void AddCap(UiLabel label, GameAction action, GameAction? second = null) => _caps.Add(new KeyCap(label, action, second));

    /// <summary>A panel that takes the keyboard while it is up; later ones are drawn on top.</summary>
    public void AddPanel(SceneObject panel) => _panels.Add(panel);

    public IReadOnlyList<(GameAction Action, UiButton Button)> Bindings => _clicks;

    protected override void FrameTick()
    {
        InputState input = App.Input;
        if (input.KeyLabelsVersion != _capsVersion) RefreshCaps(input);

        SceneObject? top = TopPanel();
        bool panelUp = top is not null;
        if (Canvas is not null) Canvas.Navigable = panelUp;
        if (top != _topPanel)
        {
            _topPanel = top;
            // The new screen's main button takes the focus, shown, so Enter's target is plain to see.
            if (top?.GetComponent<UiFocusScope>() is { DefaultFocus: { } main }) App.Ui.Navigation.Focus(main);
        }

        // A key that went down while a panel was up (or on the frame it closed) belongs to the panel.
        bool cockpit = !panelUp && !_panelWasUp;
        if (cockpit)
        {
            for (int i = 0; i < _clicks.Count; i++)
            {
                var (action, button) = _clicks[i];
                if (input.WasPressed(action)) button.Click();
            }
            if (input.WasPressed(GameAction.Back)) PauseButton?.Click();
            if (input.WasPressed(GameAction.Brake)) BrakePressed?.Invoke();
        }
        else if (_panelWasUp && top is not null && top == PausePanel && input.WasPressed(GameAction.Pause))
            ResumeButton?.Click();

        // The horn sounds while its key is held; a hold begun before a panel came up still ends on release.
        Horn?.SetKeyHeld(input.IsDown(GameAction.Horn) && (cockpit || Horn.IsHeld));
        _panelWasUp = panelUp;
    }

    private SceneObject? TopPanel()
    {
        for (int i = _panels.Count - 1; i >= 0; i--)
            if (_panels[i].ActiveInHierarchy) return _panels[i];
        return null;
    }

    private void RefreshCaps(InputState input)
    {
        _capsVersion = input.KeyLabelsVersion;
        for (int i = 0; i < _caps.Count; i++)
        {
            KeyCap cap = _caps[i];
            string first = input.KeyLabel(cap.Action);
            string second = cap.Second is { } s ? input.KeyLabel(s) : "";
            string text = first.Length == 0 ? second : second.Length == 0 ? first : first + "/" + second;
            cap.Label.Text = text;
            // A cap sits on its own small backing: without a key there is nothing to show.
            SceneObject holder = cap.Label.Owner.Parent ?? cap.Label.Owner;
            holder.SetActive(text.Length > 0);
            // Wide enough for the text: about 8 reference px per character at the cap's size.
            float width = 14 + 8 * text.Length;
            cap.Label.SizeDelta = new System.Numerics.Vector2(width, cap.Label.SizeDelta.Y);
            if (holder.GetComponent<UiPanel>() is { } back) back.SizeDelta = new System.Numerics.Vector2(width, back.SizeDelta.Y);
        }
    }

    private readonly record struct KeyCap(UiLabel Label, GameAction Action, GameAction? Second);
}
