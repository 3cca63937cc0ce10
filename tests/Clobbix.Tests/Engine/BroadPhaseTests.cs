using System.Numerics;
using Clobbix.Game;

namespace Clobbix.Tests.Engine;

/// <summary>
/// The broad phase on a crowded arena in a real fight (bots striking, coins flying, pick-ups, sensors,
/// floors and walls): it must hand the solver and the trigger reports exactly the pairs the plain grid
/// found, and the same lists in the same order whatever its cell size.
/// </summary>
[Collection("Arena")]
public sealed class BroadPhaseTests
{
    private const float Margin = 0.05f; // the solver's reach, which the step grows the bounds by

    [Fact]
    public void Finds_the_pairs_the_plain_grid_found_in_any_cell_size()
    {
        var world = StressArena.Build(400);
        var physics = world.Physics;
        var reference = new PlainCellGrid();
        var plain = new PairLists();
        int compared = 0, triggers = 0, solids = 0;
        for (int frame = 1; frame <= 240; frame++)
        {
            world.Step(1f / 60f);
            if (frame % 40 != 0) continue;
            var bounds = physics.StepBounds;
            int n = physics.StepShapeCount;
            reference.Build(bounds, physics.StepStillCount, n, Margin, rebuildStill: true);
            reference.CollectPairs(bounds, n, Margin, plain, physics.LayerIgnore);

            physics.RunBroadPhase();
            var solid = Pairs(physics.StepPairs.Solid, physics.StepPairs.SolidCount);
            var trigger = Pairs(physics.StepPairs.Trigger, physics.StepPairs.TriggerCount);
            Assert.Equal(Set(plain.Solid, plain.SolidCount), Set(solid));
            Assert.Equal(Set(plain.Trigger, plain.TriggerCount), Set(trigger));
            Assert.Equal(solid.Count, solid.Distinct().Count());
            Assert.Equal(trigger.Count, trigger.Distinct().Count());

            // Another cell size is another cost, never another result: same lists, same order.
            float was = physics.CellSize;
            foreach (float cell in new[] { 1.3f, 9f })
            {
                physics.CellSize = cell;
                physics.RunBroadPhase();
                Assert.Equal(solid, Pairs(physics.StepPairs.Solid, physics.StepPairs.SolidCount));
                Assert.Equal(trigger, Pairs(physics.StepPairs.Trigger, physics.StepPairs.TriggerCount));
            }
            physics.CellSize = was;
            physics.RunBroadPhase();
            // Sized from the shapes: the wide sensing spheres get coarser cells than the characters and tiles.
            var cells = physics.CellSizes;
            Assert.True(cells.Trigger > cells.Solid, $"cells {cells}");
            compared++;
            solids += solid.Count;
            triggers += trigger.Count;
        }
        Assert.Equal(6, compared);
        Assert.True(solids > 1000 && triggers > 1000, $"a crowd makes many pairs: {solids} solid, {triggers} trigger");
    }

    /// <summary>
    /// Every kind of table meeting every other, in a small world of random shapes: floors of every size (one
    /// too big to file), pick-ups without a body, kinematic and dynamic bodies with wide and small triggers and
    /// solid parts of their own, one trigger wider than the arena, and layers that meet only some others.
    /// </summary>
    /// <para>With <paramref name="far"/>, one tile lies a million units away: the shapes without a body then
    /// need cells far coarser than the others' (a grid over them all would be mostly empty), and the pairs
    /// and the lines' hits must come out as without it.</para>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void Finds_the_pairs_the_plain_grid_found_among_random_shapes(int seed, bool far)
    {
        var world = RandomWorld(seed, far);
        var physics = world.Physics;
        var bounds = physics.StepBounds;
        int n = physics.StepShapeCount;
        var reference = new PlainCellGrid();
        var plain = new PairLists();
        reference.Build(bounds, physics.StepStillCount, n, Margin, rebuildStill: true);
        reference.CollectPairs(bounds, n, Margin, plain, physics.LayerIgnore);
        physics.RunBroadPhase();
        var pairs = physics.StepPairs;
        Assert.Equal(Set(plain.Solid, plain.SolidCount), Set(pairs.Solid, pairs.SolidCount));
        Assert.Equal(Set(plain.Trigger, plain.TriggerCount), Set(pairs.Trigger, pairs.TriggerCount));
        Assert.True(pairs.SolidCount > 100 && pairs.TriggerCount > 300, $"{pairs.SolidCount} solid, {pairs.TriggerCount} trigger pairs");

        var hits = Lines(world);
        Assert.True(hits.Count > 30, $"{hits.Count} of 40 lines hit");
        if (far)
        {
            Assert.True(physics.StillSolidCellSize > 100 * physics.CellSizes.Solid, $"cells {physics.StillSolidCellSize} and {physics.CellSizes}");
            Assert.Equal(Lines(RandomWorld(seed, far: false)), hits);
        }
    }

