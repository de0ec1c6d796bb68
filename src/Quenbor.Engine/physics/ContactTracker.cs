using System.Collections.Concurrent;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Quenbor.Engine;

namespace Quenbor.Engine.Physics;

/// <summary>Two colliders in contact, counted over their pieces (a polygon collider has several).</summary>
/// <remarks>Pooled by the tracker: a pair that has ended and been delivered serves the next one that begins.</remarks>
internal sealed class ContactPair
{
    public Collider2D a = null!, b = null!;
    public bool isTrigger;
    // The bodies as they were when the contact began: by the time it ends a collider may have left its body.
    public Rigidbody2D? bodyA, bodyB;
    public int touchingPieces;
    public bool entered;
    public int enteredStep;
    public int activeSlot = -1;
    readonly Collision2D _forA = new(), _forB = new();
    // Each side's behaviours with a stay callback of this pair's kind, in delivery order, and the versions of the
    // behaviour lists they were read from: stays come at every step, the lists seldom change.
    public readonly StayListeners staysA = new(), staysB = new();

    public void Begin(Collider2D first, Collider2D second)
    {
        a = first;
        b = second;
        isTrigger = a.isTrigger || b.isTrigger;
        bodyA = a.attachedRigidbody;
        bodyB = b.attachedRigidbody;
        touchingPieces = 0;
        entered = false;
        enteredStep = 0;
        activeSlot = -1;
        _forA.Set(b, a, bodyB, bodyA);
        _forB.Set(a, b, bodyA, bodyB);
        staysA.Forget();
        staysB.Forget();
    }

    /// <summary>Lets go of the colliders, so a pooled pair keeps no removed object alive.</summary>
    public void Release()
    {
        a = b = null!;
        bodyA = bodyB = null;
        _forA.Set(null, null, null, null);
        _forB.Set(null, null, null, null);
        staysA.Forget();
        staysB.Forget();
    }

    public Collision2D CollisionFor(Collider2D self) => self == a ? _forA : _forB;
}

/// <summary>The behaviours on one side of a pair that listen for its stays: on the collider's object, then on its
/// body's object when that is another.</summary>
internal sealed class StayListeners
{
    public readonly List<Behaviour> behaviours = new();
    // Where the behaviours on the collider's object end and those on the body's object begin.
    public int ownCount;
    GameObject? _own, _body;
    int _ownVersion = -1, _bodyVersion = -1;

    public void Forget()
    {
        behaviours.Clear();
        _own = _body = null;
        _ownVersion = _bodyVersion = -1;
    }

    /// <summary>Reads the listeners again when either object's behaviours changed since they were read.</summary>
    public void Refresh(GameObject own, GameObject? body, Func<Behaviour, bool> listens)
    {
        if (own == _own && body == _body && own.behavioursVersion == _ownVersion && (body?.behavioursVersion ?? -1) == _bodyVersion) return;
        (_own, _body, _ownVersion, _bodyVersion) = (own, body, own.behavioursVersion, body?.behavioursVersion ?? -1);
        behaviours.Clear();
        Add(own, listens);
        ownCount = behaviours.Count;
        if (body is not null) Add(body, listens);
    }

    void Add(GameObject go, Func<Behaviour, bool> listens)
    {
        var list = go.behaviours;
        for (int i = 0; i < list.Count; i++)
            if (listens(list[i])) behaviours.Add(list[i]);
    }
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
    // Pairs that ended, kept until their exits are delivered; then free for the pairs to come.
    readonly List<ContactPair> _ended = new();
    readonly Stack<ContactPair> _free = new();

    static long Key(Collider2D x, Collider2D y)
    {
        int lo = Math.Min(x.physicsId, y.physicsId), hi = Math.Max(x.physicsId, y.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    public bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D x && contact.FixtureB.Tag is Collider2D y) OnBegin(x, y);
        return true;
    }

