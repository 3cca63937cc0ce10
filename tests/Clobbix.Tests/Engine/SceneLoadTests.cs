using Clobbix.Platform;

namespace Clobbix.Tests.Engine;

public sealed class SceneLoadTests
{
    private sealed class Builder : Behaviour
    {
        public static int Starts;
        public static int Updates;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_loaded_scene_has_run_its_start_steps_before_its_first_frame_is_drawn()
    {
        var world = new World();
        Builder.Starts = Builder.Updates = 0;
        world.RegisterScene("NEXT", () => new GameObject("Root").AddComponent<Builder>());
        var load = world.LoadScene("NEXT");
        world.Step(1f / 60f);
        // The frame that asked for the scene ends with it built and started: what the host draws next is whole.
        Assert.True(load.isDone);
        Assert.Equal(1, Builder.Starts);
        Assert.Equal(0, Builder.Updates);
        world.Step(1f / 60f);
        Assert.Equal(1, Builder.Starts);
        Assert.Equal(1, Builder.Updates);
    }
}
