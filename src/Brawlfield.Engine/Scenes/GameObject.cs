using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// A scene object: a named node with a tag, a collision layer, an active switch and components.
/// An object outside every scene (a template, or a tree being built) is never active in the hierarchy,
/// so its components wait for their creation step until a copy of it enters a scene.
/// </summary>
public sealed class GameObject : SceneItem
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _name;
    /// <summary>The listing of the parallel pass of physics (frame) steps that last numbered this object as a step group, and its number there.</summary>
    internal int FixedPass, FixedGroup, FramePass, FrameGroup;

    /// <summary>Creates an object at the root of the current runtime's active scene (outside any scene when there is none).</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current?.Scenes.ActiveScene) { }

    /// <summary>Creates an object at the root of <paramref name="scene"/>; null makes a free-standing tree (a template).</summary>
    public GameObject(string name, Scene? scene)
    {
        if (scene != null) StepRules.RefuseInParallelPass("creates objects");
        _name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = scene != null;
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform parent) : this(name, (Scene?)null)
    {
        Transform.SetParent(parent, keepWorldPose: false);
    }

    /// <summary>A free-standing object outside every scene, for building templates.</summary>
    public static GameObject CreateDetached(string name) => new(name, (Scene?)null);

    public override string Name { get => _name; set => _name = value; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Runtime? Runtime => Scene?.Runtime;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (colliders listen to refilter their pairs).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActivation();
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.BindTo(this);
        _components.Add(c);
        c.OnAttached();
        if (_activeInHierarchy)
        {
            Lifecycle.Awaken(c);
            Lifecycle.EnableIfActive(c);
        }
        return c;
    }

    /// <summary>Used by the copier: attaches an already-filled component without running its creation step.</summary>
    internal void AttachSilently(Component c)
    {
        c.BindTo(this);
        _components.Add(c);
        c.OnAttached();
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, own object first, children in order. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene != null) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in go.Transform.Children)
        {
            var r = FindInChildren<T>(child.GameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene != null) return;
        Collect(this, results, includeInactive);
    }

    private static void Collect<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go._components) if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, results, includeInactive);
    }

    /// <summary>Own object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy && Scene != null) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy && Scene != null) continue;
            foreach (var c in t.GameObject._components) if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return list;
    }

    // ---- statics in the style of the scene API ------------------------------------------------

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current?.Scenes.FindObject(name);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current?.Scenes.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current?.Scenes.FindObjectsOfType<T>() ?? new List<T>();
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current?.Scenes.FindWithTag(tag) ?? new List<GameObject>();

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneItem? item, float delay = 0f)
    {
        if (item == null || item.IsDestroyed) return;
        StepRules.RefuseInParallelPass("destroys objects");
        var rt = RuntimeOf(item);
        if (rt == null) { DestroyImmediate(item); return; }
        rt.ScheduleDestroy(item, delay);
    }

    /// <summary>Destroys now: callbacks run and the item tests as absent before this returns.</summary>
    public static void DestroyImmediate(SceneItem? item)
    {
        if (item != null) StepRules.RefuseInParallelPass("destroys objects");
        switch (item)
        {
            case null: return;
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var rt = go.Runtime ?? throw new InvalidOperationException($"'{go.Name}' is not in a scene.");
        var root = go.Transform.Root.GameObject;
        rt.Scenes.MoveToPersistent(root);
    }

    public static GameObject Instantiate(GameObject original) => Copier.Instantiate(original, null, null, null);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Copier.Instantiate(original, parent, null, null);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Copier.Instantiate(original, parent, position, rotation);
    /// <summary>
    /// A copy that stays inactive (none of its steps run, nothing of it joins physics) until
    /// <see cref="SetActive"/>: copying and waking a large batch can then happen at different times.
    /// </summary>
    public static GameObject InstantiateInactive(GameObject original, Vector3 position, Quaternion rotation)
        => Copier.Instantiate(original, null, position, rotation, active: false);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => Copier.InstantiateComponent(original, parent, position, rotation);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
        => Copier.InstantiateComponent(original, parent, null, null);

    internal static Runtime? RuntimeOf(SceneItem item) => item switch
    {
        GameObject g => g.Runtime,
        Component c => c.GameObject.Runtime,
        _ => null,
    };

    // ---- hierarchy bookkeeping --------------------------------------------------------------

    internal void OnParentChanged(Scene? oldScene, Scene? newScene)
    {
        bool isRoot = Transform.Parent == null;
        if (oldScene != null && (oldScene != newScene || !isRoot)) oldScene.RemoveRoot(this);
        if (newScene != null && isRoot) newScene.AddRoot(this);
        if (oldScene != newScene) SetSceneRecursive(newScene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs enable/disable (and first creation) steps.</summary>
    internal void RefreshActivation()
    {
        var changed = _activationScratch ??= new List<GameObject>(64);
        int start = changed.Count; // re-entrant: an enable step may activate other objects
        Recompute(this, changed);
        if (changed.Count == start) return;
        try
        {
            bool nowActive = changed[start]._activeInHierarchy;
            for (int pass = nowActive ? 0 : 2; pass < (nowActive ? 2 : 3); pass++)
                for (int i = start; i < changed.Count; i++)
                {
                    var comps = changed[i]._components;
                    for (int k = 0; k < comps.Count; k++)
                    {
                        var c = comps[k];
                        if (pass == 0) Lifecycle.Awaken(c);
                        else if (pass == 1) Lifecycle.EnableIfActive(c);
                        else Lifecycle.Deactivate(c);
                    }
                }
        }
        finally { changed.RemoveRange(start, changed.Count - start); }
    }

    [ThreadStatic] private static List<GameObject>? _activationScratch;

    private static void Recompute(GameObject go, List<GameObject> changed)
    {
        var parent = go.Transform.Parent?.GameObject;
        bool now = !go.IsDestroyed && go._activeSelf && go.Scene != null && (parent == null || parent._activeInHierarchy);
        if (now != go._activeInHierarchy) { go._activeInHierarchy = now; changed.Add(go); }
        foreach (var child in go.Transform.Children) Recompute(child.GameObject, changed);
    }

    internal void MarkInactiveForDestroy() => _activeInHierarchy = false;
    internal void SetLayerSilently(int layer) => _layer = layer;

    /// <summary>Puts a finished copy into its scene (under its parent or at the root) and runs activation.</summary>
    internal void PlaceCopy(Transform? parent, Scene? scene)
    {
        if (parent != null) Transform.LinkForCopy(parent);
        else scene?.AddRoot(this);
        SetSceneRecursive(parent?.GameObject.Scene ?? scene);
    }

    internal void ActivateCopy() => RefreshActivation();
    internal void SetActiveSelfSilently(bool v) => _activeSelf = v;
}
