/*
 * Covers the life of a Singleton: created and initialised once even when eight threads ask
 * together, kept when a scene is built, and answering null once its object is destroyed. A
 * component already placed in the scene is adopted instead, without Init.
 */
namespace Clobbix.Tests.Shell;

public sealed class SingletonTests : ShellFixture
{
    private sealed class Service : Singleton<Service>
    {
        public static int inits;
        public override void Init() => inits++;
    }

    [Fact]
    public void One_instance_made_on_first_use_kept_across_scenes_and_gone_for_good_after_destruction()
    {
        // The counter is static and shared by both tests, so each sets it to zero before touching
        // Instance.
        Service.inits = 0;
        world.RegisterScene("A", () => new GameObject("thing"));
        Service? first = null;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => { var s = Service.Instance; lock (this) first ??= s; })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.NotNull(first);
        Assert.Equal(1, Service.inits);
        Assert.Equal("(Singleton) Service", first.gameObject.name);

        world.BuildScene("A");
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, Service.inits);

        GameObject.Destroy(first.gameObject);
        Frames(1);
        Assert.Null(Service.Instance); // quitting: the type answers nothing from now on
    }

    [Fact]
    public void An_instance_found_in_the_scene_is_taken_without_init()
    {
        Service.inits = 0;
        var placed = new GameObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
        Assert.Equal(0, Service.inits);
    }
}
