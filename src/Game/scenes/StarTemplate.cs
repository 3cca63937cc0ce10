/*
 * Assembles the star pickup: a root with a trigger sphere and kinematic body, and below it a Body
 * holding the model, glow and shadow. The Animator on Body plays the shared turn clip, which finds
 * its target by the name "Model". The SurvialStar on the root is given the body and the trigger
 * last, once both exist.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The star lure: a big glowing star turning above a tile, with a soft glow on the ground.</summary>
public static class StarTemplate
{
    private static Mesh Mesh() => ArenaArt.Cached("star", b =>
        ArenaArt.Star(b, 0.75f, 0.34f, 0.24f, Color.Hex("#FFE040"), Color.Hex("#FFB31F")));

    /// <summary>
    /// One round takes 2 seconds: at t = 0.5 the model has turned 90 degrees and stands 0.15 up, at
    /// t = 1 it is at 180 degrees and back at height 0.
    /// </summary>
    private static readonly ProceduralClip _turn = new(2f, true, (a, t, _) =>
    {
        var body = a.Bone("Model");
        if (body == null) return;
        body.localRotation = MathX.Euler(0, t / 2f * 360f, 0);
        body.localPosition = new Vector3(0, 0.15f * MathF.Sin(t / 2f * MathF.Tau), 0);
    });

    public static GameObject Build()
    {
        var root = new GameObject("Star");
        root.transform.position = new Vector3(0, 1.6f, 0);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.2f;
        // With the root at height 1.6, this puts the centre of the trigger at height 1.
        trigger.center = new Vector3(0, -0.6f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        var body = new GameObject("Body", root.transform);
        var model = ArenaArt.Piece("Model", Mesh(), body.transform, new Material(Color.White) { emission = new Color(0.45f, 0.38f, 0.05f) });
        _ = model;
        var glow = new GameObject("Glow", body.transform);
        var ring = glow.AddComponent<GroundShape>();
        ring.kind = GroundShapeKind.Circle;
        ring.size = new Vector2(1.3f, 1.3f);
        ring.color = new Color(1f, 0.9f, 0.3f, 0.35f);
        // The glow lies at 1.6 - 1.55 = 0.05 above the ground. It hangs on Body, not on Model, so
        // it neither turns nor bobs.
        glow.transform.localPosition = new Vector3(0, -1.55f, 0);
        ArenaArt.Shadow(body, 0.5f, 0.2f);

        var anim = body.AddComponent<Animator>();
        anim.AddState("Turn", _turn);
        anim.Play("Turn");

        var star = root.AddComponent<SurvialStar>();
        star.body = body;
        star.collider = trigger;
        star.timeToAddStar = new AppRangeFloat(8f, 15f);
        return root;
    }
}
