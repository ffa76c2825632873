using System.Collections;
using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform, children and components.
/// Created through <see cref="Scene.CreateObject"/> or by cloning a template.
/// </summary>
public sealed class SceneObject
{
    // A scene has two hundred objects, each rebuilt at every kick-off, so an object is kept small: its components
    // and its children are chains through the components and the children themselves (arrays for them cost more
    // than the object), its tag a number in the runtime's table of tags, its counts and flags a few bytes.
    private Component? _firstComponent;
    private SceneObject? _firstChild;
    private SceneObject? _nextSibling;
    private SceneObject? _parent;
    private Transform? _transform;
    private ushort _componentCount;
    private ushort _childCount;
    private ushort _tag;
    private byte _layer;
    private Flags _flags = Flags.ActiveSelf;

    [Flags]
    private enum Flags : byte
    {
        ActiveSelf = 1,
        Destroyed = 2,
        Persistent = 4,
    }

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    /// <summary>"Untagged" unless set; tags are plain strings compared ordinally.</summary>
    public string Tag
    {
        get => Runtime.Tags.Name(_tag);
        set => _tag = Runtime.Tags.Number(value);
    }

    /// <summary>The tag's number in <see cref="Runtime.Tags"/>.</summary>
    internal ushort TagNumber => _tag;

    /// <summary>Numbered layer 0–31; the physics layer matrix reads it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (_layer == value) return;
            _layer = (byte)value;
            Runtime.Physics.Refilter(this);
        }
    }

    /// <summary>
    /// Made when first asked for: the UI's objects lay out by their rect transforms and most never need one, and
    /// until it is made the object stands at its parent's origin, unturned and unscaled.
    /// </summary>
    public Transform Transform => _transform ??= new Transform(this);

    /// <summary>The local scale without making a transform for it.</summary>
    internal Vector2 LocalScale => _transform?.LocalScale ?? Vector2.One;

    /// <summary>The transform's write count without making one (a transform not yet made was never written).</summary>
    internal int TransformVersion => _transform?.Version ?? 0;

    public SceneObject? Parent => _parent;

    public ChildList Children => new(_firstChild, _childCount);

    /// <summary>The next child of the same parent: a parent's children are a chain in their order.</summary>
    internal SceneObject? NextSibling => _nextSibling;

    public ComponentList Components => new(_firstComponent, _componentCount);

    /// <summary>True once destruction has been requested; the object leaves at the end of the frame.</summary>
    public bool IsDestroyed
    {
        get => (_flags & Flags.Destroyed) != 0;
        internal set => SetFlag(Flags.Destroyed, value);
    }

    /// <summary>Survives scene loads (set with <see cref="KeepAcrossLoads"/> on a root object).</summary>
    public bool IsPersistent
    {
        get => (_flags & Flags.Persistent) != 0;
        internal set => SetFlag(Flags.Persistent, value);
    }

    public bool ActiveSelf => (_flags & Flags.ActiveSelf) != 0;

    private void SetFlag(Flags flag, bool on) => _flags = on ? _flags | flag : _flags & ~flag;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if ((o._flags & Flags.ActiveSelf) == 0) return false;
            return true;
        }
    }

    /// <summary>Sets the own active flag; components below get their activation hooks if the effective state flips.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        var parentActive = _parent?.ActiveInHierarchy ?? true;
        SetFlag(Flags.ActiveSelf, active);
        if (!parentActive || IsDestroyed) return;
        if (active) Runtime.OnBecameActive(this);
        else Runtime.OnBecameInactive(this);
    }

    /// <summary>Re-parents the object keeping its world position and rotation.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        // Only a move that keeps the world pose needs the transforms; a builder's parenting touches none.
        var position = keepWorld ? Transform.Position : default;
        var rotation = keepWorld ? Transform.Rotation : 0f;
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        if (keepWorld)
            Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Marks this root object (and its children) to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (_parent is not null) throw new InvalidOperationException($"Only root objects survive scene loads; '{Name}' has a parent.");
        IsPersistent = true;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component instance made by the caller (so builders can use object initialisers).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.ObjectOrNull is not null) throw new InvalidOperationException("A component belongs to one scene object.");
        if (_componentCount == ushort.MaxValue) throw new InvalidOperationException($"'{Name}' holds as many components as an object can.");
        component.Attach(this);
        if (_firstComponent is null) _firstComponent = component;
        else
        {
            var last = _firstComponent;
            while (last.NextOnObject is not null) last = last.NextOnObject;
            last.NextOnObject = component;
        }
        _componentCount++;
        Runtime.Register(component);
        return component;
    }

    /// <summary>The component of exactly type T first; otherwise the first one assignable to T.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var c = _firstComponent; c is not null; c = c.NextOnObject)
            if (c.GetType() == typeof(T)) return (T)(object)c;
        for (var c = _firstComponent; c is not null; c = c.NextOnObject)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t) yield return t;
    }

    /// <summary>Depth first, this object first; includes inactive children when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
            if (c is T t) result.Add(t);
        foreach (var child in Children) child.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Requests destruction at the end of the frame (or after a delay in scaled seconds).</summary>
    public void Destroy(float delaySeconds = 0f) => Runtime.Destroy(this, delaySeconds);

    internal void DetachFromParentForDestroy()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    private void AddChild(SceneObject child)
    {
        if (_childCount == ushort.MaxValue) throw new InvalidOperationException($"'{Name}' holds as many children as an object can.");
        if (_firstChild is null) _firstChild = child;
        else
        {
            var last = _firstChild;
            while (last._nextSibling is not null) last = last._nextSibling;
            last._nextSibling = child;
        }
        _childCount++;
    }

    private void RemoveChild(SceneObject child)
    {
        if (_firstChild == child) _firstChild = child._nextSibling;
        else
        {
            var before = _firstChild;
            while (before is not null && before._nextSibling != child) before = before._nextSibling;
            if (before is null) return;
            before._nextSibling = child._nextSibling;
        }
        child._nextSibling = null;
        _childCount--;
    }

    /// <summary>Delivers a physics report to this object's created, active components.</summary>
    internal void SendReport(ReportKind kind, Contact2D contact)
    {
        if (IsDestroyed || !ActiveInHierarchy) return;
        // Along the chain as it grows: a hook may add components to this object.
        for (var c = _firstComponent; c is not null; c = c.NextOnObject)
        {
            if (!c.Created || c.Dead || !c.Enabled) continue;
            switch (kind)
            {
                case ReportKind.TriggerEnter: c.OnTriggerEnter(contact); break;
                case ReportKind.TriggerExit: c.OnTriggerExit(contact); break;
                case ReportKind.ContactBegin: c.OnContactBegin(contact); break;
                case ReportKind.ContactEnd: c.OnContactEnd(contact); break;
            }
        }
    }

    public override string ToString() => $"SceneObject '{Name}'";
}

