using CityBus.Game.Flow;
using CityBus.Engine.Physics;
using CityBus.Game.Platform;

namespace CityBus.Game.Props;

/// <summary>Pauses a spline-driven traffic car while a "backcube" object overlaps this object's collider.</summary>
public sealed class splinstop : GameComponent
{
    /// <summary>The follower that is paused and resumed.</summary>
    public ISplinePathFollower? stp;

    protected override void TriggerBegin(in Contact contact)
    {
        if (contact.OtherTag == Tags.TrafficHold) stp?.Pause(0);
    }

    protected override void TriggerEnd(in Contact contact)
    {
        if (contact.OtherTag == Tags.TrafficHold) stp?.Resume();
    }
}
