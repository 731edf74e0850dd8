using CityBus.Content.Building;
using CityBus.Content.City;
using CityBus.Content.Levels;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.LevelContent;

public class CityTests
{
    private static int Renderers(SceneObject set)
    {
        var list = new List<MeshRenderer>();
        set.GetComponentsInChildren(list);
        return list.Count;
    }

    [Fact]
    public void The_shipped_plan_gives_every_scenery_set_its_own_buildings()
    {
        var log = new CapturingLog();
        CityLayout layout = CityLayout.Load(Path.Combine(LevelFiles.DefaultFolder, "city.json"), log.GameLog);
        Assert.Empty(log.At(LogLevel.Error));
        Assert.NotSame(CityLayout.Default, layout);
        CitySets sets = null!;
        using TestRun run = TestRun.Create().Scene("city", s => sets = CityGenerator.Build(s, layout, new Palette())).Start();
        foreach (SceneObject set in new[] { sets.Streets, sets.City, sets.MEnv, sets.NewEnv, sets.Stooop, sets.Mountains, sets.FloorCube })
            Assert.True(Renderers(set) > 0, $"'{set.Name}' is empty");
        // The same plan and seed give the same city.
        CitySets again = null!;
        using TestRun second = TestRun.Create().Scene("city", s => again = CityGenerator.Build(s, layout, new Palette())).Start();
        Assert.Equal(Renderers(sets.City), Renderers(again.City));
        Assert.Equal(sets.City.Children[40].Transform.Position, again.City.Children[40].Transform.Position);
    }

    [Theory]
    [InlineData("{ \"avenues\": [ { \"at\": 0 } ], \"streets\": [], \"bounds\": [0, 0, 10, 10] }", "there must be avenues and streets")]
    [InlineData("{ \"avenues\": 3 }", "avenues")]
    [InlineData("{ \"avenues\": [ { \"at\": 0, \"width\": 0 } ], \"streets\": [ { \"at\": 0 } ] }", "avenues[0].width")]
    [InlineData("{ \"bounds\": [10, 0, -10, 10], \"avenues\": [ { \"at\": 0 } ], \"streets\": [ { \"at\": 0 } ] }", "bounds")]
    [InlineData("{ \"seed\": 1, \"colour\": \"red\" }", "colour")]
    public void A_broken_city_plan_is_logged_and_the_built_in_plan_is_used(string text, string said)
    {
        string path = Path.Combine(Path.GetTempPath(), $"citybus-city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            var log = new CapturingLog();
            Assert.Same(CityLayout.Default, CityLayout.Load(path, log.GameLog));
            string error = Assert.Single(log.At(LogLevel.Error));
            Assert.Contains(Path.GetFileName(path), error);
            Assert.Contains(said, error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
