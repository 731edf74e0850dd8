using CityBus.Engine.Core;
using CityBus.Engine.Rendering;

namespace CityBus.Game.Props;

/// <summary>Lighting and sky by level, and the bus placed on the level's start marker.</summary>
public sealed partial class spoin : GameComponent
{
    public List<SkyMaterial> skybox1 = new();
    public SceneObject? myplayer;
    public SceneObject? pk_sp1, pk_sp2, pk_sp3, pk_sp4, pk_sp5, pk_sp6, pk_sp7, pk_sp8, pk_sp9, pk_sp10;
    public SceneObject? pr_sp1, pr_sp2, pr_sp3, pr_sp4, pr_sp5, pr_sp6, pr_sp7, pr_sp8, pr_sp9, pr_sp10;
    public SceneObject? city;
    public SceneObject? mountains;
    public SceneObject? trafic;
    public Light? d_light;
}
