using System.Numerics;
using Clobbix.Platform;
using Hold = Clobbix.Game.CharacterAnimations.Hold;

namespace Clobbix.Game;

/// <summary>How a weapon turns to face the camera in icons and previews.</summary>
internal enum IconPose
{
    /// <summary>Reaches along +Y: a diagonal, head up and to the right.</summary>
    Melee,
    /// <summary>Points its barrel along +Z: turned across the picture, muzzle a little up.</summary>
    Gun,
    /// <summary>Stands upright, turned to show its side.</summary>
    Upright,
}

/// <summary>A strike effect: its object's name, where it sits in front of the character, and how it looks.</summary>
internal sealed record StrikeFx(string Name, Vector3 At, ParticleSettings Look);

/// <summary>
/// Everything one weapon is: its catalogue record (name, reach shape and size), its shop entry, how it is
/// held, its strike effect and sound, its model and how its icon is posed. Every table of the game that
/// knows weapons reads this one.
/// </summary>
internal sealed record WeaponKind
{
    public required WeaponDataType Type { get; init; }
    public required string Name { get; init; }
    public required WeaponDataShapeType Shape { get; init; }
    public required float Width { get; init; }
    public required float Length { get; init; }
    /// <summary>Shop entry: owned from the start, or a coin price, or a number of rewarded videos.</summary>
    public bool Free { get; init; }
    public int Price { get; init; }
    public int PriceVideo { get; init; }
    public Hold Hold { get; init; }
    /// <summary>The effect it plays; null when it plays the one of <see cref="FxOf"/>.</summary>
    public StrikeFx? Fx { get; init; }
    /// <summary>The weapon whose effect this one shares (itself when it has its own).</summary>
    public WeaponDataType? SharesFxOf { get; init; }
    public ESound Sound { get; init; } = ESound.NON;
    /// <summary>Builds the model, gripped at its origin: melee weapons reach along +Y, guns point along +Z.</summary>
    public Action<MeshBuilder>? Model { get; init; }
    /// <summary>A glow of its own (the model gets a material of its own).</summary>
    public Color? Glow { get; init; }
    public IconPose Pose { get; init; }

    public WeaponDataType FxOf => Fx != null ? Type : SharesFxOf ?? WeaponDataType.NON;

    public WeaponData Data() => new(Name, Type, Shape, Width, Length);
}

/// <summary>
/// The weapons, one record each, listed in the catalogue's order (lookups go by type). To add a weapon: a
/// value before <c>NUM</c> in <see cref="WeaponData.WeaponDataType"/> and a record here.
/// </summary>
internal static class WeaponKinds
{
    private static readonly Color Wood = Color.Hex("#B7793F");
    private static readonly Color WoodDark = Color.Hex("#7D4E25");
    private static readonly Color Steel = Color.Hex("#C9D1DB");
    private static readonly Color SteelDark = Color.Hex("#6F7A87");
    private static readonly Color Black = Color.Hex("#2A2D34");
    private static readonly Color Gold = Color.Hex("#F4C430");

