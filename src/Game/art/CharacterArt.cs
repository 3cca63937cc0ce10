/*
 * Draws each skin from simple shapes and puts it together as a tree of bones. BuildRig asks
 * MeshesOf for the skin's six meshes, which are built under a lock on first use and kept, then
 * hangs them on new objects at the rest positions given here. The head and arms sit under the
 * hips, the hand under the right arm, and the legs directly under the model. Shapes are placed
 * relative to their own bone's origin, so the joints turn in the right place. CharacterAnimations
 * uses the same names and positions, so moving a bone here moves it in every pose too.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The skins: chunky low-poly kids (four boys and three girls today), each a small rig of bones
/// (hips, head, two arms, two legs and a hand that holds the weapon). Meshes are built once per skin
/// and shared by every character wearing it.
/// </summary>
internal static class CharacterArt
{
    /// <summary>
    /// BuildRig gives its objects these names, and CharacterAnimations asks the animator for its
    /// bones by them.
    /// </summary>
    public const string HIPS = "Hips", HEAD = "Head", ARM_L = "ArmL", ARM_R = "ArmR", LEG_L = "LegL", LEG_R = "LegR", HAND_R = "HandR";

    // Rig layout: feet at y 0, the model faces +Z.
    public static readonly Vector3 HipsPos = new(0, 0.36f, 0);
    /// <summary>
    /// Relative to the hips, like the arms: the neck sits at 0.36 + 0.44 = 0.80 above the ground.
    /// </summary>
    public static readonly Vector3 HeadPos = new(0, 0.44f, 0);
    public static readonly Vector3 ArmLPos = new(-0.25f, 0.38f, 0);
    public static readonly Vector3 ArmRPos = new(0.25f, 0.38f, 0);
    /// <summary>
    /// Relative to the model, not the hips, so a leaning or bobbing body leaves the feet where they
    /// are.
    /// </summary>
    public static readonly Vector3 LegLPos = new(-0.1f, 0.36f, 0);
    public static readonly Vector3 LegRPos = new(0.1f, 0.36f, 0);
    /// <summary>
    /// Relative to the right arm, beside the centre of the hand sphere that Arm draws at y -0.33;
    /// move both together.
    /// </summary>
    public static readonly Vector3 HandRPos = new(0, -0.34f, 0.02f);
    /// <summary>Turns the weapon so that its +Y (melee) or +Z (guns) points away from the palm.</summary>
    public static readonly Quaternion HandRRot = MathX.Euler(90, 0, 0);

    // The skins' looks live in their records (SkinKinds); the rig and the meshes are drawn here.
    private static readonly SkinKind[] Looks = SkinKinds.All;

    public static int SkinCount => SkinKinds.Count;

    /// <summary>
    /// 0 means not measured yet.
    /// </summary>
    private static float _height;

    /// <summary>From the soles to the top of the tallest hair of all skins, at model scale 1.</summary>
    public static float Height
    {
        get
        {
            if (_height > 0) return _height;
            float top = 0;
            for (int i = 0; i < SkinCount; i++)
            {
                // Measuring needs every skin's meshes, so the first read of Height builds them
                // all.
                var head = MeshesOf(i).head.vertices;
                for (int v = 0; v < head.Length; v++) top = MathF.Max(top, head[v].Y);
            }
            // Head vertices are relative to the head bone, so the bones below are added: hair
            // reaching 0.65 gives 0.36 + 0.44 + 0.65 = 1.45.
            return _height = HipsPos.Y + HeadPos.Y + top;
        }
    }
    public static string SkinName(int i) => (SkinKinds.Of(i) ?? Looks[0]).name;
    /// <summary>
    /// An index out of range is clamped to the nearest skin: -1 gives the first, SkinCount gives
    /// the last.
    /// </summary>
    public static Color ShirtColor(int i) => (SkinKinds.Of(Math.Clamp(i, 0, SkinCount - 1)) ?? Looks[0]).shirt;

    /// <summary>A skin's colours, the shirt twice as often as the rest (a death burst is made of them).</summary>
    public static Color[] Palette(int i)
    {
        var k = Looks[Math.Clamp(i, 0, Looks.Length - 1)];
        return [k.shirt, k.shirt, k.pants, k.hair, k.skin, k.accent];
    }

    /// <summary>
    /// One material serves every skin: the colours go into the meshes through the builder, so this
    /// stays white, and a tint here would reach every character.
    /// </summary>
    private static readonly Material SkinMaterial = new(Color.White) { name = "skin" };

    private sealed class SkinMeshes
    {
        public Mesh hips = null!, head = null!, armL = null!, armR = null!, legL = null!, legR = null!;
    }

    private static readonly SkinMeshes?[] _meshes = new SkinMeshes?[SkinKinds.Count];
    private static readonly object _lock = new();

    private static SkinMeshes MeshesOf(int skin)
    {
        // The check and the build share one lock, so two callers asking at once get the same
        // meshes. The index is not clamped here: it must lie between 0 and SkinCount - 1, or the
        // array access throws.
        lock (_lock)
        {
            return _meshes[skin] ??= BuildMeshes(SkinKinds.Of(skin) ?? Looks[0]);
        }
    }

    /// <summary>Builds skin <paramref name="skin"/>'s rig under <paramref name="item"/> and returns its weapon hand.</summary>
    public static Transform BuildRig(Transform item, int skin)
    {
        var m = MeshesOf(skin);
        var material = SkinMaterial;
        // The hips come first because the head and arms need them as parent.
        var hips = Part(HIPS, item, HipsPos, m.hips, material);
        Part(HEAD, hips, HeadPos, m.head, material);
        Part(ARM_L, hips, ArmLPos, m.armL, material);
        var armR = Part(ARM_R, hips, ArmRPos, m.armR, material);
        // Hung on the model itself, to match LegLPos and LegRPos.
        Part(LEG_L, item, LegLPos, m.legL, material);
        Part(LEG_R, item, LegRPos, m.legR, material);
        // An empty object under the right arm: whatever is attached to it follows the arm's swings
        // without being posed itself.
        var hand = new GameObject(HAND_R, armR).transform;
        hand.localPosition = HandRPos;
        hand.localRotation = HandRRot;
        return hand;
    }

    private static Transform Part(string name, Transform parent, Vector3 at, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go.transform;
    }

    private static SkinMeshes BuildMeshes(SkinKind k)
    {
        var s = new SkinMeshes();
        // One builder serves all six meshes. After the hips, each bone begins with Clear so that
        // it starts empty.
        var b = new MeshBuilder();
        var white = Color.Hex("#FFFFFF");
        var dark = Color.Hex("#26222B");
        // Mixed from the skin colour, 45% of the way to pink, so the blush follows each skin's
        // tone.
        var cheek = Color.Lerp(k.skin, Color.Hex("#FF7A8A"), 0.45f);

        // Hips bone: torso (shirt), belt or skirt, a small badge.
        b.RoundedBox(new Vector3(0, 0.22f, 0), new Vector3(0.46f, 0.42f, 0.32f), 0.1f, k.shirt, 2);
        // The pants colour becomes a skirt here, and Leg then uses the skin colour for the legs.
        if (k.girl)
        {
            b.Frustum(new Vector3(0, 0.02f, 0), 0.3f, 0.2f, 0.16f, 10, k.pants);
            b.Box(new Vector3(0, 0.27f, 0.165f), new Vector3(0.1f, 0.1f, 0.02f), k.accent);
        }
        else
        {
            b.RoundedBox(new Vector3(0, 0.03f, 0), new Vector3(0.44f, 0.12f, 0.3f), 0.04f, k.pants, 1);
            // The belt is 0.01 wider and deeper than the torso (0.47 by 0.33 against 0.46 by
            // 0.32), so it shows all round instead of sinking into the shirt.
            b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.045f, 0.33f), dark);
            b.Box(new Vector3(0, 0.26f, 0.162f), new Vector3(0.22f, 0.05f, 0.02f), k.accent);
        }
        s.hips = b.Build(k.name + "_hips");

        // Head bone: head, face, hair.
        b.Clear();
        b.Sphere(new Vector3(0, 0.25f, 0), 0.27f, k.skin, 14, 10);
        // The eye's centre lies about 0.252 from the head's centre, inside the 0.27 sphere; its
        // depth of 0.03 makes it bulge out slightly.
        b.Ellipsoid(new Vector3(-0.09f, 0.27f, 0.235f), new Vector3(0.045f, 0.06f, 0.03f), dark, 8, 6);
        b.Ellipsoid(new Vector3(0.09f, 0.27f, 0.235f), new Vector3(0.045f, 0.06f, 0.03f), dark, 8, 6);
        // Both glints sit 0.015 to the +X side of their eye (-0.09 to -0.075, 0.09 to 0.105). They
        // are not mirrored, as if lit from one side.
        b.Sphere(new Vector3(-0.075f, 0.29f, 0.258f), 0.014f, white, 6, 4);
        b.Sphere(new Vector3(0.105f, 0.29f, 0.258f), 0.014f, white, 6, 4);
        b.Ellipsoid(new Vector3(-0.16f, 0.19f, 0.2f), new Vector3(0.04f, 0.025f, 0.02f), cheek, 8, 4);
        b.Ellipsoid(new Vector3(0.16f, 0.19f, 0.2f), new Vector3(0.04f, 0.025f, 0.02f), cheek, 8, 4);
        b.Box(new Vector3(0, 0.16f, 0.25f), new Vector3(0.08f, 0.018f, 0.02f), Color.Hex("#8C3B3B"));
        b.Sphere(new Vector3(-0.27f, 0.24f, 0), 0.05f, k.skin, 6, 4);
        b.Sphere(new Vector3(0.27f, 0.24f, 0), 0.05f, k.skin, 6, 4);
        // Hair is part of the head mesh, so it turns with the head and counts towards Height.
        AddHair(b, k);
        s.head = b.Build(k.name + "_head");

        // Both arms have the same shape, as do both legs; only the bone's position makes them left
        // or right.
        s.armL = Arm(b, k, k.name + "_armL");
        s.armR = Arm(b, k, k.name + "_armR");
        s.legL = Leg(b, k, k.name + "_legL");
        s.legR = Leg(b, k, k.name + "_legR");
        return s;
    }

    private static Mesh Arm(MeshBuilder b, SkinKind k, string name)
    {
        b.Clear();
        // The shoulder is at the origin and the arm hangs down -Y, so rotating the bone swings it
        // from the shoulder.
        b.Sphere(new Vector3(0, -0.02f, 0), 0.085f, k.shirt, 8, 6);
        b.Capsule(new Vector3(0, -0.08f, 0), new Vector3(0, -0.12f, 0), 0.08f, k.shirt, 8, 2);
        b.Capsule(new Vector3(0, -0.15f, 0), new Vector3(0, -0.28f, 0), 0.06f, k.skin, 8, 2);
        b.Sphere(new Vector3(0, -0.33f, 0.01f), 0.075f, k.skin, 8, 6);
        return b.Build(name);
    }

    private static Mesh Leg(MeshBuilder b, SkinKind k, string name)
    {
        b.Clear();
        var legColor = k.girl ? k.skin : k.pants;
        b.Capsule(new Vector3(0, -0.04f, 0), new Vector3(0, -0.26f, 0), 0.085f, legColor, 8, 2);
        if (k.girl) b.Cylinder(new Vector3(0, -0.25f, 0), 0.075f, 0.06f, 8, Color.Hex("#FFFFFF"));
        b.RoundedBox(new Vector3(0, -0.32f, 0.04f), new Vector3(0.14f, 0.09f, 0.22f), 0.04f, k.shoes, 1);
        // The sole's centre at -0.36 cancels the leg bone's height of 0.36, which puts the feet at
        // ground level.
        b.Box(new Vector3(0, -0.36f, 0.04f), new Vector3(0.145f, 0.02f, 0.225f), Color.Hex("#EDEDED"));
        return b.Build(name);
    }

    private static void AddHair(MeshBuilder b, SkinKind k)
    {
        var h = k.hair;
        // A style without a case adds no shapes and leaves the head bald.
        switch (k.style)
        {
            case Hair.Short:
                // The radii of 0.285 and 0.28 exceed the head's 0.27, so the hair covers the
                // scalp; raising it to y 0.36 keeps the face free. The other styles use similar
                // shells.
                b.Ellipsoid(new Vector3(0, 0.36f, -0.02f), new Vector3(0.285f, 0.2f, 0.28f), h, 12, 8);
                b.RoundedBox(new Vector3(0.05f, 0.46f, 0.17f), new Vector3(0.3f, 0.08f, 0.12f), 0.04f, h, 1);
                break;
            case Hair.Spiky:
                b.Ellipsoid(new Vector3(0, 0.36f, -0.03f), new Vector3(0.28f, 0.18f, 0.27f), h, 12, 8);
                for (int i = 0; i < 5; i++)
                {
                    // Five spikes fan from left to right at -0.9, -0.45, 0, 0.45 and 0.9 radians.
                    float a = -0.9f + i * 0.45f;
                    var basePt = new Vector3(MathF.Sin(a) * 0.17f, 0.45f, MathF.Cos(a) * 0.06f - 0.02f);
                    // The tip moves further out along the same angle, so the outer spikes lean
                    // away: the first has its base at x -0.13 and its tip at -0.21.
                    b.Cone(basePt, basePt + new Vector3(MathF.Sin(a) * 0.1f, 0.17f, -0.06f), 0.07f, 6, h);
                }
                break;
            case Hair.Cap:
                b.Ellipsoid(new Vector3(0, 0.33f, -0.02f), new Vector3(0.285f, 0.17f, 0.28f), h, 12, 8);
                // Centred 0.08 above the hair shell, so the cap hides the crown while hair still
                // shows below its rim.
                b.Ellipsoid(new Vector3(0, 0.41f, 0), new Vector3(0.28f, 0.16f, 0.28f), k.accent, 12, 8);
                b.RoundedBox(new Vector3(0, 0.41f, 0.27f), new Vector3(0.36f, 0.035f, 0.2f), 0.015f, k.accent, 1);
                b.Sphere(new Vector3(0, 0.56f, 0), 0.03f, Color.Hex("#FFFFFF"), 6, 4);
                break;
            case Hair.Curly:
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls, 40 degrees apart, ring the head; the cosine of the doubled angle
                    // makes their height wave between 0.38 and 0.46.
                    float a = i * MathF.Tau / 9;
                    b.Sphere(new Vector3(MathF.Sin(a) * 0.19f, 0.42f + 0.04f * MathF.Cos(a * 2), MathF.Cos(a) * 0.17f - 0.04f), 0.12f, h, 8, 6);
                }
                b.Sphere(new Vector3(0, 0.5f, -0.03f), 0.15f, h, 8, 6);
                b.Box(new Vector3(0, 0.39f, 0.2f), new Vector3(0.44f, 0.05f, 0.1f), k.accent);
                break;
            case Hair.Ponytail:
                b.Ellipsoid(new Vector3(0, 0.34f, -0.03f), new Vector3(0.295f, 0.22f, 0.29f), h, 12, 8);
                b.RoundedBox(new Vector3(-0.06f, 0.45f, 0.17f), new Vector3(0.3f, 0.08f, 0.12f), 0.04f, h, 1);
                // The face looks to +Z, so the tie and the tail sit at negative Z, behind the
                // head.
                b.Sphere(new Vector3(0, 0.42f, -0.27f), 0.05f, k.accent, 6, 4);
                b.Ellipsoid(new Vector3(0, 0.26f, -0.35f), new Vector3(0.09f, 0.2f, 0.09f), h, 8, 6);
                break;
            case Hair.Buns:
                b.Ellipsoid(new Vector3(0, 0.35f, -0.02f), new Vector3(0.29f, 0.2f, 0.285f), h, 12, 8);
                b.Sphere(new Vector3(-0.2f, 0.5f, -0.04f), 0.1f, h, 8, 6);
                b.Sphere(new Vector3(0.2f, 0.5f, -0.04f), 0.1f, h, 8, 6);
                b.Cylinder(new Vector3(-0.2f, 0.42f, -0.04f), 0.06f, 0.04f, 8, k.accent);
                b.Cylinder(new Vector3(0.2f, 0.42f, -0.04f), 0.06f, 0.04f, 8, k.accent);
                b.Ellipsoid(new Vector3(0, 0.2f, -0.17f), new Vector3(0.27f, 0.2f, 0.14f), h, 10, 6);
                break;
            case Hair.Pigtails:
                b.Ellipsoid(new Vector3(0, 0.35f, -0.02f), new Vector3(0.29f, 0.2f, 0.285f), h, 12, 8);
                b.RoundedBox(new Vector3(0.04f, 0.45f, 0.17f), new Vector3(0.34f, 0.08f, 0.12f), 0.04f, h, 1);
                b.Ellipsoid(new Vector3(-0.3f, 0.2f, -0.05f), new Vector3(0.08f, 0.18f, 0.08f), h, 8, 6);
                b.Ellipsoid(new Vector3(0.3f, 0.2f, -0.05f), new Vector3(0.08f, 0.18f, 0.08f), h, 8, 6);
                b.Sphere(new Vector3(-0.28f, 0.36f, -0.05f), 0.045f, k.accent, 6, 4);
                b.Sphere(new Vector3(0.28f, 0.36f, -0.05f), 0.045f, k.accent, 6, 4);
                break;
        }
    }
}
