using System.Numerics;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tests.Arena;

[Collection("Arena")]
public sealed class DecorOccluderTests
{
    [Theory]
    // Camera high behind the hero (at -Z), looking down at it.
    [InlineData(0f, -2f, 3.2f, true)]    // a tree just in front of the hero, on the camera's side
    [InlineData(0f, 2f, 3.2f, false)]    // behind the hero
    [InlineData(3f, -2f, 3.2f, false)]   // off to the side
    [InlineData(0f, -2f, 0.3f, false)]   // too low to reach the line of sight
    [InlineData(0f, -9f, 3.2f, false)]   // near the camera the line passes high over it
    public void A_decoration_covers_the_hero_only_on_the_line_from_the_camera(float x, float z, float height, bool covers)
    {
        var eye = new Vector3(0, 16.5f, -11f);
        var hero = new Vector3(0, 0.9f, 0);
        Assert.Equal(covers, DecorOccluder.Blocks(eye, hero, new Vector3(x, 0, z), 1.1f, height));
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_player_fades_and_comes_back_when_it_no_longer_covers()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8, 0));
        f.Play();
        f.StepSeconds(0.5f);
        var player = GameManager.player!;
        var cam = f.Game.camera!.transform.position;
        var shared = new Material(Color.White);
        var tree = new GameObject("Tree");
        var r = tree.AddComponent<MeshRenderer>();
        r.material = shared;
        var o = tree.AddComponent<DecorOccluder>();
        o.meshRenderer = r;
        o.radius = 1.1f;
        o.height = 3.2f;
        // Two fifths of the way from the hero toward the camera, on the ground.
        var p = player.transform.position;
        tree.transform.position = new Vector3(p.X + (cam.X - p.X) * 0.15f, 0, p.Z + (cam.Z - p.Z) * 0.15f);
        f.StepSeconds(0.3f);
        Assert.True(o.covering);
        Assert.Equal(DecorOccluder.FADED_ALPHA, r.material.color.a, 2);
        Assert.Equal(1f, shared.color.a); // the tiles' shared material is untouched

        tree.transform.position = p + new Vector3(6, 0, 0);
        f.StepSeconds(0.3f);
        Assert.False(o.covering);
        Assert.Same(shared, r.material);
        f.Detach();
    }
}
