using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

/// <summary>
/// The lock images of a level list: once, when the list first becomes active, the images over the open
/// levels are hidden. Entry 0 stands for level 1, which is always open, and is never touched.
/// </summary>
public abstract class LevelLockImages : GameComponent
{
    /// <summary>In level order: entry k - 1 is the lock image over level k's button.</summary>
    public SceneObject?[] levels = [];

    /// <summary>The stored unlock key the list reads.</summary>
    protected abstract string UnlockKey { get; }

    protected override void SceneStart() => unlock(Math.Min(Store.GetInt(UnlockKey), Modes.LevelsPerMode));

    /// <summary>Hides the lock images of levels 2 to <paramref name="a"/>.</summary>
    public void unlock(int a)
    {
        if (levels.Length < Modes.LevelsPerMode)
            App.Log.Warning($"{GetType().Name} on '{Owner.Name}' has {levels.Length} lock images for {Modes.LevelsPerMode} levels.");
        for (int k = 2; k <= a && k <= levels.Length; k++) levels[k - 1]?.SetActive(false);
    }
}

/// <summary>The pick level list's lock images, by "levels".</summary>
public sealed class picklevellockimg : LevelLockImages
{
    protected override string UnlockKey => StoredKeys.PickUnlock;
}

/// <summary>The parking level list's lock images, by "levelss".</summary>
public sealed class parkinglevelockimg : LevelLockImages
{
    protected override string UnlockKey => StoredKeys.ParkingUnlock;
}
