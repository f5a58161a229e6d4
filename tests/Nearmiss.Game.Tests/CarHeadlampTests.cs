/*
 * Loads a road scene and checks that the beams listed by the player's HeadlampSwitch start on or
 * off as that scene requires, then flips the low beam flag and expects them to follow within one
 * frame.
 */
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
        var world = new GameWorld();
        SceneManager.LoadSceneNow(buildIndex);
        world.Frames(2);
        var beams = world.Controller.player.GetComponent<HeadlampSwitch>().beams;
        Assert.NotEmpty(beams);
        Assert.All(beams, b => Assert.Equal(lit, b.enabled));

        world.Car.lowBeamHeadLightsOn = !lit;
        world.Frame();
        Assert.All(beams, b => Assert.Equal(!lit, b.enabled));
    }
}
