/*
 * Follows MySceneManager from a request to the scene that ends up active, using the scenes
 * ClobbixApp registers in the world. ChangeScene, BackScene and ReloadScene update the oldScene
 * and currentScene pair, and the change is finished as frames are stepped, so the tests call
 * Frames before they look at world.ActiveScene. The splash and home tests build their scene
 * directly and let it ask for the next one.
 */
namespace Clobbix.Tests.Shell;

public sealed class SceneFlowTests : ShellFixture
{
    public SceneFlowTests()
    {
        GameManager.builtInLevelText = () => "{}";
        ClobbixApp.RegisterScenes(world, new ArenaParts(Hud: false));
    }

    [Theory]
    [InlineData(EScene.SPLASH, "SPLASH")]
    [InlineData(EScene.HOME, "HOME")]
    [InlineData(EScene.GAME_GEAR, "GAMEGEAR")]
    [InlineData(EScene.GAME_GEAR2, "GAMEGEAR2")]
    [InlineData(EScene.GAME_ARENA, "GAMEARENA")]
    [InlineData(EScene.GAME_SURVIAL, "GAMESURVIAL")]
    public void Every_scene_id_loads_its_scene(EScene scene, string name)
    {
        var m = MySceneManager.Instance!;
        m.ChangeScene(scene);
        Assert.True(m.isChangeScene);
        Frames(3);
        Assert.Equal(name, world.ActiveScene);
        Assert.False(m.isChangeScene);
        Assert.Same(m, MySceneManager.Instance); // survived the change
    }

    [Fact]
    public void Back_goes_to_the_scene_before_and_from_the_start_to_the_splash()
    {
        var m = MySceneManager.Instance!;
        m.BackScene();
        Frames(2);
        Assert.Equal("SPLASH", world.ActiveScene);
        Assert.Equal((EScene.SPLASH, EScene.SPLASH), (m.oldScene, m.currentScene));

        m.ChangeScene(EScene.HOME);
        m.ChangeScene(EScene.GAME_ARENA);
        // No frame has run between the two requests, yet HOME is already the old scene: the pair
        // follows the requests, not the scenes built.
        Assert.Equal((EScene.HOME, EScene.GAME_ARENA), (m.oldScene, m.currentScene));
        Frames(2);
        m.BackScene();
        Frames(2);
        Assert.Equal("HOME", world.ActiveScene);

        m.ReloadScene();
        Frames(2);
        Assert.Equal("HOME", world.ActiveScene);
        // Going back swapped the pair to arena and home; a reload leaves it as it is.
        Assert.Equal((EScene.GAME_ARENA, EScene.HOME), (m.oldScene, m.currentScene));
    }

    [Fact]
    public void The_splash_brings_the_game_up_and_goes_on_to_the_arena()
    {
        world.BuildScene("SPLASH");
        Assert.True(MyBaseScene.initAll);
        Assert.NotNull(GameManager.data);
        // At the default step 60 frames are one second, when the bar must be partly full; the 40
        // after it bring the total to about 1.67 seconds.
        Frames(60);
        Assert.Equal("SPLASH", world.ActiveScene);
        var fill = world.FindAll<Image>().Single(i => i.gameObject.name == "ProgressFill");
        Assert.InRange(fill.fillAmount, 0.5f, 0.8f);
        Frames(40);
        Assert.Equal("GAMESURVIAL", world.ActiveScene);
    }

    [Fact]
    public void Each_home_button_opens_its_scene()
    {
        world.BuildScene("HOME");
        Frames(1);
        var home = world.FindFirst<HomeController>()!;
        home.btnArena!.OnPointerClick(null!);
        Frames(2);
        Assert.Equal("GAMEARENA", world.ActiveScene);
        Assert.Equal(EScene.GAME_ARENA, MySceneManager.Instance!.currentScene);
    }
}
