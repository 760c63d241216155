/*
 * Keeps the registered scene definitions, switches between scenes and searches the loaded ones.
 * Both ways of loading share Prepare, which loads templates step by step, and Activate, which
 * destroys the old scene's roots and builds the new scene. Load runs the two back to back, while
 * LoadInBackground queues an operation that Tick advances by one step per call. The searches walk
 * the active scene first and the persistent one after it, so a match in the active scene wins.
 */
namespace Brawlfield.Engine;

/// <summary>
/// Scenes are built by code: a definition names the template folders to prepare and a builder that
/// fills the fresh scene. Loading replaces the active scene; objects kept with
/// <see cref="GameObject.DontDestroyOnLoad"/> live in a persistent scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    /// <summary>
    /// Names ignore case, and registering a name again replaces its earlier definition.
    /// </summary>
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SceneLoad> _pending = new();

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        ActiveScene = new Scene(rt, "Untitled");
        Persistent = new Scene(rt, "Persistent");
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build, params string[] templateFolders)
        => _definitions[name] = new SceneDefinition(name, build, templateFolders);

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>Unloads the active scene (keeping persistent objects) and builds the named one now.</summary>
    public Scene Load(string name)
    {
        var def = Find(name);
        // The empty body is enough: enumerating is what runs the template loads.
        foreach (var _ in Prepare(def)) { }
        return Activate(def);
    }

    /// <summary>Prepares the scene over the next frames; the switch happens once <see cref="SceneLoad.AllowActivation"/> is true.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        var def = Find(name);
        // An iterator runs nothing until its first MoveNext, so an unknown name throws here at
        // once, but no template is loaded before the next Tick.
        var op = new SceneLoad(def.Name) { Preparation = Prepare(def).GetEnumerator() };
        _pending.Add(op);
        return op;
    }

    private SceneDefinition Find(string name) =>
        _definitions.TryGetValue(name, out var d) ? d : throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

    /// <summary>Loads every template under the scene's folders, one per step, reporting progress from 0 to 0.9.</summary>
    private IEnumerable<float> Prepare(SceneDefinition def)
    {
        var paths = new List<string>();
        foreach (var folder in def.TemplateFolders) paths.AddRange(_rt.Templates.PathsUnder(folder));
        for (int i = 0; i < paths.Count; i++)
        {
            _rt.Templates.Load(paths[i]);
            // With three templates this reports 0.3, 0.6 and 0.9. The final yield repeats 0.9, and
            // is the only step when there are no templates, which also avoids a division by zero.
            yield return 0.9f * (i + 1) / paths.Count;
        }
        yield return 0.9f;
    }

    private Scene Activate(SceneDefinition def)
    {
        var old = ActiveScene;
        // DestroyObject takes each root out of this list, and enumerating a RootList while it
        // changes throws, hence the copy.
        foreach (var root in old.RootObjects.ToArray()) Lifecycle.DestroyObject(root);
        old.IsLoaded = false;
        var scene = new Scene(_rt, def.Name);
        // Made active before Build runs, so searches made while building already look in the new
        // scene. SceneLoaded follows only once the builder has returned.
        ActiveScene = scene;
        def.Build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Advances background loads; called once per frame by the runtime.</summary>
    internal void Tick()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Preparation != null)
            {
                // One step per load and call. Three templates give four steps, so such a load can
                // activate on its fifth Tick at the earliest.
                if (op.Preparation.MoveNext()) { op.Progress = op.Preparation.Current; continue; }
                op.Preparation.Dispose();
                op.Preparation = null;
                op.Progress = 0.9f;
            }
            if (!op.AllowActivation) continue;
            // Removed before activation, so a builder or handler that throws does not leave the
            // load queued to run again. Stepping the index back keeps the next entry, which moves
            // into this slot, from being skipped.
            _pending.RemoveAt(i--);
            Activate(Find(op.SceneName));
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>
    /// Takes the object out of its old scene's roots before adding it to the persistent ones, which
    /// is what spares it when Activate destroys the active scene's roots.
    /// </summary>
    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }

    internal IEnumerable<Scene> Loaded { get { yield return ActiveScene; yield return Persistent; } }

    public GameObject? FindObject(string name)
    {
        foreach (var s in Loaded)
            foreach (var root in s.RootObjects)
            {
                var r = FindByName(root, name);
                if (r != null) return r;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var r = FindByName(c.GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var s in Loaded)
            foreach (var root in s.RootObjects)
            {
                var r = root.GetComponentInChildren<T>();
                if (r != null) return r;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        // Every root appends to the same list, so results run in scene order, then root order.
        foreach (var s in Loaded)
            foreach (var root in s.RootObjects) root.GetComponentsInChildren(list);
        return list;
    }

    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in Loaded)
            foreach (var root in s.RootObjects) CollectTag(root, tag, list);
        return list;
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var c in go.Transform.Children) CollectTag(c.GameObject, tag, list);
    }

    private sealed record SceneDefinition(string Name, Action<Scene> Build, string[] TemplateFolders);
}
