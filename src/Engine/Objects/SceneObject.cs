namespace GameShell.Engine.Objects;

/// <summary>
/// A named object of the world, holding components and child objects. Root objects can be kept across scene
/// changes; children always share their root's fate.
/// </summary>
public sealed class SceneObject
{
    private readonly List<ObjectComponent> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _survivesSceneChange;

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        World = world;
        Name = name;
        Parent = parent;
    }

    public string Name { get; set; }

    public World World { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<ObjectComponent> Components => _components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object (through its root) is kept when another scene loads.</summary>
    public bool SurvivesSceneChange => Root._survivesSceneChange;

    /// <summary>The top of this object's tree.</summary>
    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
                node = node.Parent;
            return node;
        }
    }

    /// <summary>Marks this object's tree to stay alive across scene loads.</summary>
    public void KeepAcrossScenes() => Root._survivesSceneChange = true;

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new SceneObject(World, name, this);
        _children.Add(child);
        return child;
    }

    /// <summary>Adds a component; its creation step runs before this returns.</summary>
    public T AddComponent<T>() where T : ObjectComponent, new() => (T)World.AttachComponent(this, new T());

    /// <summary>
    /// Adds a component whose fields <paramref name="setUp"/> fills first, as a scene file's values would be: the
    /// creation step then sees them.
    /// </summary>
    public T AddComponent<T>(Action<T> setUp) where T : ObjectComponent, new()
    {
        ArgumentNullException.ThrowIfNull(setUp);
        return (T)World.AttachComponent(this, new T(), component => setUp((T)component));
    }

    /// <summary>Adds a component of a type found by name or reflection; it needs a public parameterless constructor.</summary>
    public ObjectComponent AddComponent(Type type)
    {
        if (!typeof(ObjectComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (ObjectComponent)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type)));
        return World.AttachComponent(this, component);
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class =>
        _components.OfType<T>().FirstOrDefault(c => !((ObjectComponent)(object)c).IsDestroyed);

    /// <summary>Destroys this object, its children and all their components.</summary>
    public void Destroy() => World.DestroyObject(this);

    internal void AddComponentEntry(ObjectComponent component) => _components.Add(component);

    internal void RemoveComponentEntry(ObjectComponent component) => _components.Remove(component);

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
    }
}
