using Rotline.Engine.Assets;
using Rotline.Engine.Platform;

namespace Rotline.Engine.Content;

/// <summary>The scenes and templates under one content folder, parsed once and kept as templates.</summary>
/// <remarks>
/// One library per world: the assets its files name come from that world's registry. Added to a world
/// (<see cref="World.AddSystem"/>) it registers every scenes/*.yaml with the world's scene manager under
/// the file's name. Templates are named by their path under templates/ without the extension
/// ("levels/level03"). A file is read the first time something asks for it; after that every request,
/// and every instantiation, works from the cached template, so a level swap parses nothing. A file that
/// fails is cached with its errors too; <see cref="ClearCache"/> forgets everything (after editing files).
/// </remarks>
public sealed class ContentLibrary : WorldSystem
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    private const string Extension = ".yaml";

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();
    private readonly AssetRegistry? _assets;
    private readonly AssetRegistry _noAssets = new();

    public ContentLibrary(string root, ComponentRegistry components, AssetRegistry? assets = null, ContentLimits? limits = null)
    {
        Root = Path.GetFullPath(root);
        Components = components;
        _assets = assets;
        Limits = limits ?? ContentLimits.Default;
    }

    private sealed class Entry
    {
        public Template? Value;
        public readonly List<ContentError> Errors = new();
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    public ComponentRegistry Components { get; }

    /// <summary>The registry asset names resolve in: the one given, else the world's (an empty one before it joins a world).</summary>
    public AssetRegistry Assets => _assets ?? WorldRef?.Assets ?? _noAssets;

    public ContentLimits Limits { get; }

    /// <summary>How many files have been read and parsed; a cached request adds nothing.</summary>
    public int FilesParsed { get; private set; }

    protected internal override void OnAttach() => RegisterScenes(World.Scenes);

    /// <summary>Registers every scene file with <paramref name="scenes"/>; the scene name is the file name without extension.</summary>
    public void RegisterScenes(SceneManager scenes)
    {
        foreach (var name in SceneNames())
            scenes.Register(new ContentScene(name, this));
    }

    public IReadOnlyList<string> SceneNames()
    {
        var dir = Path.Combine(Root, ScenesFolder);
        if (!Directory.Exists(dir))
            return [];
        return Files(dir, recurse: false, null).Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> TemplatePaths()
    {
        var dir = Path.Combine(Root, TemplatesFolder);
        if (!Directory.Exists(dir))
            return [];
        return Files(dir, recurse: true, null)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^Extension.Length])
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The template at a path under templates/ ("levels/level03").</summary>
    /// <exception cref="ContentException">The path is refused, the file is missing, or it (or a template it places) has errors.</exception>
    public Template GetTemplate(string path)
    {
        if (!TryTemplateFile(path, out var file, out var why))
            throw new ContentException($"Template '{path}'", [new ContentError(path, 1, 1, why)]);
        var entry = Load(file, DefaultName(path), scene: false);
        return entry.Value ?? throw new ContentException($"Template '{path}'", entry.Errors);
    }

    /// <summary>Like <see cref="GetTemplate"/>, but a bad template is logged to the world's log and gives false.</summary>
    public bool TryGetTemplate(string path, out Template? template)
    {
        try
        {
            template = GetTemplate(path);
            return true;
        }
        catch (ContentException e)
        {
            WorldRef?.Log.Error(e.Message);
            template = null;
            return false;
        }
    }

    /// <summary>A scene as a template whose root holds the scene's top objects.</summary>
    public Template GetScene(string name)
    {
        if (!IsSafeRelativePath(name, out var why) || name.Contains('/'))
            throw new ContentException($"Scene '{name}'", [new ContentError(name, 1, 1, $"scene name '{name}' {(why.Length > 0 ? why : "is a path; a scene is a file name under scenes/")}")]);
        var file = $"{ScenesFolder}/{name}{Extension}";
        var entry = Load(file, name, scene: true);
        return entry.Value ?? throw new ContentException($"Scene '{name}'", entry.Errors);
    }

    /// <summary>Loads every scene and template and returns all their errors, sorted by file and position.</summary>
    public IReadOnlyList<ContentError> CheckAll()
    {
        var errors = new List<ContentError>();
        if (!Directory.Exists(Root))
            return [new ContentError("", 1, 1, $"the content folder {Root} does not exist")];
        // A mistyped path is a folder with nothing to check; passing it would pass CI on nothing.
        if (SceneNames().Count == 0 && TemplatePaths().Count == 0)
            return [new ContentError("", 1, 1, $"the content folder {Root} holds no scene or template files (looked in {ScenesFolder}/ and {TemplatesFolder}/)")];
        foreach (var name in SceneNames())
            errors.AddRange(Load($"{ScenesFolder}/{name}{Extension}", name, scene: true).Errors);
        foreach (var path in TemplatePaths())
            errors.AddRange(Load($"{TemplatesFolder}/{path}{Extension}", DefaultName(path), scene: false).Errors);
        var linkedFolders = new List<string>();
        foreach (var f in Files(Root, recurse: true, linkedFolders))
        {
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            bool inScenes = rel.StartsWith(ScenesFolder + "/", StringComparison.Ordinal) && rel.IndexOf('/', ScenesFolder.Length + 1) < 0;
            bool inTemplates = rel.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal);
            if (!inScenes && !inTemplates)
                errors.Add(new ContentError(rel, 1, 1, "nothing loads this file: scenes are scenes/*.yaml, templates are under templates/"));
        }
        foreach (var folder in linkedFolders)
        {
            if (LeavesRoot(folder, out var target))
                errors.Add(new ContentError(Path.GetRelativePath(Root, folder).Replace('\\', '/'), 1, 1,
                    $"the folder is a link to {target ?? "nowhere"}, outside the content folder; nothing in it is read"));
        }
        return errors.Distinct()
            .OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column)
            .ToArray();
    }

    /// <summary>The .yaml files in <paramref name="dir"/>, and with <paramref name="recurse"/> below it; a linked folder is never
    /// entered (it may lead outside the content folder or back into itself) but listed in <paramref name="linkedFolders"/>.</summary>
    private static IEnumerable<string> Files(string dir, bool recurse, List<string>? linkedFolders)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = true };
        var pending = new Stack<string>();
        pending.Push(dir);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            foreach (var f in Directory.EnumerateFiles(current, "*" + Extension, options).Order(StringComparer.Ordinal))
                yield return f;
            if (!recurse)
                continue;
            foreach (var sub in Directory.EnumerateDirectories(current, "*", options).Order(StringComparer.Ordinal))
            {
                if (new DirectoryInfo(sub).LinkTarget != null)
                    linkedFolders?.Add(sub);
                else
                    pending.Push(sub);
            }
        }
    }

    /// <summary>Whether the path, its links followed, ends outside the content folder (or nowhere); <paramref name="target"/> is where it ends.</summary>
    private bool LeavesRoot(string path, out string? target)
    {
        target = RegularFile.RealPath(path);
        var root = RegularFile.RealPath(Root) ?? Root;
        return target == null || !RegularFile.IsInside(target, root);
    }

    /// <summary>Forgets every parsed file, so the next request reads it again.</summary>
    public void ClearCache() => _cache.Clear();

    /// <summary>A template placed or referred to by a file; a problem is reported at <paramref name="at"/>.</summary>
    internal Template? ResolvePlacement(string path, string fromFile, YNode at, List<ContentError> errors)
    {
        if (!TryTemplateFile(path, out var file, out var why))
        {
            errors.Add(new ContentError(fromFile, at.Line, at.Column, why));
            return null;
        }
        int loop = _loading.IndexOf(file);
        if (loop >= 0)
        {
            var chain = _loading.Skip(loop).Append(file).Select(TemplateName);
            errors.Add(new ContentError(fromFile, at.Line, at.Column, $"templates refer to each other in a loop: {string.Join(" -> ", chain)}"));
            return null;
        }
        if (_loading.Count >= Limits.MaxTemplateNesting && !_cache.ContainsKey(file))
        {
            errors.Add(new ContentError(fromFile, at.Line, at.Column, $"templates are nested more than {Limits.MaxTemplateNesting} deep"));
            return null;
        }
        var entry = Load(file, DefaultName(path), scene: false);
        if (entry.Value == null)
        {
            var first = entry.Errors.Count > 0 ? $"; the first: {entry.Errors[0]}" : "";
            errors.Add(new ContentError(fromFile, at.Line, at.Column, $"template '{TemplateName(file)}' has {entry.Errors.Count} error(s){first}"));
        }
        return entry.Value;
    }

    private Entry Load(string file, string defaultName, bool scene)
    {
        if (_cache.TryGetValue(file, out var cached))
            return cached;
        var entry = new Entry();
        _loading.Add(file);
        try
        {
            var root = Parse(file, defaultName, scene, entry.Errors);
            if (root != null && entry.Errors.Count == 0)
                entry.Value = Template.FromDetached(root, scene ? defaultName : TemplateName(file));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A loader fault must fail this file, never the running game.
            entry.Errors.Add(new ContentError(file, 1, 1, $"the file could not be loaded: {e.Message}"));
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
        // Pass order is not file order; a reader wants them top to bottom.
        entry.Errors.Sort((a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column));
        if (entry.Value == null && entry.Errors.Count == 0)
            entry.Errors.Add(new ContentError(file, 1, 1, "the file could not be loaded"));
        _cache[file] = entry;
        return entry;
    }

    private SceneObject? Parse(string file, string defaultName, bool scene, List<ContentError> errors)
    {
        var full = Path.Combine(Root, file);
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            errors.Add(new ContentError(file, 1, 1, scene ? "no such scene file" : "no such template file"));
            return null;
        }
        if (!RegularFile.IsRegular(full, out string kind))
        {
            errors.Add(new ContentError(file, 1, 1, $"the file is {kind}, not a regular file"));
            return null;
        }
        // A link may sit inside the folder and lead anywhere; content is read only from inside it.
        if (LeavesRoot(full, out var target))
        {
            errors.Add(new ContentError(file, 1, 1, $"the file is a link to {target ?? "nowhere"}, outside the content folder; it is not read"));
            return null;
        }
        if (info.Length > Limits.MaxFileBytes)
        {
            errors.Add(new ContentError(file, 1, 1, $"the file is {info.Length} bytes; the limit is {Limits.MaxFileBytes}"));
            return null;
        }
        string text;
        try
        {
            // The limit holds in bytes read too, should the file grow after the check.
            text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(full, Limits.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.Add(new ContentError(file, 1, 1, $"the file cannot be read: {e.Message}"));
            return null;
        }
        FilesParsed++;
        var top = YamlReader.Read(text, file, Limits, errors);
        if (top == null)
            return null;
        var loader = new ContentLoader(this, file, errors);
        return scene ? loader.BuildScene(top) : loader.BuildTemplate(top, defaultName);
    }

    private bool TryTemplateFile(string path, out string file, out string why)
    {
        file = "";
        if (!IsSafeRelativePath(path, out why))
        {
            why = $"template path '{path}' {why}";
            return false;
        }
        var clean = path.EndsWith(Extension, StringComparison.Ordinal) ? path[..^Extension.Length] : path;
        file = $"{TemplatesFolder}/{clean}{Extension}";
        // Belt and braces: the resolved file must still sit inside the templates folder.
        var dir = Path.Combine(Root, TemplatesFolder) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(Path.Combine(Root, file)).StartsWith(dir, StringComparison.Ordinal))
        {
            why = $"template path '{path}' leaves the content folder";
            return false;
        }
        if (!File.Exists(Path.Combine(Root, file)))
        {
            why = $"no template '{clean}' (looked for {file})";
            return false;
        }
        return true;
    }

    /// <summary>A relative path of plain names ("enemies/zombie"): no absolute paths, drives, backslashes or dot segments.</summary>
    internal static bool IsSafeRelativePath(string path, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(path))
            why = "is empty";
        else if (path.StartsWith('/') || path.StartsWith('~') || path.Contains(':') || Path.IsPathRooted(path))
            why = "is absolute; write a path inside the content folder";
        else if (path.Contains('\\'))
            why = "uses '\\'; separate folders with '/'";
        else if (path.Split('/').Any(s => s is "" or "." or ".."))
            why = path.Split('/').Contains("..") ? "leaves the content folder ('..' is refused)" : "has an empty or '.' part";
        return why.Length == 0;
    }

    private static string TemplateName(string file) =>
        file.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal) && file.EndsWith(Extension, StringComparison.Ordinal)
            ? file[(TemplatesFolder.Length + 1)..^Extension.Length]
            : file;

    private static string DefaultName(string path)
    {
        var clean = path.EndsWith(Extension, StringComparison.Ordinal) ? path[..^Extension.Length] : path;
        return clean[(clean.LastIndexOf('/') + 1)..];
    }
}

/// <summary>A scene read from content/scenes/NAME.yaml.</summary>
public sealed class ContentScene : SceneSource
{
    private readonly ContentLibrary _library;

    public ContentScene(string name, ContentLibrary library) : base(name) => _library = library;

    public override void Prepare(World world)
    {
        try
        {
            _library.GetScene(Name);
        }
        catch (ContentException e)
        {
            throw new SceneLoadException(e.Message);
        }
    }

    /// <summary>Copies the cached scene and makes its top objects live, in file order.</summary>
    public override void Build(World world)
    {
        Template scene;
        try
        {
            scene = _library.GetScene(Name);
        }
        catch (ContentException e)
        {
            throw new SceneLoadException(e.Message);
        }
        // One copy of the whole scene, so references between top objects point into the copy.
        var copy = ObjectCloner.Clone(scene.Root);
        var roots = copy.ChildList.ToArray();
        copy.ChildList.Clear();
        foreach (var root in roots)
            root.ParentObject = null;
        foreach (var root in roots)
            world.Attach(root);
    }
}