    public void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D x && contact.FixtureB.Tag is Collider2D y) OnEnd(x, y);
    }

    /// <summary>A piece of <paramref name="x"/> began to touch a piece of <paramref name="y"/>.</summary>
    public void OnBegin(Collider2D x, Collider2D y)
    {
        long key = Key(x, y);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _free.Count > 0 ? _free.Pop() : new ContactPair();
            if (x.physicsId < y.physicsId) pair.Begin(x, y); else pair.Begin(y, x);
            _pairs.Add(key, pair);
            pair.activeSlot = _active.Count;
            _active.Add(pair);
        }
        if (++pair.touchingPieces == 1) _queue.Add((pair, true));
    }

    /// <summary>A piece of <paramref name="x"/> stopped touching a piece of <paramref name="y"/>.</summary>
    public void OnEnd(Collider2D x, Collider2D y)
    {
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
        _ended.Add(pair);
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
            DeliverStay(pair);
        }
        _stays.Clear();
        // Exits caused by the stays' callbacks (a collider disabled, an object deactivated).
        DrainQueue(step);
        // Every ended pair has had its exit by now.
        foreach (var pair in _ended)
        {
            pair.Release();
            _free.Push(pair);
        }
        _ended.Clear();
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

    static readonly ConcurrentDictionary<Type, (bool collision, bool trigger)> StayListeners = new();

    const byte StaysKnown = 1, CollisionStays = 2, TriggerStays = 4;

    /// <summary>Whether a behaviour has its own stay callback (the base one does nothing); kept on the behaviour.</summary>
    static bool ListensForStay(Behaviour b, bool trigger)
    {
        if (b.stayCallbacks == 0)
        {
            var (collision, zone) = StayListeners.GetOrAdd(b.GetType(), static t => (Overrides(t, "OnCollisionStay2D"), Overrides(t, "OnTriggerStay2D")));
            b.stayCallbacks = (byte)(StaysKnown | (collision ? CollisionStays : 0) | (zone ? TriggerStays : 0));
        }
        return (b.stayCallbacks & (trigger ? TriggerStays : CollisionStays)) != 0;
    }

    static bool Overrides(Type type, string callback) =>
        type.GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour);

    void Deliver(ContactPair pair, Kind kind)
    {
        DeliverSide(pair, pair.a, pair.b, pair.bodyA, kind);
        // The first side's callbacks may have taken the second out of play; only an exit still concerns it then.
        bool exit = kind is Kind.CollisionExit or Kind.TriggerExit;
        if (!exit && !InPlay(pair.b)) return;
        DeliverSide(pair, pair.b, pair.a, pair.bodyB, kind);
    }

    static readonly Func<Behaviour, bool> ListensForCollisionStay = static b => ListensForStay(b, trigger: false);
    static readonly Func<Behaviour, bool> ListensForTriggerStay = static b => ListensForStay(b, trigger: true);

    /// <summary>A stay, to the listeners kept on the pair: the same calls, in the same order, as <see cref="Deliver"/>.</summary>
    void DeliverStay(ContactPair pair)
    {
        var listens = pair.isTrigger ? ListensForTriggerStay : ListensForCollisionStay;
        StaySide(pair, pair.a, pair.b, pair.bodyA, pair.staysA, listens);
        if (!InPlay(pair.b)) return;
        StaySide(pair, pair.b, pair.a, pair.bodyB, pair.staysB, listens);
    }

    void StaySide(ContactPair pair, Collider2D self, Collider2D other, Rigidbody2D? body, StayListeners stays, Func<Behaviour, bool> listens)
    {
        var own = self.gameObject;
        var bodyObject = body?.gameObject;
        if (bodyObject == own) bodyObject = null;
        stays.Refresh(own, bodyObject, listens);
        var list = stays.behaviours;
        if (list.Count == 0) return;
        int end = stays.ownCount;
        if (end > 0) StayTo(own, list, 0, end, pair, self, other);
        if (bodyObject is not null && end < list.Count) StayTo(bodyObject, list, end, list.Count, pair, self, other);
    }

    void StayTo(GameObject go, List<Behaviour> list, int from, int to, ContactPair pair, Collider2D self, Collider2D other)
    {
        for (int i = from; i < to; i++)
        {
            // Asked before every call: the one before may have removed the object or switched it off.
            if (!Receives(go)) return;
            var b = list[i];
            if (!b.isActiveAndEnabled) continue;
            try
            {
                if (pair.isTrigger) b.CallOnTriggerStay2D(other);
                else b.CallOnCollisionStay2D(pair.CollisionFor(self));
            }
            catch (Exception e)
            {
                engine.ReportException(e, b);
            }
        }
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
        if (!Receives(go)) return;
        var list = go.behaviours;
        bool stay = kind is Kind.CollisionStay or Kind.TriggerStay;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Stays come at every step for every touching pair: only to behaviours that listen for them (the flag is
            // kept on the behaviour, the cheapest test, and the physics' own behaviours never listen).
            if (stay ? !ListensForStay(b, kind == Kind.TriggerStay) : b is Collider2D or Rigidbody2D) continue;
            if (!b.isActiveAndEnabled) continue;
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
            // The callback may have removed the object or switched it off: then the rest hear nothing.
            if (!Receives(go)) return;
        }
    }
}
