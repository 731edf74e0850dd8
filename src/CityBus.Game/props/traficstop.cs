using CityBus.Game.Flow;
using CityBus.Engine.Physics;
using CityBus.Game.Platform;

namespace CityBus.Game.Props;

/// <summary>
/// Holds an agent-driven traffic car while a "backcube" object overlaps this object's collider and lets
/// it go at speed 5 when one leaves. The hold is not counted: the hold lives in the follower.
/// </summary>
public sealed class traficstop : GameComponent
{
    /// <summary>The follower that is held and released.</summary>
    public IAgentPathFollower? stp;

    /// <summary>Wired in the scene; no step uses it.</summary>
    public IAgentPathFollower? d;

    protected override void TriggerBegin(in Contact contact)
    {
        if (contact.OtherTag != Tags.TrafficHold || stp is null) return;
        stp.IsWaiting = true;
        stp.Speed = 0;
    }

    protected override void TriggerEnd(in Contact contact)
    {
        if (contact.OtherTag != Tags.TrafficHold || stp is null) return;
        stp.IsWaiting = false;
        stp.Speed = 5;
    }
}
