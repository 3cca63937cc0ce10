using System.Numerics;

namespace Clobbix.Tests.Engine;

public sealed class AnimationStepTests
{
    private const float Frame = 1f / 60f;

    // A one-second state that slides its bone along X with the time and says when it is over.
    private static (Animator anim, Transform bone, List<string> finished) Slider(Vector3 at, float viewRadius)
    {
        var go = new GameObject("Thing");
        go.transform.position = at;
        var bone = new GameObject("Bone", go.transform).transform;
        var anim = go.AddComponent<Animator>();
        anim.crossFade = 0;
        anim.viewRadius = viewRadius;
        anim.AddState("Slide", new ProceduralClip(1f, false, (a, t, _) => a.Bone("Bone")!.localPosition = new Vector3(t, 0, 0)));
        var finished = new List<string>();
        anim.StateFinished += finished.Add;
        anim.Play("Slide");
        return (anim, bone, finished);
    }

    private static Camera LookingAlongZ()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 60;
        return cam;
    }

    [Fact]
    public void Out_of_every_view_a_state_runs_on_and_ends_without_posing_and_back_in_view_takes_its_whole_pose()
    {
        var w = new World();
        LookingAlongZ();
        var (anim, bone, finished) = Slider(new Vector3(0, 0, 10), viewRadius: 1);
        for (int i = 0; i < 12; i++) w.Step(Frame);
        Assert.Equal(anim.stateTime, bone.localPosition.X, 4);

        // Behind the camera: the time goes on, the bone stays where it was.
        anim.transform.position = new Vector3(0, 0, -10);
        float left = bone.localPosition.X;
        for (int i = 0; i < 24; i++) w.Step(Frame);
        Assert.Equal(36 * Frame, anim.stateTime, 3);
        Assert.Equal(left, bone.localPosition.X);

        // Just off the side of the view (3.25 units from its middle at that depth), within its reach: posed.
        anim.transform.position = new Vector3(3.9f, 0, 10);
        w.Step(Frame);
        Assert.Equal(anim.stateTime, bone.localPosition.X, 4);

        // The end comes out of view too, and the state is at its end pose once seen again.
        anim.transform.position = new Vector3(100, 0, 10);
        for (int i = 0; i < 60; i++) w.Step(Frame);
        Assert.Equal(["Slide"], finished);
        Assert.True(bone.localPosition.X < 1f);
        anim.transform.position = new Vector3(0, 0, 10);
        w.Step(Frame);
        Assert.Equal(1f, bone.localPosition.X);
        Assert.Equal(["Slide"], finished);
    }

    [Theory]
    [InlineData(true, 0f)]   // a camera, but the animator gives no reach: posed wherever it is
    [InlineData(false, 1f)]  // a reach, but no camera to judge by: posed
    public void Without_a_reach_or_without_a_camera_everything_is_posed(bool camera, float viewRadius)
    {
        var w = new World();
        if (camera) LookingAlongZ();
        var (anim, bone, _) = Slider(new Vector3(0, 0, -10), viewRadius);
        for (int i = 0; i < 10; i++) w.Step(Frame);
        Assert.Equal(anim.stateTime, bone.localPosition.X, 4);
    }

    [Fact]
    public void An_animator_judged_by_its_anchor_is_posed_while_the_anchor_is_in_view()
    {
        var w = new World();
        LookingAlongZ();
        var top = new GameObject("Top");
        top.transform.position = new Vector3(0, 0, 10);
        var (anim, bone, _) = Slider(Vector3.Zero, viewRadius: 1);
        anim.transform.SetParent(top.transform, worldPositionStays: false);
        anim.transform.localPosition = new Vector3(0, 0, -40); // the part itself is behind the camera
        anim.viewAnchor = top.transform;
        for (int i = 0; i < 10; i++) w.Step(Frame);
        Assert.Equal(anim.stateTime, bone.localPosition.X, 4);
        top.transform.position = new Vector3(0, 0, -20);
        float left = bone.localPosition.X;
        for (int i = 0; i < 10; i++) w.Step(Frame);
        Assert.Equal(left, bone.localPosition.X);
    }

    [Fact]
    public void A_played_effect_moves_its_particles_until_the_last_is_gone_and_again_when_played_anew()
    {
        var w = new World();
        var fx = new GameObject("Fx").AddComponent<ParticleEffect>();
        fx.settings = new ParticleSettings { burst = 5, duration = 0.1f, lifetime = 0.5f, lifetimeJitter = 0, speed = 2, gravity = 0 };
        for (int round = 0; round < 2; round++)
        {
            fx.Play();
            var start = fx.Particles[0].position;
            w.Step(Frame);
            Assert.Equal(5, fx.particleCount);
            Assert.NotEqual(start, fx.Particles[0].position);
            for (int i = 0; i < 40; i++) w.Step(Frame);
            Assert.False(fx.isPlaying);
        }

        // Played while hidden: it starts moving once shown, as it did when every effect was stepped.
        fx.gameObject.SetActive(false);
        fx.Play();
        fx.gameObject.SetActive(true);
        var at = fx.Particles[0].position;
        w.Step(Frame);
        Assert.NotEqual(at, fx.Particles[0].position);
    }
}
