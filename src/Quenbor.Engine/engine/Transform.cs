using System.Numerics;

namespace Quenbor.Engine;

/// <summary>Position, z rotation (degrees, counter-clockwise) and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector2 _localPosition;
    float _localRotation;
    Vector2 _localScale = Vector2.One;
    Matrix3x2 _world = Matrix3x2.Identity;
    bool _dirty = true;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> children => _children;

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector2 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
            if (notifiesLayout) gameObject.engine.layoutVersion++;
        }
    }

    /// <summary>Set on every object of an interface: moving it has the interface laid out again, turning or scaling it
    /// has what lies under the pointer found again.</summary>
    internal bool notifiesLayout;

    /// <summary>Turning or scaling changes what lies under the pointer only where something in the subtree catches it:
    /// a wheel spinning on a button every frame must not have the whole interface cast again every frame.</summary>
    void TurnedOrScaled()
    {
        if (CatchesPointer()) gameObject.engine.pointerVersion++;
    }

    bool CatchesPointer()
    {
        var behaviours = gameObject.behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is IPointerTarget { catchesPointer: true }) return true;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].CatchesPointer()) return true;
        return false;
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
            if (notifiesLayout) TurnedOrScaled();
        }
    }

    public Vector2 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
            if (notifiesLayout) TurnedOrScaled();
        }
    }

    /// <summary>The local-to-world matrix.</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition);
                _world = parent is null ? local : local * parent.localToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector2 position
    {
        // A root's place is its local one: no matrix (and no sine and cosine of its rotation) needs making for it.
        get => parent is null ? _localPosition : localToWorld.Translation;
        set
        {
            if (parent is null) { localPosition = value; return; }
            Matrix3x2.Invert(parent.localToWorld, out var inv);
            localPosition = StrictMath.Transform(value, inv);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => parent is null ? _localRotation : parent.rotation + _localRotation;
        set => localRotation = parent is null ? value : value - parent.rotation;
    }

    /// <summary>World scale as the product of the scales up the chain (rotations ignored).</summary>
    public Vector2 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    public Vector2 TransformPoint(Vector2 local) => StrictMath.Transform(local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(localToWorld, out var inv);
        return StrictMath.Transform(world, inv);
    }

    /// <summary>Moves this transform under another; with <paramref name="worldPositionStays"/> it keeps its place on screen.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        gameObject.engine.hierarchyVersion++;
        gameObject.engine.layoutVersion++;
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector2.One;
            localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        MarkDirty();
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Index among the parent's children; later children draw and receive pointer events above earlier ones.</summary>
    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent._children.Remove(this);
        parent._children.Add(this);
        gameObject.engine.layoutVersion++;
    }

    public void SetAsFirstSibling()
    {
        if (parent is null) return;
        parent._children.Remove(this);
        parent._children.Insert(0, this);
        gameObject.engine.layoutVersion++;
    }

    /// <summary>The child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.name == name) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}

/// <summary>A behaviour the pointer can land on (an interface graphic that takes rays).</summary>
internal interface IPointerTarget
{
    bool catchesPointer { get; }
}
