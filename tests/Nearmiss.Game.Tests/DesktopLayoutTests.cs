using Nearmiss.Game.content;
using Nearmiss.Game.golf;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Xunit.Abstractions;

namespace Nearmiss.Game.Tests;

public class DesktopLayoutTests
{
    private readonly ITestOutputHelper _out;
    public DesktopLayoutTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1100, 500 }, { 2560, 1080 },
    };

    private void AssertClean(string screen, List<string> all)
    {
        var faults = InterfaceLayout.Faults();
        foreach (var f in faults) all.Add(screen + ": " + f);
    }

    private void Report(List<string> all)
    {
        foreach (var f in all) _out.WriteLine(f);
        Assert.True(all.Count == 0, string.Join("\n", all));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_menu_panel_fits_the_window_without_overlaps(int width, int height)
    {
        var world = new RaceWorld();
        Screen.SetSize(width, height);
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Step(2);
        var menu = Zarn_MainMenuHandler.Instance;
        var all = new List<string>();
        AssertClean("garage", all);
        foreach (var panel in new[] { menu.modsSelectionMenu, menu.sceneSelectionMenu, menu.coinsMenu, menu.creditsMenu, menu.optionsMenu })
        {
            menu.EnableMenu(panel);
            world.Step(2);
            AssertClean(panel.name, all);
        }
        Report(all);
    }
}
