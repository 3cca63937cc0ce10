/*
 * Poses the rig by formula: each state turns a time into a Pose of offsets and angles in degrees,
 * and Apply turns that into local positions and rotations of six bones. A weapon type is first
 * reduced to a Hold, which picks the state name and the resting arms that Idle, Run and Attack
 * start from. AddStates registers the clips, built on first use, with an animator; from then on a
 * clip calls its pose method and Apply with the time and weight it is given. Bone names and rest
 * places come from CharacterArt, so the poses only make sense on a rig laid out by BuildRig.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Procedural animation of the character rig: idle, run and attack per way of holding a weapon, plus die
/// and win. Clips are shared by every animator; a pose sets every bone so states never leave bones behind.
/// </summary>
internal static class CharacterAnimations
{
    public enum Hold { Melee, Bat, Punch, Pistol, Rifle, Spray, Bazooka }

    public const string DIE = "Die";
    public const string WIN = "Win";
    public const string IDLE_NORMAL = "IdleNormal";

    /// <summary>
    /// When WeaponKinds.Of gives null the hold is Melee, so the name lookups below still find a
    /// state.
    /// </summary>
    public static Hold HoldOf(int weaponType) => WeaponKinds.Of(weaponType)?.Hold ?? Hold.Melee;

    /// <summary>
    /// Sizes the name arrays, and loops cast 0 to HoldCount - 1 back to Hold, so the enum's values
    /// must stay numbered from 0 without gaps. It stands above the arrays because static fields are
    /// set in textual order.
    /// </summary>
    private static readonly int HoldCount = Enum.GetValues<Hold>().Length;
    private static readonly string[] _idle = new string[HoldCount], _run = new string[HoldCount], _attack = new string[HoldCount];

    static CharacterAnimations()
    {
        for (int i = 0; i < HoldCount; i++)
        {
            var h = (Hold)i;
            _idle[i] = "Idle_" + h;
            _run[i] = "Run_" + h;
            _attack[i] = "Attack_" + h;
        }
    }

    /// <summary>
    /// Weapon types with the same hold share one state. The names come from the arrays that also
    /// key the clips, so a name returned here is one that AddStates registers.
    /// </summary>
    public static string IdleOf(int weaponType) => _idle[(int)HoldOf(weaponType)];
    public static string RunOf(int weaponType) => _run[(int)HoldOf(weaponType)];
    public static string AttackOf(int weaponType) => _attack[(int)HoldOf(weaponType)];

    /// <summary>
    /// default(Pose) is the bare rest pose, so a pose method sets only what moves, and Apply still
    /// writes the untouched bones back to rest.
    /// </summary>
    private struct Pose
    {
        public float hipsY, hipsX, hipsYaw, headX, headYaw;
        public Vector3 armL, armR;
        public float armRForward;
        public float legL, legR;
    }

    private static Dictionary<string, IAnimationClip>? _clips;

    private static Dictionary<string, IAnimationClip> Clips()
    {
        if (_clips != null) return _clips;
        var d = new Dictionary<string, IAnimationClip>();
        for (int i = 0; i < HoldCount; i++)
        {
            // Declared inside the loop so that each lambda captures its own h; capturing i would
            // leave them all reading HoldCount once the loop has ended.
            var h = (Hold)i;
            // The 1.6 is repeated as the sine's period in Idle, as are 0.44 in Run and 0.8 in Win.
            // Change both places together, or the loop jumps at its seam.
            d[_idle[i]] = new ProceduralClip(1.6f, true, (a, t, w) => Apply(a, Idle(h, t), w));
            d[_run[i]] = new ProceduralClip(0.44f, true, (a, t, w) => Apply(a, Run(h, t), w));
            d[_attack[i]] = new ProceduralClip(0.5f, false, (a, t, w) => Apply(a, Attack(h, t), w));
        }
        d[DIE] = new ProceduralClip(0.6f, false, (a, t, w) => Apply(a, Die(t), w));
        d[WIN] = new ProceduralClip(0.8f, true, (a, t, w) => Apply(a, Win(t), w));
        // The menus' previews stand in the plain idle pose.
        d[IDLE_NORMAL] = d["Idle_" + Hold.Melee];
        return _clips = d;
    }

    /// <summary>Gives an animator of the rig every state.</summary>
    public static void AddStates(Animator animator)
    {
        foreach (var kv in Clips()) animator.AddState(kv.Key, kv.Value);
    }

    /// <summary>Arm angles a way of holding rests at (X: negative swings forward).</summary>
    private static void Rest(Hold h, ref Pose p)
    {
        p.armL = new Vector3(-8, 0, -8);
        switch (h)
        {
            case Hold.Melee: p.armR = new Vector3(-50, 0, 16); break;
            case Hold.Bat: p.armR = new Vector3(-45, 0, 10); break;
            case Hold.Punch: p.armR = new Vector3(-75, -10, 0); p.armL = new Vector3(-70, 15, 0); break;
            case Hold.Pistol: p.armR = new Vector3(-82, 0, 0); break;
            case Hold.Rifle: p.armR = new Vector3(-80, -8, 0); p.armL = new Vector3(-70, 35, 0); break;
            case Hold.Spray: p.armR = new Vector3(-72, 0, 0); break;
            case Hold.Bazooka: p.armR = new Vector3(-88, 0, 0); p.armL = new Vector3(-75, 30, 0); break;
        }
    }

    private static Pose Idle(Hold h, float t)
    {
        var p = default(Pose);
        Rest(h, ref p);
        // One full sine turn per loop: at t = 0.4, s is 1, so the hips rise by 0.012 and a melee
        // left arm goes from -8 to -5 degrees.
        float s = MathF.Sin(t / 1.6f * MathF.Tau);
        p.hipsY = 0.012f * s;
        p.headX = 2 * s;
        p.armL.X += 3 * s;
        p.armR.X += 2 * s;
        return p;
    }

    private static Pose Run(Hold h, float t)
    {
        var p = default(Pose);
        Rest(h, ref p);
        float s = MathF.Sin(t / 0.44f * MathF.Tau);
        // The absolute value gives two bounces per cycle, one for each step: the peaks at t = 0.11
        // and 0.33 fall where the legs are spread widest.
        p.hipsY = 0.05f * MathF.Abs(s);
        p.hipsX = 10;
        // The head hangs under the hips bone, so -6 takes back part of the 10 degree lean and
        // leaves the head 4 degrees forward.
        p.headX = -6;
        p.legL = 38 * s;
        p.legR = -38 * s;
        // These holds leave the left arm free, so it swings against the left leg. Punch, Rifle and
        // Bazooka keep it where Rest raised it.
        if (h is Hold.Melee or Hold.Bat or Hold.Spray or Hold.Pistol) p.armL.X = -35 * s;
        p.armR.X += 8 * s;
        return p;
    }

    // Piecewise easing through keys (time, value).
    private static float Keys(float t, ReadOnlySpan<float> k)
    {
        // Before the first key the first value holds, and past the last key the final return gives
        // the last value. Key times must rise, because the loop stops at the first key at or after
        // t.
        if (t <= k[0]) return k[1];
        for (int i = 2; i < k.Length; i += 2)
        {
            if (t <= k[i])
            {
                float u = (t - k[i - 2]) / MathF.Max(1e-5f, k[i] - k[i - 2]);
                // Smoothstep, so motion slows to a stop at each key. The melee arm at t = 0.15
                // lies between -200 (0.08) and -15 (0.16): u = 0.875 becomes 0.957, giving about
                // -23 degrees.
                u = u * u * (3 - 2 * u);
                return k[i - 1] + (k[i + 1] - k[i - 1]) * u;
            }
        }
        return k[^1];
    }

    private static Pose Attack(Hold h, float t)
    {
        var p = default(Pose);
        Rest(h, ref p);
        // The strike lands at 0.15 s, when the weapon's area opens.
        switch (h)
        {
            case Hold.Melee:
                p.armR.X = Keys(t, [0f, -55f, 0.08f, -200f, 0.16f, -15f, 0.3f, -20f, 0.5f, -55f]);
                p.hipsX = Keys(t, [0f, 0f, 0.08f, -12f, 0.16f, 22f, 0.3f, 18f, 0.5f, 0f]);
                p.armL.X = Keys(t, [0f, -8f, 0.08f, -40f, 0.16f, 10f, 0.5f, -8f]);
                break;
            case Hold.Bat:
                p.armR.X = -90;
                p.armR.Y = Keys(t, [0f, 40f, 0.08f, 110f, 0.17f, -70f, 0.3f, -80f, 0.5f, 0f]);
                p.armR.X = Keys(t, [0f, -45f, 0.08f, -95f, 0.3f, -90f, 0.5f, -45f]);
                // Peaks at the same key times as the arm's yaw above, so body and bat wind up and
                // swing through together.
                p.hipsYaw = Keys(t, [0f, 0f, 0.08f, 35f, 0.17f, -35f, 0.3f, -30f, 0.5f, 0f]);
                break;
            case Hold.Punch:
                p.armR.X = Keys(t, [0f, -75f, 0.06f, -60f, 0.14f, -95f, 0.3f, -92f, 0.5f, -75f]);
                // Slides the whole arm along Z, back by 0.05 and then out by 0.16, since turning
                // the arm alone cannot lengthen its reach.
                p.armRForward = Keys(t, [0f, 0f, 0.06f, -0.05f, 0.14f, 0.16f, 0.3f, 0.12f, 0.5f, 0f]);
                p.hipsYaw = Keys(t, [0f, 0f, 0.06f, 15f, 0.14f, -25f, 0.5f, 0f]);
                break;
            case Hold.Pistol:
            case Hold.Rifle:
                // Added to the resting angle, so one set of keys serves both guns: at 0.18 a
                // pistol arm goes from -82 to -107, a rifle arm from -80 to -105. The equal keys
                // at 0 and 0.14 hold the gun still until the shot.
                p.armR.X += Keys(t, [0f, 0f, 0.14f, 0f, 0.18f, -25f, 0.35f, 0f]);
                p.armRForward = Keys(t, [0f, 0f, 0.14f, 0f, 0.18f, -0.06f, 0.35f, 0f]);
                p.hipsX = Keys(t, [0f, 0f, 0.14f, 0f, 0.18f, -6f, 0.4f, 0f]);
                break;
            case Hold.Spray:
                // Shakes the arm by up to 5 degrees either way only while the body leans forward
                // at its full 8 degrees.
                float shake = t > 0.12f && t < 0.35f ? MathF.Sin(t * 120f) * 5f : 0f;
                p.armR.X = -85 + shake;
                p.hipsX = Keys(t, [0f, 0f, 0.12f, 8f, 0.35f, 8f, 0.5f, 0f]);
                break;
            case Hold.Bazooka:
                p.armR.X += Keys(t, [0f, 0f, 0.14f, 0f, 0.19f, -28f, 0.45f, 0f]);
                p.armL.X += Keys(t, [0f, 0f, 0.14f, 0f, 0.19f, -25f, 0.45f, 0f]);
                p.hipsX = Keys(t, [0f, 0f, 0.14f, 0f, 0.19f, -14f, 0.45f, 0f]);
                break;
        }
        return p;
    }

    private static Pose Die(float t)
    {
        var p = default(Pose);
        // The fall ends at 0.4 s and the clamp holds the lying pose for the rest of the 0.6 s
        // clip. At t = 0.2, u is 0.5: hips tipped by -40 degrees and sunk by 0.1.
        float u = MathX.Clamp01(t / 0.4f);
        p.hipsX = -80 * u;
        p.hipsY = -0.2f * u;
        p.armL = new Vector3(-160 * u, 0, -30 * u);
        p.armR = new Vector3(-160 * u, 0, 30 * u);
        p.legL = -30 * u;
        p.legR = -20 * u;
        return p;
    }

    private static Pose Win(float t)
    {
        var p = default(Pose);
        float s = MathF.Sin(t / 0.8f * MathF.Tau);
        p.hipsY = 0.14f * MathF.Abs(s);
        // The arms wave in opposite phase: at t = 0.2 the left is at -155 and the right at -175.
        p.armL = new Vector3(-165 + 10 * s, 0, -25);
        p.armR = new Vector3(-165 - 10 * s, 0, 25);
        p.legL = 10 * MathF.Abs(s);
        p.legR = 10 * MathF.Abs(s);
        p.headX = -10;
        p.headYaw = 15 * s;
        return p;
    }

    // The bones a pose sets, in the order Apply reads them.
    private static readonly string[] RigBones = [CharacterArt.HIPS, CharacterArt.HEAD, CharacterArt.ARM_L, CharacterArt.ARM_R, CharacterArt.LEG_L, CharacterArt.LEG_R];

    /// <summary>How far the rig's parts reach from the model's own place, in its units (arms raised, a long weapon in hand).</summary>
    public const float RIG_VIEW_RADIUS = 3f;

    private static void Apply(Animator a, in Pose p, float w)
    {
        // The indexes below follow the order of RigBones, so change both together. The weapon hand
        // is left out because it hangs under the right arm and moves with it.
        var b = a.BoneSet(RigBones);
        Set(b[0], CharacterArt.HipsPos + new Vector3(0, p.hipsY, 0), MathX.Euler(p.hipsX, p.hipsYaw, 0), w);
        Set(b[1], CharacterArt.HeadPos, MathX.Euler(p.headX, p.headYaw, 0), w);
        Set(b[2], CharacterArt.ArmLPos, MathX.Euler(p.armL), w);
        Set(b[3], CharacterArt.ArmRPos + new Vector3(0, 0, p.armRForward), MathX.Euler(p.armR), w);
        Set(b[4], CharacterArt.LegLPos, MathX.Euler(p.legL, 0, 0), w);
        Set(b[5], CharacterArt.LegRPos, MathX.Euler(p.legR, 0, 0), w);
    }

    private static void Set(Transform? t, Vector3 pos, Quaternion rot, float w)
    {
        // A missing bone is passed over, and the others still get their pose.
        if (t == null) return;
        if (w >= 1f)
        {
            t.localPosition = pos;
            t.localRotation = rot;
            return;
        }
        // Below full weight the bone moves from where it stands now, not from a stored start: a
        // weight of 0.25 covers a quarter of the remaining way.
        t.localPosition = Vector3.Lerp(t.localPosition, pos, w);
        t.localRotation = Quaternion.Slerp(t.localRotation, rot, w);
    }
}
