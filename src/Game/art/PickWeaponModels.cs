/*
 * Builds the pick-up model for a weapon type from a few coloured shapes. Mesh asks ArenaArt.Cached
 * for it under a key made from the type, and passes the method that draws it into a builder. The
 * shapes are laid out around the origin, mostly along Y, and overlap where parts join.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Chunky weapon models floating over weapon pick-ups, one per weapon type, upright and about 1.3 tall.</summary>
public static class PickWeaponModels
{
    private static readonly Color Handle = Color.Hex("#8A5A34");
    private static readonly Color Steel = Color.Hex("#C9D2DE");
    private static readonly Color Dark = Color.Hex("#454B57");
    private static readonly Color Red = Color.Hex("#F0483E");
    private static readonly Color Green = Color.Hex("#4F8F3A");

    /// <summary>
    /// The key holds only the type, so the shape must depend on nothing else; anything more that
    /// changes the look has to go into the key as well.
    /// </summary>
    public static Mesh Mesh(int type) => ArenaArt.Cached("pickWeapon" + type, b =>
    {
        switch (type)
        {
            case 0: // hammer
                // The handle spans y -0.7 to 0.3 and the head starts at 0.22, so the two overlap
                // and leave no gap.
                b.Cylinder(new Vector3(0, -0.2f, 0), 0.08f, 1.0f, 8, Handle);
                b.RoundedBox(new Vector3(0, 0.4f, 0), new Vector3(0.7f, 0.36f, 0.36f), 0.06f, Dark, 1);
                break;
            case 1: // baseball bat
                // The thin end (radius 0.07) is at the bottom, where the knob closes it; the thick
                // end is on top.
                b.Frustum(new Vector3(0, 0.05f, 0), 0.07f, 0.17f, 1.3f, 10, Color.Hex("#E2B073"));
                b.Cylinder(new Vector3(0, -0.62f, 0), 0.1f, 0.06f, 10, Handle);
                break;
            case 2: // axe
                b.Cylinder(new Vector3(0, -0.1f, 0), 0.07f, 1.2f, 8, Handle);
                b.Box(new Vector3(0.22f, 0.32f, 0), new Vector3(0.44f, 0.42f, 0.08f), Steel);
                // The cutting edge is taller than the blade (0.5 against 0.42) and reaches past
                // its end at x 0.44, so it shows as a bright rim.
                b.Box(new Vector3(0.45f, 0.32f, 0), new Vector3(0.06f, 0.5f, 0.06f), Color.White);
                break;
            case 3: // boxing glove
                b.Sphere(new Vector3(0, 0.15f, 0), 0.36f, Red, 10, 7);
                b.Sphere(new Vector3(0.28f, 0.05f, -0.1f), 0.16f, Red, 8, 5);
                b.Cylinder(new Vector3(0, -0.28f, 0), 0.24f, 0.3f, 10, Color.White);
                break;
            case 4: // pistol
                // The barrel runs along X and the grip hangs below it, unlike the models that
                // stand along Y.
                b.Box(new Vector3(0.1f, 0.15f, 0), new Vector3(0.7f, 0.22f, 0.16f), Dark);
                b.Box(new Vector3(-0.12f, -0.1f, 0), new Vector3(0.2f, 0.42f, 0.14f), Handle);
                b.Cylinder(new Vector3(0.48f, 0.15f, 0), new Vector3(0.55f, 0.15f, 0), 0.06f, 8, Steel);
                break;
            case 5: // Thor's hammer
                b.Cylinder(new Vector3(0, -0.25f, 0), 0.08f, 0.9f, 8, Handle);
                b.Cylinder(new Vector3(0, -0.72f, 0), 0.1f, 0.08f, 8, ArenaArt.Gold);
                b.ChamferedBox(new Vector3(0, 0.4f, 0), new Vector3(0.85f, 0.48f, 0.48f), 0.08f, Steel);
                // The gold band is slightly larger than the head (0.88 by 0.5 against 0.85 by
                // 0.48), so it stands out from the steel instead of sharing its surfaces.
                b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.88f, 0.12f, 0.5f), ArenaArt.Gold);
                break;
            case 6: // rifle
                b.Box(new Vector3(0, 0, 0), new Vector3(0.2f, 1.1f, 0.14f), Handle);
                // Starts at y 0.5, inside the stock that ends at 0.55, and carries the rifle up to
                // 0.85.
                b.Cylinder(new Vector3(0, 0.5f, 0.02f), new Vector3(0, 0.85f, 0.02f), 0.05f, 8, Dark);
                b.Box(new Vector3(0.1f, -0.05f, 0), new Vector3(0.12f, 0.2f, 0.1f), Dark);
                break;
            case 7: // spray bottle
                b.RoundedBox(new Vector3(0, -0.15f, 0), new Vector3(0.42f, 0.7f, 0.3f), 0.1f, Color.Hex("#3DC8E8"), 2);
                b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.2f, 0.22f, 0.2f), Color.White);
                b.Box(new Vector3(0.14f, 0.42f, 0), new Vector3(0.34f, 0.12f, 0.12f), Color.White);
                b.Box(new Vector3(-0.05f, 0.2f, 0), new Vector3(0.08f, 0.22f, 0.1f), Red);
                break;
            // Any type without a case of its own, negative numbers included, is drawn as the
            // bazooka, so a new weapon needs its case above this one.
            default: // bazooka
                b.Cylinder(new Vector3(0, 0, 0), 0.2f, 1.3f, 12, Green);
                b.Cylinder(new Vector3(0, 0.62f, 0), 0.25f, 0.12f, 12, Dark);
                b.Cone(new Vector3(0, 0.72f, 0), new Vector3(0, 0.95f, 0), 0.14f, 10, Red);
                b.Box(new Vector3(0.22f, -0.1f, 0), new Vector3(0.22f, 0.14f, 0.12f), Dark);
                break;
        }
    });
}