    public static readonly WeaponKind[] All =
    [
        new()
        {
            Type = WeaponDataType.HAMMER, Name = "Hammer", Shape = WeaponDataShapeType.TRIANGLE_45, Width = 1.8f, Length = 2f,
            Free = true, Hold = Hold.Melee, Sound = ESound.HAMMER, Pose = IconPose.Melee,
            Fx = new("FxHammer", new Vector3(0, 0.08f, 1.3f), FxArt.HammerHit),
            Model = b =>
            {
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.55f, 0), 0.035f, 8, Wood);
                b.RoundedBox(new Vector3(0, 0.6f, 0), new Vector3(0.36f, 0.18f, 0.18f), 0.04f, SteelDark, 1);
                b.Box(new Vector3(-0.19f, 0.6f, 0), new Vector3(0.03f, 0.2f, 0.2f), Steel);
                b.Box(new Vector3(0.19f, 0.6f, 0), new Vector3(0.03f, 0.2f, 0.2f), Steel);
            },
        },
        new()
        {
            Type = WeaponDataType.AXE, Name = "Axe", Shape = WeaponDataShapeType.TRIANGLE_45, Width = 2.4f, Length = 3f,
            PriceVideo = 1, Hold = Hold.Melee, Sound = ESound.AXE, Pose = IconPose.Melee, SharesFxOf = WeaponDataType.HAMMER,
            Model = b =>
            {
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.62f, 0), 0.035f, 8, Wood);
                b.Box(new Vector3(0.1f, 0.52f, 0), new Vector3(0.14f, 0.18f, 0.05f), SteelDark);
                b.Triangle(new Vector3(0.16f, 0.38f, 0.03f), new Vector3(0.34f, 0.5f, 0.03f), new Vector3(0.16f, 0.66f, 0.03f), Steel);
                b.Triangle(new Vector3(0.16f, 0.66f, -0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.16f, 0.38f, -0.03f), Steel);
                b.Quad(new Vector3(0.16f, 0.38f, 0.03f), new Vector3(0.16f, 0.38f, -0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.34f, 0.5f, 0.03f), Steel);
                b.Quad(new Vector3(0.34f, 0.5f, 0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.16f, 0.66f, -0.03f), new Vector3(0.16f, 0.66f, 0.03f), Color.Hex("#EEF3F8"));
                b.Box(new Vector3(0, 0.64f, 0), new Vector3(0.08f, 0.06f, 0.08f), Color.Hex("#C0392B"));
            },
        },
        new()
        {
            Type = WeaponDataType.BASEBALL, Name = "Baseball", Shape = WeaponDataShapeType.TRIANGLE_60, Width = 3.15f, Length = 3f,
            PriceVideo = 1, Hold = Hold.Bat, Sound = ESound.STICK, Pose = IconPose.Melee,
            Fx = new("FxBaseball", new Vector3(0.3f, 0.7f, 0.9f), FxArt.BatSwoosh),
            Model = b =>
            {
                b.Frustum(new Vector3(0, 0.36f, 0), 0.035f, 0.075f, 0.78f, 10, Wood);
                b.Sphere(new Vector3(0, 0.75f, 0), 0.075f, Wood, 10, 6);
                b.Cylinder(new Vector3(0, -0.04f, 0), 0.045f, 0.03f, 10, WoodDark);
                b.Cylinder(new Vector3(0, 0.06f, 0), 0.04f, 0.14f, 10, Color.Hex("#E8413C"));
            },
        },
        new()
        {
            Type = WeaponDataType.HAND, Name = "Hand", Shape = WeaponDataShapeType.TRIANGLE_45, Width = 2.4f, Length = 3f,
            PriceVideo = 1, Hold = Hold.Punch, Sound = ESound.HAND, Pose = IconPose.Melee, SharesFxOf = WeaponDataType.HAMMER,
            Model = b =>
            {
                // A big boxing glove over the fist.
                b.Ellipsoid(new Vector3(0, 0.05f, 0), new Vector3(0.15f, 0.16f, 0.14f), Color.Hex("#E8413C"), 12, 8);
                b.Sphere(new Vector3(0.09f, 0.0f, 0.09f), 0.07f, Color.Hex("#E8413C"), 8, 6);
                b.Cylinder(new Vector3(0, -0.12f, 0), 0.11f, 0.08f, 10, Color.Hex("#FFFFFF"));
            },
        },
        new()
        {
            Type = WeaponDataType.PISTOL, Name = "Pistol", Shape = WeaponDataShapeType.RECTANGLE, Width = 1f, Length = 5f,
            Price = 400, Hold = Hold.Pistol, Sound = ESound.PISTOL, Pose = IconPose.Gun,
            Fx = new("FxPistol", new Vector3(0.25f, 0.62f, 0.75f), FxArt.PistolFlash),
            Model = b =>
            {
                b.RoundedBox(new Vector3(0, 0.04f, 0.12f), new Vector3(0.08f, 0.1f, 0.3f), 0.02f, Black, 1);
                b.RoundedBox(new Vector3(0, -0.06f, 0.0f), new Vector3(0.07f, 0.16f, 0.08f), 0.02f, WoodDark, 1);
                b.Cylinder(new Vector3(0, 0.05f, 0.27f), new Vector3(0, 0.05f, 0.32f), 0.028f, 8, SteelDark);
                b.Box(new Vector3(0, 0.1f, 0.22f), new Vector3(0.02f, 0.03f, 0.02f), Gold);
            },
        },
        new()
        {
            Type = WeaponDataType.HAMMER_THOR, Name = "Thor's Hammer", Shape = WeaponDataShapeType.TRIANGLE_60, Width = 3.675f, Length = 3.5f,
            Price = 800, Hold = Hold.Melee, Sound = ESound.HAMMER_THOR, Pose = IconPose.Melee, Glow = new Color(0.12f, 0.2f, 0.35f),
            Fx = new("FxThor", new Vector3(0, 0.2f, 1.6f), FxArt.ThorBolt),
            Model = b =>
            {
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.42f, 0), 0.04f, 8, Color.Hex("#6B4A2E"));
                for (int i = 0; i < 4; i++) b.Cylinder(new Vector3(0, 0.02f + i * 0.08f, 0), 0.048f, 0.03f, 8, Color.Hex("#3E2A1A"));
                b.ChamferedBox(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.28f, 0.28f), 0.05f, Color.Hex("#A9B4C2"));
                b.Box(new Vector3(0, 0.55f, 0), new Vector3(0.16f, 0.3f, 0.3f), Gold);
                b.Sphere(new Vector3(0, -0.11f, 0), 0.05f, Gold, 8, 6);
            },
        },
        new()
        {
            Type = WeaponDataType.RIFLE, Name = "Rifle", Shape = WeaponDataShapeType.RECTANGLE, Width = 1f, Length = 6f,
            Price = 1600, Hold = Hold.Rifle, Sound = ESound.RIFLE, Pose = IconPose.Gun,
            Fx = new("FxRifle", new Vector3(0.25f, 0.62f, 1.05f), FxArt.RifleFlash),
            Model = b =>
            {
                b.RoundedBox(new Vector3(0, 0.03f, 0.2f), new Vector3(0.08f, 0.1f, 0.55f), 0.02f, Black, 1);
                b.Cylinder(new Vector3(0, 0.05f, 0.45f), new Vector3(0, 0.05f, 0.72f), 0.025f, 8, SteelDark);
                b.RoundedBox(new Vector3(0, -0.01f, -0.18f), new Vector3(0.07f, 0.13f, 0.26f), 0.03f, Wood, 1);
                b.RoundedBox(new Vector3(0, -0.07f, 0.04f), new Vector3(0.06f, 0.14f, 0.07f), 0.02f, WoodDark, 1);
                b.Cylinder(new Vector3(0, 0.12f, 0.1f), new Vector3(0, 0.12f, 0.3f), 0.03f, 8, SteelDark);
            },
        },
        new()
        {
            Type = WeaponDataType.SPRAY_BOTTLE, Name = "Spray", Shape = WeaponDataShapeType.TRIANGLE_90, Width = 6f, Length = 4f,
            Price = 3200, Hold = Hold.Spray, Sound = ESound.SPRAY_BOTTLE, Pose = IconPose.Upright,
            Fx = new("FxSpray", new Vector3(0.25f, 0.78f, 0.7f), FxArt.SprayMist),
            Model = b =>
            {
                b.Cylinder(new Vector3(0, 0.12f, 0.02f), 0.09f, 0.26f, 12, Color.Hex("#35D07F"));
                b.Cylinder(new Vector3(0, 0.29f, 0.02f), 0.05f, 0.08f, 10, Color.Hex("#FFFFFF"));
                b.RoundedBox(new Vector3(0, 0.35f, 0.07f), new Vector3(0.07f, 0.07f, 0.16f), 0.02f, Color.Hex("#FFFFFF"), 1);
                b.Cylinder(new Vector3(0, 0.35f, 0.15f), new Vector3(0, 0.35f, 0.19f), 0.02f, 8, Color.Hex("#FF5D73"));
                b.Box(new Vector3(0, 0.28f, 0.1f), new Vector3(0.03f, 0.08f, 0.03f), Color.Hex("#FFFFFF"));
                b.Box(new Vector3(0, 0.13f, 0.11f), new Vector3(0.1f, 0.1f, 0.005f), Color.Hex("#FFFFFF"));
            },
        },
        new()
        {
            Type = WeaponDataType.BAZOKA, Name = "Bazoka", Shape = WeaponDataShapeType.RECTANGLE, Width = 1f, Length = 8f,
            Price = 6400, Hold = Hold.Bazooka, Sound = ESound.MORTA, Pose = IconPose.Gun,
            Fx = new("FxBazoka", new Vector3(0.25f, 0.7f, 1.1f), FxArt.BazokaBlast),
            Model = b =>
            {
                b.Cylinder(new Vector3(0, 0.14f, -0.25f), new Vector3(0, 0.14f, 0.55f), 0.1f, 12, Color.Hex("#4E7A3A"));
                b.Cylinder(new Vector3(0, 0.14f, 0.55f), new Vector3(0, 0.14f, 0.62f), 0.12f, 12, Black);
                b.Cone(new Vector3(0, 0.14f, 0.62f), new Vector3(0, 0.14f, 0.78f), 0.07f, 10, Color.Hex("#E8413C"));
                b.Cylinder(new Vector3(0, 0.14f, -0.32f), new Vector3(0, 0.14f, -0.25f), 0.12f, 12, Black);
                b.RoundedBox(new Vector3(0, -0.02f, 0.05f), new Vector3(0.06f, 0.16f, 0.07f), 0.02f, Black, 1);
                b.Box(new Vector3(0.1f, 0.22f, 0.1f), new Vector3(0.05f, 0.08f, 0.12f), SteelDark);
            },
        },
    ];

    /// <summary>How many weapon types there are: every weapon table is this long.</summary>
    public const int Count = (int)WeaponDataType.NUM;

    private static readonly WeaponKind?[] _byType = IndexByType();

    private static WeaponKind?[] IndexByType()
    {
        var a = new WeaponKind?[Count];
        foreach (var k in All)
            if (k.Type >= 0 && (int)k.Type < Count) a[(int)k.Type] = k;
        return a;
    }

    /// <summary>The record of a type; null for a type outside the weapons (or one still without its record).</summary>
    public static WeaponKind? Of(int type) => type >= 0 && type < Count ? _byType[type] : null;

    /// <summary>What the record of <paramref name="type"/> lacks, in words; empty when it is whole.</summary>
    public static List<string> Missing(int type) => Missing(Of(type), type);

    internal static List<string> Missing(WeaponKind? k, int type)
    {
        var missing = new List<string>();
        if (k == null)
        {
            missing.Add("no record in WeaponKinds.All");
            return missing;
        }
        if (string.IsNullOrWhiteSpace(k.Name)) missing.Add("a name");
        if (!Enum.IsDefined(k.Shape)) missing.Add("a reach shape");
        if (!(k.Width > 0) || !(k.Length > 0)) missing.Add("the reach shape's width and length");
        if (!k.Free && k.Price <= 0 && k.PriceVideo <= 0) missing.Add("a shop price (free, coins or videos)");
        if (!Enum.IsDefined(k.Hold)) missing.Add("a way of holding it");
        if (k.Sound == ESound.NON || !Enum.IsDefined(k.Sound)) missing.Add("a strike sound");
        if (k.Fx == null && (k.SharesFxOf is not { } other || Of((int)other)?.Fx == null)) missing.Add("a strike effect (its own or a weapon's it shares)");
        if (k.Model == null) missing.Add("a model");
        if (!Enum.IsDefined(k.Pose)) missing.Add("an icon pose");
        int dup = 0;
        foreach (var o in All) if (o.Type == k.Type) dup++;
        if (dup > 1) missing.Add($"one record only ({dup} name type {type})");
        return missing;
    }
}
