using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

public class CarHeadlampTests
{
    [Theory]
    [InlineData(RoadScenes.HighwayBuildIndex, false)]   // by day the beams stay off
    [InlineData(RoadScenes.RainyBuildIndex, true)]
    [InlineData(RoadScenes.CityNightBuildIndex, true)]
    public void Head_lamp_beams_follow_the_low_beam_switch(int buildIndex, bool lit)
    {
        var world = new RaceWorld();
        SceneManager.LoadSceneNow(buildIndex);
        world.Step(2);
        var beams = HeadBeams(world.Controller.player);
        Assert.Equal(2, beams.Length);
        world.Step(30);
        Assert.All(beams, b => Assert.Equal(lit ? 0.6f : 0f, b.intensity, 2));

        world.Car.lowBeamHeadLightsOn = !lit;
        world.Step(30);
        Assert.All(beams, b => Assert.Equal(lit ? 0f : 0.6f, b.intensity, 2));
    }

    private static Light[] HeadBeams(GameObject car) => Array.ConvertAll(
        Array.FindAll(car.GetComponentsInChildren<Mobr_Light>(), l => l.lightType == Mobr_Light.LightType.HeadLight),
        l => l.GetComponent<Light>());
}
