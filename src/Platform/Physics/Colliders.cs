using System.Numerics;

namespace Clobbix.Platform;

/// <summary>A moving body. Kinematic bodies move only where the game puts them; others integrate velocity and gravity.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    /// <summary>Radians per second about each axis.</summary>
    public Vector3 angularVelocity;
    public bool useGravity = true;
    public bool isKinematic;
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Keeps the body upright: contacts and angular velocity do not tip it.</summary>
    public bool freezeRotation;
    public bool freezePositionY;

    internal int PhysicsSlot = -1;
    /// <summary>Index in the current step's body table, -1 when the body takes no part in it.</summary>
    internal int StepIndex = -1;

    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>Moves to a position during the next step, pushing through contacts as a kinematic body would.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    public void AddForce(Vector3 impulse) { if (!isKinematic) velocity += impulse / MathF.Max(mass, 1e-3f); }

    internal override void OnLiveChanged(bool live) => gameObject.World?.Physics.SetBody(this, live);
}

/// <summary>A shape for contacts and triggers. It moves with its object; the nearest rigid body above it owns it.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps and never pushes. A trigger reports only with a party that has a rigid body (kinematic counts), or when it has one itself.</summary>
    public bool isTrigger;

    /// <summary>The rigid body on this object or the nearest one above it.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    internal int PhysicsSlot = -1;
    /// <summary>Changes each time the collider joins the physics, so pairs remembered from before it left never match it again.</summary>
    internal int PhysicsId;

    internal override void OnLiveChanged(bool live) => gameObject.World?.Physics.SetCollider(this, live);
}

/// <summary>An upright capsule: <see cref="height"/> is the whole height including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center;
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>
/// A flat convex area on the ground plane (local X and Z), extruded between <see cref="bottom"/> and
/// <see cref="top"/>; the object's scale and rotation apply, also when changed after creation.
/// Weapon reach areas are made of these.
/// </summary>
public sealed class FlatShapeCollider : Collider
{
    /// <summary>Corners in local X/Z, convex, in either winding.</summary>
    public Vector2[] points = Rectangle(1, 1);
    public float bottom = -0.5f;
    public float top = 2.5f;

    /// <summary>A rectangle <paramref name="width"/> wide (X) and <paramref name="length"/> long (Z), starting at the origin and reaching forward.</summary>
    public static Vector2[] Rectangle(float width, float length, float back = 0f) =>
    [
        new(-width / 2, -back), new(width / 2, -back), new(width / 2, length), new(-width / 2, length),
    ];

    public static Vector2[] Circle(float radius, int segments = 24)
    {
        var p = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            p[i] = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        return p;
    }

    /// <summary>A fan from the origin, <paramref name="angleDegrees"/> wide, centred on +Z. Up to 180 degrees it stays convex.</summary>
    public static Vector2[] Sector(float radius, float angleDegrees, int segments = 12)
    {
        var p = new Vector2[segments + 2];
        p[0] = Vector2.Zero;
        float half = angleDegrees * MathX.Deg2Rad / 2;
        for (int i = 0; i <= segments; i++)
        {
            float a = -half + i * (2 * half) / segments;
            p[i + 1] = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        return p;
    }

    /// <summary>A triangle with its tip at the origin opening forward by <paramref name="angleDegrees"/> to a far edge at <paramref name="length"/>.</summary>
    public static Vector2[] Triangle(float length, float angleDegrees)
    {
        float hw = MathF.Tan(angleDegrees * MathX.Deg2Rad / 2) * length;
        return [Vector2.Zero, new(hw, length), new(-hw, length)];
    }
}
