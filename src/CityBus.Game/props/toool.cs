using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.UI;

namespace CityBus.Game.Props;

/// <summary>The toll booths of a pick route, handled from the bus: hold, pay or watch an advert, barrier up.</summary>
public sealed partial class toool : GameComponent
{
    public Animator? tool_ani1, tool_ani2, tool_ani3, tool_ani4, tool_ani5, tool_ani6, tool_ani7, tool_ani8, tool_ani9;
    public SoundSource? cash_sound;
    public SoundSource? door_sound;
    public SceneObject? tool_panel;
    public SceneObject? ad_loading_panel;
    public SceneObject? conformation_panel;
    public UiLabel? ad_txt;
}
