using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// An object of the scene: name, tag, active flag, a 2D transform (position, rotation about the
/// screen normal in degrees, counterclockwise, and scale), a parent, children and components.
/// World objects use world units with y up; UI objects (those with a <see cref="UiRect"/>) read
/// their position as an offset in reference pixels with y down.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name, int id)
    {
        Scene = scene;
        Name = name;
        Id = id;
    }

    public Scene Scene { get; }
    public string Name { get; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Creation order within the running game; breaks ties in drawing and hit tests.</summary>
    public int Id { get; }

    public Vector3 Position { get; set; }

    /// <summary>Degrees about the screen normal, counterclockwise on screen; not wrapped.</summary>
    public float Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Its UI rectangle, when it is a UI element; kept at hand for layout and hit tests.</summary>
    public UiRect? Rect { get; private set; }

    public bool IsDestroyed { get; private set; }
    public bool KeptAcrossReloads { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every parent, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>The rotation read back as an angle in [0, 360).</summary>
    public float RotationNormalized
    {
        get
        {
            float z = Rotation % 360f;
            if (z < 0f) z += 360f;
            return z >= 360f ? 0f : z;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (value && ActiveInHierarchy) Scene.OnActivated(this);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new ArgumentException("An object cannot be its own parent.");
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Scene.OnHierarchyChanged();
    }

    /// <summary>Adds a component; a behaviour's creation step runs at once, or when composition ends.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (c is UiRect rect && Rect == null)
        {
            Rect = rect;
            Scene.OnHierarchyChanged();
        }
        Scene.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth first), or null.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first child (direct or deeper) with that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
            var deeper = children[i].FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Destroys this object, its children and their components; it leaves the scene at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        for (int i = 0; i < children.Count; i++) children[i].Destroy();
        Scene.OnDestroyed(this);
    }

    /// <summary>Marks this root object to survive scene reloads, with its children, behaviours and routines.</summary>
    public void KeepAcrossReloads()
    {
        if (Parent != null) throw new InvalidOperationException("Only a root object can be kept across reloads.");
        KeptAcrossReloads = true;
    }

    // ---- world transform (parents compose: scale, then rotation, then translation) ----

    public Vector2 WorldPosition2 => new(WorldPosition.X, WorldPosition.Y);

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null) return Position;
            var p = Parent;
            var ps = p.WorldScale;
            var local = new Vector2(Position.X * ps.X, Position.Y * ps.Y);
            var rotated = Geometry.Rotate(local, p.WorldRotation);
            var pw = p.WorldPosition;
            return new Vector3(pw.X + rotated.X, pw.Y + rotated.Y, pw.Z + Position.Z);
        }
        set
        {
            if (Parent == null) { Position = value; return; }
            var p = Parent;
            var pw = p.WorldPosition;
            var d = Geometry.Rotate(new Vector2(value.X - pw.X, value.Y - pw.Y), -p.WorldRotation);
            var ps = p.WorldScale;
            Position = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, value.Z - pw.Z);
        }
    }

    public float WorldRotation => Parent == null ? Rotation : Parent.WorldRotation + Rotation;

    public Vector3 WorldScale => Parent == null ? Scale : Parent.WorldScale * Scale;

    internal void RemoveDestroyedChildren() => children.RemoveAll(static c => c.IsDestroyed);

    public override string ToString() => Name;
}
