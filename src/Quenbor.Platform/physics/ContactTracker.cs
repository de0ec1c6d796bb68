using nkast.Aether.Physics2D.Dynamics.Contacts;
using Quenbor.Platform.Engine;

namespace Quenbor.Platform.Physics;

/// <summary>Two colliders in contact, counted over their pieces (a polygon collider has several).</summary>
internal sealed class ContactPair(Collider2D a, Collider2D b)
{
    public readonly Collider2D a = a, b = b;
    public readonly bool isTrigger = a.isTrigger || b.isTrigger;
    // The bodies as they were when the contact began: by the time it ends a collider may have left its body.
    public readonly Rigidbody2D? bodyA = a.attachedRigidbody, bodyB = b.attachedRigidbody;
    public int touchingPieces;
    public bool entered;
    public int enteredStep;
    public int activeSlot = -1;
    Collision2D? _forA, _forB;

    public Collision2D CollisionFor(Collider2D self) => self == a
        ? _forA ??= new Collision2D(b, a, bodyB, bodyA)
        : _forB ??= new Collision2D(a, b, bodyA, bodyB);
}

/// <summary>Collects contact beginnings and ends while the world moves and delivers them, with stays, after it.</summary>
/// <remarks>
/// A pair is entered when its first pieces touch and exited when the last stop (or a collider leaves the world).
/// An enter is delivered only if both colliders are still in play when delivery reaches it; an exit only for a
/// pair whose enter was delivered. Stays follow every later step while touching. Touching is judged as a step
/// begins, so a step's events describe the places the step before left the bodies in. Nothing goes to an object that
/// is being removed or is inactive, and a callback that removes or disables anything changes only what follows.
/// </remarks>
internal sealed class ContactTracker(GameEngine engine)
{
    readonly Dictionary<long, ContactPair> _pairs = new();
    readonly List<ContactPair> _active = new();
    readonly List<(ContactPair pair, bool begin)> _queue = new();
    readonly List<ContactPair> _stays = new();

    static long Key(Collider2D x, Collider2D y)
    {
        int lo = Math.Min(x.physicsId, y.physicsId), hi = Math.Max(x.physicsId, y.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    public bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D x || contact.FixtureB.Tag is not Collider2D y) return true;
        long key = Key(x, y);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = x.physicsId < y.physicsId ? new ContactPair(x, y) : new ContactPair(y, x);
            _pairs.Add(key, pair);
            pair.activeSlot = _active.Count;
            _active.Add(pair);
        }
        if (++pair.touchingPieces == 1) _queue.Add((pair, true));
        return true;
    }

    public void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D x || contact.FixtureB.Tag is not Collider2D y) return;
        long key = Key(x, y);
        if (!_pairs.TryGetValue(key, out var pair) || --pair.touchingPieces > 0) return;
        _pairs.Remove(key);
        int i = pair.activeSlot, last = _active.Count - 1;
        if (i != last)
        {
            _active[i] = _active[last];
            _active[i].activeSlot = i;
        }
        _active.RemoveAt(last);
        pair.activeSlot = -1;
        _queue.Add((pair, false));
    }

    /// <summary>Delivers what the step began and ended, then a stay for every pair touching since an earlier step.</summary>
    public void Dispatch(int step)
    {
        DrainQueue(step);
        _stays.AddRange(_active);
        foreach (var pair in _stays)
        {
            // A callback earlier in this pass may have parted the pair or taken one side out.
            if (pair.activeSlot < 0 || !pair.entered || pair.enteredStep == step || !InPlay(pair.a) || !InPlay(pair.b)) continue;
            Deliver(pair, pair.isTrigger ? Kind.TriggerStay : Kind.CollisionStay);
        }
        _stays.Clear();
        // Exits caused by the stays' callbacks (a collider disabled, an object deactivated).
        DrainQueue(step);
    }

    void DrainQueue(int step)
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            var (pair, begin) = _queue[i];
            if (begin)
            {
                if (pair.entered || !InPlay(pair.a) || !InPlay(pair.b)) continue;
                pair.entered = true;
                pair.enteredStep = step;
                Deliver(pair, pair.isTrigger ? Kind.TriggerEnter : Kind.CollisionEnter);
            }
            else if (pair.entered)
            {
                pair.entered = false;
                Deliver(pair, pair.isTrigger ? Kind.TriggerExit : Kind.CollisionExit);
            }
        }
        _queue.Clear();
    }

    /// <summary>A collider that can still begin or keep a contact.</summary>
    static bool InPlay(Collider2D c) => c.isAttached && c.isActiveAndEnabled && !c.gameObject.isDestroyed;

    static bool Receives(GameObject go) => !go.isDestroyed && go.activeInHierarchy;

    enum Kind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    void Deliver(ContactPair pair, Kind kind)
    {
        DeliverSide(pair, pair.a, pair.b, pair.bodyA, kind);
        // The first side's callbacks may have taken the second out of play; only an exit still concerns it then.
        bool exit = kind is Kind.CollisionExit or Kind.TriggerExit;
        if (!exit && !InPlay(pair.b)) return;
        DeliverSide(pair, pair.b, pair.a, pair.bodyB, kind);
    }

    void DeliverSide(ContactPair pair, Collider2D self, Collider2D other, Rigidbody2D? body, Kind kind)
    {
        var own = self.gameObject;
        Send(own, pair, self, other, kind);
        // The body's object hears about its colliders' contacts too.
        var bodyObject = body?.gameObject;
        if (bodyObject is not null && bodyObject != own) Send(bodyObject, pair, self, other, kind);
    }

    void Send(GameObject go, ContactPair pair, Collider2D self, Collider2D other, Kind kind)
    {
        var list = go.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Receives(go)) return;
            var b = list[i];
            // The physics' own behaviours never listen; skipping them halves the calls for a plain ball.
            if (b is Collider2D or Rigidbody2D || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.CollisionEnter: b.CallOnCollisionEnter2D(pair.CollisionFor(self)); break;
                    case Kind.CollisionStay: b.CallOnCollisionStay2D(pair.CollisionFor(self)); break;
                    case Kind.CollisionExit: b.CallOnCollisionExit2D(pair.CollisionFor(self)); break;
                    case Kind.TriggerEnter: b.CallOnTriggerEnter2D(other); break;
                    case Kind.TriggerStay: b.CallOnTriggerStay2D(other); break;
                    case Kind.TriggerExit: b.CallOnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                engine.ReportException(e, b);
            }
        }
    }
}
