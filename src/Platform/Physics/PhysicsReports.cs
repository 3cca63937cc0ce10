using System.Numerics;

namespace Clobbix.Platform;

/// <summary>Two colliders that overlap or touch, as remembered from one step to the next.</summary>
internal struct ColliderPair
{
    public Collider A, B;
    public int IdA, IdB;
    public Vector3 Point, Normal;

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;
}

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public ColliderPair Pair;
}

// Enter and exit reports come from comparing this step's pairs with the last step's.
public sealed partial class PhysicsWorld
{
    private PairSet _triggerNow = new(), _triggerPrev = new();
    private PairSet _contactNow = new(), _contactPrev = new();
    private readonly List<PhysicsEvent> _events = new();

    private void NoteTrigger(in Shape a, in Shape b)
    {
        _triggerNow.Add(ColliderPair.Key(a.Id, b.Id), new ColliderPair { A = a.Collider, B = b.Collider, IdA = a.Id, IdB = b.Id });
    }

    private void NoteContact(in Shape a, in Shape b, Vector3 point, Vector3 normal)
    {
        // Contacts have no end report, so only their keys are kept; a begin is known at once.
        long key = ColliderPair.Key(a.Id, b.Id);
        if (_contactNow.AddKey(key) && !_contactPrev.Contains(key))
            _events.Add(new PhysicsEvent
            {
                Kind = PhysicsEventKind.CollisionEnter,
                Pair = new ColliderPair { A = a.Collider, B = b.Collider, IdA = a.Id, IdB = b.Id, Point = point, Normal = normal },
            });
    }

    /// <summary>Still in the physics as the same collider, and not on its way out.</summary>
    private static bool Present(Collider c, int id) =>
        c.PhysicsSlot >= 0 && c.PhysicsId == id && !c.PendingDestroy && !c.gameObject.PendingDestroy;

    // Contact begins are already in the event list (noted while solving); trigger changes join them here.
    private void Report()
    {
        for (int i = 0; i < _triggerPrev.Count; i++)
        {
            ref readonly var p = ref _triggerPrev[i];
            if (!_triggerNow.Contains(ColliderPair.Key(p.IdA, p.IdB)))
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, Pair = p });
        }
        for (int i = 0; i < _triggerNow.Count; i++)
        {
            ref readonly var p = ref _triggerNow[i];
            if (!_triggerPrev.Contains(ColliderPair.Key(p.IdA, p.IdB)))
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerEnter, Pair = p });
        }
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        (_contactPrev, _contactNow) = (_contactNow, _contactPrev);

        // Callbacks may destroy, disable or add colliders; every event checks its parties first.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var p = e.Pair;
            if (!Present(p.A, p.IdA) || !Present(p.B, p.IdB)) continue;
            Deliver(e.Kind, p.A, p.B, p.Point, p.Normal);
            // The other party hears of it too, unless the first one's callback took it out of the physics.
            if (Present(p.B, p.IdB)) Deliver(e.Kind, p.B, p.A, p.Point, -p.Normal);
        }
        _events.Clear();
    }

    private static void Deliver(PhysicsEventKind kind, Collider receiver, Collider other, Vector3 point, Vector3 normal)
    {
        var list = receiver.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // Behaviours hear contacts even while disabled: a switched-off script still counts what touched its object.
            if (list[i] is not Behaviour b || !b.Awoken || b.IsDestroyed || b.PendingDestroy) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case PhysicsEventKind.TriggerExit: b.OnTriggerExit(other); break;
                    default: if (b is ICollisionHandler h) h.OnCollisionEnter(new Collision(other, point, normal)); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{b.gameObject.name}' failed in a physics callback: {ex}");
            }
        }
    }
}