/// <summary>
/// An object's components in their order, as a view that costs nothing to hand out: walk it with foreach (its
/// enumerator is a struct), or index it (which walks from the first). It reads them as they are when it is made;
/// one added after that is not in it.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Component? _first;
    private readonly int _count;

    internal ComponentList(Component? first, int count)
    {
        _first = first;
        _count = count;
    }

    public int Count => _count;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            var c = _first!;
            for (var i = 0; i < index; i++) c = c.NextOnObject!;
            return c;
        }
    }

    public Enumerator GetEnumerator() => new(_first, _count);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        private readonly Component? _first;
        private readonly int _count;
        private Component? _current;
        private int _index;

        internal Enumerator(Component? first, int count)
        {
            _first = first;
            _count = count;
            _current = null;
            _index = -1;
        }

        public readonly Component Current => _current!;

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_index + 1 >= _count) return false;
            _current = ++_index == 0 ? _first : _current!.NextOnObject;
            return true;
        }

        public void Reset()
        {
            _current = null;
            _index = -1;
        }

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>
/// An object's children in their order, as a view that costs nothing to hand out: walk it with foreach (its
/// enumerator is a struct), or index it (which walks from the first). It reads them as they are when it is made;
/// one added after that is not in it.
/// </summary>
public readonly struct ChildList : IReadOnlyList<SceneObject>
{
    private readonly SceneObject? _first;
    private readonly int _count;

    internal ChildList(SceneObject? first, int count)
    {
        _first = first;
        _count = count;
    }

    public int Count => _count;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            var o = _first!;
            for (var i = 0; i < index; i++) o = o.NextSibling!;
            return o;
        }
    }

    public Enumerator GetEnumerator() => new(_first, _count);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SceneObject? _first;
        private readonly int _count;
        private SceneObject? _current;
        private int _index;

        internal Enumerator(SceneObject? first, int count)
        {
            _first = first;
            _count = count;
            _current = null;
            _index = -1;
        }

        public readonly SceneObject Current => _current!;

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_index + 1 >= _count) return false;
            var next = ++_index == 0 ? _first : _current!.NextSibling;
            // A child taken away while the view is walked ends the walk there.
            if (next is null) return false;
            _current = next;
            return true;
        }

        public void Reset()
        {
            _current = null;
            _index = -1;
        }

        public readonly void Dispose()
        {
        }
    }
}
