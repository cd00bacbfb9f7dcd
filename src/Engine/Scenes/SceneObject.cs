/*
 * Holds one node of the scene tree and keeps both ends of each parent link in step. An object
 * without a parent is normally listed in the scene graph's roots, and one with a parent is listed
 * in that parent's children; SetParent and Destroy move or drop that entry. World transforms and
 * the effective active state are not stored but worked out on each read by walking up the parents.
 * Components are attached here, while the runtime's component registry calls their hooks, so
 * creating and destroying them reports to it.
 */
using System.Numerics;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// A node of the scene: a name, an active flag, a place in the hierarchy, a transform and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private readonly EngineRuntime _runtime;
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the current scene.</summary>
    public SceneObject(string name)
        : this(name, EngineRuntime.Current, attachAsRoot: true)
    {
    }

    /// <summary>
    /// With attachAsRoot false the object is in no list until SetParent gives it a parent.
    /// SetParent(null) would not list it, because the parent is already null and the call returns
    /// early.
    /// </summary>
    internal SceneObject(string name, EngineRuntime runtime, bool attachAsRoot)
    {
        ArgumentNullException.ThrowIfNull(name);
        runtime.EnsureMainThread("Creating a scene object");
        _runtime = runtime;
        Name = name;
        if (attachAsRoot)
        {
            runtime.SceneGraph.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            // Only this object's own flag needs testing, as destroying an ancestor marks its whole
            // subtree.
            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded (only meaningful on root objects).</summary>
    public bool SurvivesSceneChange { get; set; }

    public SceneObject? Parent => _parent;

    /// <summary>
    /// The live list, not a copy: reparenting or destroying a child while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o._parent is not null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    /// <summary>
    /// Calls no hook. The registry tests ActiveInHierarchy at each start and update step, so a
    /// component on an inactive object keeps waiting for its start.
    /// </summary>
    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Marks this object's root to survive scene changes.</summary>
    public void KeepAcrossScenes() => Root.SurvivesSceneChange = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local-to-world transform: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix applies first. With scale 2 and
            // translation (1,0,0), the point (1,0,0) becomes (2,0,0), then (3,0,0).
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // An object's own scale and rotation do not move its origin, so the parent's matrix is
        // enough. Under an unrotated root at (10,0,0) with scale 2, local (1,0,0) is world
        // (12,0,0); the setter's inverse leads back to (1,0,0).
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                _localPosition = value;
                return;
            }

            if (!Matrix4x4.Invert(_parent.LocalToWorld, out Matrix4x4 toParent))
            {
                throw new InvalidOperationException($"The parent of '{Name}' has a zero scale: a world position cannot be set.");
            }

            _localPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>Moves this object under a new parent (none: a root), keeping its local position.</summary>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        // Starts at the new parent itself, so parenting an object to itself is refused too. It
        // runs before either list changes, so a refusal leaves the hierarchy as it was.
        for (SceneObject? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        if (_parent is null)
        {
            _runtime.SceneGraph.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            _runtime.SceneGraph.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        Component component = CreateComponent(type);
        // Sent after attaching, so OnCreated can already use Owner. The hook runs before this
        // returns; an exception from it is logged by the registry, not thrown to the caller.
        _runtime.Components.Created(component);
        return component;
    }

    /// <summary>Attaches a component without its creation notice (the scene reader sends it once the file is bound).</summary>
    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        // A non-public parameterless constructor is accepted. It runs before Attach, so reading
        // Owner inside it throws.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            // Destroyed components stay in the list and are skipped here. T may be an interface,
            // and the match attached first wins.
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A descendant by a "a/b/c" path of names, or none.</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this object.
        // Each step takes the first child of that name without backtracking: if only the second of
        // two "a" children has a "b", "a/b" finds nothing.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Destroys this object, its components and its descendants now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        _runtime.EnsureMainThread("Destroying a scene object");
        if (_parent is null)
        {
            _runtime.SceneGraph.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        // Only the top object is unlinked; descendants stay linked to one another and are just
        // marked.
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        // Set before any hook runs: CreateComponent then refuses new components, so the component
        // list cannot change while it is enumerated below.
        IsDestroyed = true;
        // A copy, because a destroyed hook may reparent or destroy a sibling and so change the
        // list. A child reached twice does no harm, as the registry ignores components already
        // destroyed.
        foreach (SceneObject child in _children.ToArray())
        {
            child.MarkDestroyed();
        }

        // Runs after the children, so descendants' components get their destroyed hook before this
        // object's own.
        foreach (Component component in _components)
        {
            _runtime.Components.Destroyed(component);
        }
    }

    /// <summary>The active object of that name, searched depth first through the scene, or none.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.SceneGraph.FindActive(name);

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDisposedException(Name, $"The scene object '{Name}' was destroyed.");
        }
    }

    public override string ToString() => Name;
}
