namespace Brawlfield.Engine;

/// <summary>A loaded scene: a list of root objects owned by one runtime.</summary>
public sealed class Scene
{
    private readonly RootList _roots = new();

    internal Scene(Runtime runtime, string name) { Runtime = runtime; Name = name; }

    public Runtime Runtime { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => _roots;
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>Objects created here become children of the scene at the root.</summary>
    public GameObject CreateObject(string name) => new(name, this);
}

/// <summary>Loading progress of a scene loaded in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    /// <summary>0 to 0.9 while preparing; stays at 0.9 while activation is held; 1 when done.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false the scene is prepared but not switched to.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal IEnumerator<float>? Preparation;
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
