using System.Runtime.CompilerServices;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.UI;

namespace CityBus.Game.Level;

/// <summary>
/// The steps of a scene component on its hand-wired fields. A field the scene left empty is a content
/// fault, but it must not end a drive: the step that needs it is skipped and the field is named in the
/// log once per component, so a broken scene shows up in the log instead of as a crash mid-level.
/// Field names come from the call site, so a guarded call costs no allocation.
/// </summary>
internal sealed class Wiring
{
    private readonly Component _owner;
    private HashSet<string>? _reported;

    public Wiring(Component owner) => _owner = owner;

    /// <summary>True when the field is wired; otherwise warns once about it.</summary>
    public bool Has<T>(T? field, [CallerArgumentExpression(nameof(field))] string name = "") where T : class
    {
        if (field is not null) return true;
        Missing(name);
        return false;
    }

    public void Missing(string name)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_reported.Add(name)) return;
        _owner.App.Log.Warning($"{_owner.GetType().Name} on '{_owner.Owner.Name}': '{name}' is not wired; its step is skipped.");
    }

    public void SetActive(SceneObject? obj, bool active, [CallerArgumentExpression(nameof(obj))] string name = "")
    {
        if (Has(obj, name)) obj!.SetActive(active);
    }

    public void Play(SoundSource? sound, [CallerArgumentExpression(nameof(sound))] string name = "")
    {
        if (Has(sound, name)) sound!.Play();
    }

    public void Stop(SoundSource? sound, [CallerArgumentExpression(nameof(sound))] string name = "")
    {
        if (Has(sound, name)) sound!.Stop();
    }

    public void SetText(UiLabel? label, string text, [CallerArgumentExpression(nameof(label))] string name = "")
    {
        if (Has(label, name)) label!.Text = text;
    }

    public void SetInteractable(UiButton? button, bool interactable, [CallerArgumentExpression(nameof(button))] string name = "")
    {
        if (Has(button, name)) button!.Interactable = interactable;
    }

    public void SetEnabled(Animator? animator, bool enabled, [CallerArgumentExpression(nameof(animator))] string name = "")
    {
        if (Has(animator, name)) animator!.Enabled = enabled;
    }

    /// <summary>Gives <paramref name="target"/> the world position, then the world rotation, of <paramref name="marker"/>.</summary>
    public void PlaceAt(SceneObject? target, SceneObject? marker,
        [CallerArgumentExpression(nameof(target))] string targetName = "",
        [CallerArgumentExpression(nameof(marker))] string markerName = "")
    {
        if (!Has(target, targetName) || !Has(marker, markerName)) return;
        target!.Transform.Position = marker!.Transform.Position;
        target.Transform.Rotation = marker.Transform.Rotation;
    }
}
