using CityBus.Engine.Animation;
using CityBus.Engine.Core;

namespace CityBus.Game.Props;

/// <summary>The railway crossing, handled from the bus: the train runs 20 s, then the barriers lift.</summary>
public sealed partial class train : GameComponent
{
    public SceneObject? traain;
    public SceneObject? t_sound;
    public SceneObject? green_light;
    public SceneObject? red_light;
    public SceneObject? m_env;
    public SceneObject? stp_8;
    public Animator? b1;
    public Animator? b2;
}
