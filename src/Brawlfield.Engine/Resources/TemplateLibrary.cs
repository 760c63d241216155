namespace Brawlfield.Engine;

/// <summary>
/// Templates and other assets by resource path (letter case ignored, '/' separated). A template is
/// built by code the first time it is asked for: an object tree outside every scene, copied with
/// <see cref="GameObject.Instantiate(GameObject)"/>.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _built = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public static string Normalize(string path) => path.Replace('\\', '/').Trim('/').ToLowerInvariant();

    /// <summary>Registers a template builder; it must return a detached tree (<see cref="GameObject.CreateDetached"/>).</summary>
    public void Register(string path, Func<GameObject> build) => RegisterAsset(path, build);

    public void RegisterAsset<T>(string path, Func<T> build) where T : class
    {
        var key = Normalize(path);
        if (!_builders.ContainsKey(key)) _order.Add(key);
        _builders[key] = build;
        _built.Remove(key);
    }

    public bool Contains(string path) => _builders.ContainsKey(Normalize(path));

    /// <summary>The template at <paramref name="path"/>, or null (logged) when nothing is registered there.</summary>
    public GameObject? Load(string path) => Load<GameObject>(path);

    public T? Load<T>(string path) where T : class
    {
        var key = Normalize(path ?? "");
        if (_built.TryGetValue(key, out var done)) return done as T;
        if (!_builders.TryGetValue(key, out var build))
        {
            Log.Warning($"Resource not found: '{path}'");
            return null;
        }
        var made = build();
        if (made is GameObject go && go.Scene != null)
            throw new InvalidOperationException($"The template builder for '{path}' returned an object that is in a scene; build templates with GameObject.CreateDetached.");
        _built[key] = made;
        return made as T;
    }

    /// <summary>Registered paths under a folder (in registration order), normalised.</summary>
    public List<string> PathsUnder(string folder)
    {
        var prefix = Normalize(folder);
        var list = new List<string>();
        foreach (var key in _order)
            if (prefix.Length == 0 || key.StartsWith(prefix + "/", StringComparison.Ordinal)) list.Add(key);
        return list;
    }

    /// <summary>Every template under a folder, loaded.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var key in PathsUnder(folder))
            if (Load<object>(key) is T t) list.Add(t);
        return list;
    }
}

/// <summary>The current runtime's templates, for component code.</summary>
public static class Resources
{
    private static TemplateLibrary Library => (Runtime.Current ?? throw new InvalidOperationException("No runtime is running on this thread.")).Templates;
    public static GameObject? Load(string path) => Library.Load(path);
    public static T? Load<T>(string path) where T : class => Library.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => Library.LoadAll<T>(folder);
}