    /// <summary>
    /// The still part of the grid is filed again only when its shapes changed: a pick-up appearing, a tile
    /// going early in the table (which moves every later one up a place) or moving, while bodies roam over
    /// them; after each change the pairs are the plain grid's.
    /// </summary>
    [Fact]
    public void Shapes_without_a_body_coming_and_going_keep_the_pairs_right()
    {
        var world = new World();
        var physics = world.Physics;
        GameObject Tile(float x, float z)
        {
            var go = new GameObject("tile");
            go.transform.position = new Vector3(x, -0.5f, z);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            return go;
        }
        var first = Tile(0, 0);
        for (int x = 1; x < 12; x++)
            for (int z = 0; z < 12; z++) Tile(x, z);
        var rng = new Random(4);
        for (int i = 0; i < 40; i++)
        {
            var body = new GameObject("body");
            body.transform.position = new Vector3(rng.NextSingle() * 11, 0.4f, rng.NextSingle() * 11);
            body.AddComponent<Rigidbody>().useGravity = false;
            body.AddComponent<CapsuleCollider>().radius = 0.4f;
        }
        void Compare(string moment)
        {
            world.Step(Time.FixedStep);
            var bounds = physics.StepBounds;
            int n = physics.StepShapeCount;
            var reference = new PlainCellGrid();
            var plain = new PairLists();
            reference.Build(bounds, physics.StepStillCount, n, Margin, rebuildStill: true);
            reference.CollectPairs(bounds, n, Margin, plain, physics.LayerIgnore);
            physics.RunBroadPhase(); // on the bounds the step's pushes left, with the still grid the step filed
            var pairs = physics.StepPairs;
            Assert.True(Set(plain.Solid, plain.SolidCount).SetEquals(Set(pairs.Solid, pairs.SolidCount)), moment + ": solid pairs");
            Assert.True(Set(plain.Trigger, plain.TriggerCount).SetEquals(Set(pairs.Trigger, pairs.TriggerCount)), moment + ": trigger pairs");
        }
        Compare("at start");
        var pickups = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var p = new GameObject("pickup");
            p.transform.position = new Vector3(2 * i, 0.4f, 5);
            var sphere = p.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 1.5f;
            pickups.Add(p);
        }
        Compare("pick-ups out");
        GameObject.Destroy(first);
        Compare("the first tile gone");
        GameObject.Destroy(pickups[0]);
        Compare("a pick-up taken");
        Tile(0, 0);
        Compare("a tile back");
        pickups[3].transform.position += new Vector3(0.5f, 0, 3);
        Compare("a pick-up moved");
        Assert.True(physics.StepPairs.TriggerCount > 0 && physics.StepPairs.SolidCount > 40);
    }

    // Lines slanting down through the crowd: what each meets first, and how far along.
    private static List<(string, float)> Lines(World world)
    {
        var hits = new List<(string, float)>();
        for (int k = 0; k < 40; k++)
        {
            var at = new Vector3(k * 1.37f - 27f, 4f, 13f - k * 0.71f);
            if (world.Physics.Linecast(at, at + new Vector3(3f, -10f, 2f), ~0, out var hit)) hits.Add((hit.collider.gameObject.name, hit.distance));
        }
        return hits;
    }

    private static World RandomWorld(int seed, bool far)
    {
        var world = new World();
        var physics = world.Physics;
        physics.IgnoreLayerCollision(3, 3, true);
        for (int l = 0; l < 32; l++) physics.IgnoreLayerCollision(1, l, l != 2);
        var rng = new Random(seed);
        Vector3 Spot(float y = 0) => new(rng.NextSingle() * 60 - 30, y, rng.NextSingle() * 60 - 30);
        GameObject Obj(string name, Vector3 at, GameObject? parent = null)
        {
            var go = new GameObject(name, parent?.transform) { layer = rng.Next(4) };
            go.transform.position = at;
            return go;
        }
        Obj("ground", new Vector3(0, -1, 0)).AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
        for (int i = 0; i < 40; i++)
        {
            var strip = Obj("strip", Spot(-0.5f)).AddComponent<BoxCollider>();
            strip.size = rng.Next(2) == 0 ? new Vector3(2, 1, 2) : new Vector3(2, 1, 4 + rng.NextSingle() * 80);
        }
        for (int i = 0; i < 30; i++)
        {
            var item = Obj("item", Spot(0.5f)).AddComponent<SphereCollider>();
            item.isTrigger = true;
            item.radius = 0.3f + rng.NextSingle();
        }
        for (int i = 0; i < 300; i++)
        {
            var body = Obj("body", Spot(rng.NextSingle()));
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = rng.Next(4) == 0;
            rb.useGravity = false;
            var cap = body.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f + rng.NextSingle() * 0.5f;
            cap.height = 2;
            cap.isTrigger = rng.Next(8) == 0;
            if (rng.Next(2) == 0)
            {
                var sense = Obj("sense", body.transform.position, body).AddComponent<SphereCollider>();
                sense.isTrigger = true;
                sense.radius = rng.Next(2) == 0 ? 6.5f : 1f;
            }
            if (rng.Next(4) == 0) Obj("part", body.transform.position + new Vector3(0.5f, 0, 0), body).AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        }
        var wide = Obj("wide", Vector3.Zero);
        wide.AddComponent<Rigidbody>().isKinematic = true;
        var all = wide.AddComponent<SphereCollider>();
        all.isTrigger = true;
        all.radius = 45;
        if (far) Obj("far tile", new Vector3(1e6f, -0.5f, 1e6f)).AddComponent<BoxCollider>().size = Vector3.One;
        world.Step(Time.FixedStep);
        return world;
    }

    private static List<(int, int)> Pairs(ShapePair[] pairs, int count)
    {
        var list = new List<(int, int)>(count);
        for (int i = 0; i < count; i++) list.Add((pairs[i].A, pairs[i].B));
        return list;
    }

    private static SortedSet<(int, int)> Set(List<(int, int)> pairs)
    {
        var set = new SortedSet<(int, int)>();
        foreach (var (a, b) in pairs) set.Add(a < b ? (a, b) : (b, a));
        return set;
    }

    private static SortedSet<(int, int)> Set(ShapePair[] pairs, int count) => Set(Pairs(pairs, count));
}
