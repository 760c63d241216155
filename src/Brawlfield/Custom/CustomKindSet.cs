using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Custom;

/// <summary>
/// The custom kinds a game knows, read from a <c>units</c> folder: every kind that checks out, and
/// one line per file that did not (skipped, never fatal). Immutable; a runtime holds the set it was
/// set up with (<see cref="Of"/>), and a newly saved kind makes a new set (<see cref="With"/>).
/// </summary>
public sealed class CustomKindSet
{
    public static readonly CustomKindSet Empty = new([], []);

    public CustomKindSet(IReadOnlyList<CustomKind> kinds, IReadOnlyList<string> problems)
    {
        Kinds = kinds;
        Problems = problems;
    }

    /// <summary>The kinds, in file-name order.</summary>
    public IReadOnlyList<CustomKind> Kinds { get; }
    /// <summary>One line per file that was skipped: the file and what is wrong with it.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The per-user folder of kind files.</summary>
    public static string UserFolder => Path.Combine(UserPaths.DataDirectory, "units");

    /// <summary>The kind of an id or a template path (letter case ignored), or null.</summary>
    public CustomKind? Find(string idOrPath)
    {
        foreach (var k in Kinds)
            if (string.Equals(k.Id, idOrPath, StringComparison.OrdinalIgnoreCase) || string.Equals(k.Path, idOrPath, StringComparison.OrdinalIgnoreCase))
                return k;
        return null;
    }

    /// <summary>True for a template path under <see cref="CustomKind.FOLDER"/> (letter case ignored).</summary>
    public static bool IsCustomPath(string path) =>
        path.Replace('\\', '/').StartsWith(CustomKind.FOLDER + "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>For a custom kind's path that nothing is registered at: the sentence that names the missing kind; null for other paths.</summary>
    public static string? MissingMessage(string path)
    {
        var prefix = CustomKind.FOLDER + "/";
        if (!path.Replace('\\', '/').StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var id = path.Replace('\\', '/')[prefix.Length..];
        return $"needs the custom kind '{id}', which is not among the kinds of the units folder ({UserFolder}{Path.DirectorySeparatorChar}{id}.json).";
    }

    /// <summary>The stats a custom kind's template is built from, or null when no kind has that path.</summary>
    public UnitStats? StatsOf(string path) => Find(path) is { } k && string.Equals(k.Path, path, StringComparison.OrdinalIgnoreCase) ? CustomKindBuilder.Stats(k) : null;

    /// <summary>This set with the kind added, or put in place of the kind of the same id.</summary>
    public CustomKindSet With(CustomKind kind)
    {
        var list = Kinds.Where(k => !string.Equals(k.Id, kind.Id, StringComparison.OrdinalIgnoreCase)).Append(kind)
            .OrderBy(k => k.Id, StringComparer.Ordinal).ToList();
        return new CustomKindSet(list, Problems);
    }

    /// <summary>Reads every <c>*.json</c> file of the folder (none when it does not exist); a broken file or a kind that fails its checks is skipped and named in <see cref="Problems"/>.</summary>
    public static CustomKindSet Load(string folder)
    {
        if (!Directory.Exists(folder)) return Empty;
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CustomKindSet([], [$"{folder}: cannot be read ({e.Message}); no custom kinds."]);
        }
        Array.Sort(files, StringComparer.Ordinal);
        var kinds = new List<CustomKind>();
        var problems = new List<string>();
        foreach (var file in files)
        {
            try
            {
                var kind = CustomKindFile.Load(file);
                var wrong = CustomKindRules.Check(kind, kinds);
                if (wrong.Count > 0) { problems.Add($"{file}: skipped: {string.Join("; ", wrong.Select(w => w.ToString().TrimEnd('.')))}."); continue; }
                kinds.Add(kind);
            }
            catch (CustomKindException e) { problems.Add($"{e.Message} Skipped."); }
        }
        return new CustomKindSet(kinds, problems);
    }

    // The folder's last reading, kept while its files stay as they were (names, sizes, times): a
    // battle batch sets up hundreds of runtimes and reads and logs the folder once.
    private static readonly Lock CacheLock = new();
    private static (string Stamp, CustomKindSet Set)? _cache;

    /// <summary>The kinds of the per-user folder; a fresh reading logs each skipped file.</summary>
    public static CustomKindSet ForUserFolder() => ForFolder(UserFolder);

    public static CustomKindSet ForFolder(string folder)
    {
        string stamp = Stamp(folder);
        lock (CacheLock)
        {
            if (_cache is { } c && c.Stamp == stamp) return c.Set;
        }
        var set = Load(folder);
        foreach (var p in set.Problems) Log.Warning("Custom kind " + p);
        if (set.Kinds.Count > 0) Log.Info($"Custom kinds from {folder}: {string.Join(", ", set.Kinds.Select(k => k.Id))}");
        lock (CacheLock) _cache = (stamp, set);
        return set;
    }

    private static string Stamp(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return folder + "|none";
            var parts = new DirectoryInfo(folder).GetFiles("*.json").OrderBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.Name + ":" + f.Length + ":" + f.LastWriteTimeUtc.Ticks);
            return folder + "|" + string.Join("|", parts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return folder + "|unreadable"; }
    }

    /// <summary>Registers every kind's template at its path.</summary>
    public void Register(TemplateLibrary library, RigTuning? tuning = null)
    {
        foreach (var kind in Kinds)
        {
            var k = kind;
            library.Register(k.Path, () => CustomKindBuilder.Build(k, tuning));
        }
    }

    private sealed class Holder { public CustomKindSet Set = Empty; public RigTuning? Tuning; public string? Folder; }

    /// <summary>The custom kinds the runtime was set up with (the sandbox's "自定义" page lists these).</summary>
    public static CustomKindSet Of(Runtime runtime) => runtime.Local<Holder>().Set;

    /// <summary>Registers the set's templates in the runtime and keeps the set there.</summary>
    public static void Install(Runtime runtime, CustomKindSet set, RigTuning? tuning = null)
    {
        var holder = runtime.Local<Holder>();
        holder.Set = set;
        holder.Tuning = tuning;
        set.Register(runtime.Templates, tuning);
    }

    /// <summary>The folder the runtime's kinds come from and the creator saves to (the per-user folder unless <see cref="UseFolder"/> said otherwise).</summary>
    public static string FolderOf(Runtime runtime) => runtime.Local<Holder>().Folder ?? UserFolder;

    /// <summary>Reads the kinds of <paramref name="folder"/> into the runtime (in place of those it had) and saves new kinds there.</summary>
    public static CustomKindSet UseFolder(Runtime runtime, string folder)
    {
        var holder = runtime.Local<Holder>();
        var set = Load(folder);
        foreach (var p in set.Problems) Log.Warning("Custom kind " + p);
        Install(runtime, set, holder.Tuning);
        holder.Folder = folder;
        return set;
    }

    /// <summary>A kind saved while the game runs: its template is (re)registered and it joins the runtime's set.</summary>
    public static void Add(Runtime runtime, CustomKind kind)
    {
        var holder = runtime.Local<Holder>();
        holder.Set = holder.Set.With(kind);
        var tuning = holder.Tuning;
        runtime.Templates.Register(kind.Path, () => CustomKindBuilder.Build(kind, tuning));
    }
}
