using CityBus.Engine.Scenes;

namespace CityBus.Content.Sandbox;

/// <summary>The corners of the sandbox that each subsystem adds (driving, adverts).</summary>
internal static class SandboxExtras
{
    public static void AddAll(Scene scene)
    {
        SandboxDriving.Add(scene);
        SandboxAds.Add(scene);
        SandboxEffects.Add(scene);
    }
}
