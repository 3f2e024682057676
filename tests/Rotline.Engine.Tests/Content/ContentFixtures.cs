/*
 * Supplies the types and the temporary folder that the content tests work with. Everything, Health
 * and Receiver are the components files may name; the loader fills their fields by reflection, and
 * the tests compare those fields or the entries that Receiver logs. ContentFolder writes files
 * under a fresh root, its Library method ties that root to the component registry and the assets,
 * and disposing it deletes the root.
 */
using System.Numerics;
using Rotline.Engine.Assets;
using Rotline.Engine.Content;

namespace Rotline.Engine.Tests.Content;

public enum Mood
{
    Calm,
    /// <summary>
    /// The gap after 0 matters: a file that gives 5 must land on Angry by value, not by position in
    /// the list.
    /// </summary>
    Angry = 5,
}

public sealed class TestMesh(string name) : Asset(name);

public sealed class TestClip(string name) : Asset(name);

public struct SpawnPoint
{
    public Vector3 at;
    public int count;
}

public sealed class Wave
{
    public string label = "";
    public float delay;
}

/// <summary>One field of every kind a file can set.</summary>
public sealed class Everything : Component
{
    public int count = 7;
    public float speed;
    public bool armed;
    /// <summary>
    /// The test that sets every kind leaves this one out, to show that an absent field keeps its
    /// initial value.
    /// </summary>
    public string? label = "default";
    public long big;
    public double precise;
    public byte small;
    public Mood mood;
    public Mood moodByNumber;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint;
    public Color tintList;
    public int[]? numbers;
    public List<string>? names;
    public SpawnPoint spawn;
    public Wave? wave;
    public SpawnPoint[]? spawns;
    public SceneObject? other;
    public Health? health;
    public Template? spawnTemplate;
    public List<Template>? levels;
    public TestMesh? mesh;
    public Asset? anyAsset;
    /// <summary>
    /// Starts above 0 because Positive refuses zero and negative sizes in files.
    /// </summary>
    [Positive] public Vector3 extent = Vector3.One;
    [Positive] public float reach = 1f;
    public CallList onUse = new();
#pragma warning disable CS0649 // written by the loader through reflection, or on purpose never
    /// <summary>
    /// DesignTime makes a private field settable from a file, and RuntimeOnly bars a public one.
    /// The hidden field has neither mark and is refused because it is private.
    /// </summary>
    [DesignTime] private int secret;
    [RuntimeOnly] public int scratch;
    private int hidden;
#pragma warning restore CS0649

    public int Secret => secret;
    public int Hidden => hidden;
}

public sealed class Health : Component
{
    public int maxHealth = 100;
    public Health? buddy;
    public SceneObject? head;
    public CallList onDeath = new();
}

/// <summary>Records the operations bindings call on it.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");
    public void TakeInt(int v) => Calls.Add($"Int {v}");
    public void TakeFloat(float v) => Calls.Add($"Float {v}");
    public void TakeString(string v) => Calls.Add($"String {v}");
    public void TakeBool(bool v) => Calls.Add($"Bool {v}");
    public void TakeObject(SceneObject v) => Calls.Add($"Object {v.Name}");
    public void TakeSender(Component v) => Calls.Add($"Sender {v.GetType().Name} on {v.Name}");
    /// <summary>
    /// Takes a float as TakeFloat does; the different prefix shows that the number came from Invoke
    /// and not from the file.
    /// </summary>
    public void TakeValue(float v) => Calls.Add($"Value {v}");
}

/// <summary>A component the tests never register: files must not be able to name it.</summary>
public sealed class Unregistered : Component
{
    public int x;
}

/// <summary>A throwaway content folder with the files a test writes into it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "rotline-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files)
            Write(path, text);
    }

    public string Root { get; }

    public AssetRegistry Assets { get; } = new();

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can add files
    /// after construction.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public static ComponentRegistry Components() =>
        ComponentRegistry.ForEngine().Register<Everything>().Register<Health>().Register<Receiver>();

    /// <summary>
    /// Each call registers both assets in the folder's one registry, so the tests call this once
    /// per folder and keep the library if they need it again.
    /// </summary>
    public ContentLibrary Library(ContentLimits? limits = null)
    {
        Assets.Register(new TestMesh("zombie_body"));
        Assets.Register(new TestClip("groan"));
        return new ContentLibrary(Root, Components(), Assets, limits);
    }

    public void Dispose()
    {
        // A file that cannot be deleted must not turn a passed test into a failure, so I/O errors
        // are dropped.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
