/*
 * Checks what valid content files turn into: field values, references between objects, nested
 * templates, bound calls and scenes. Tests write YAML into a ContentFolder and get a template from
 * its library, whose Root is an object tree kept outside the world. They look at that tree
 * directly or at copies made by World.Instantiate in a HeadlessHost. References are the main
 * concern: paths in a file start at a root object's name, and each copy must end up pointing at
 * its own objects. The last test adds the library to the world as a system, which lets scenes be
 * loaded by file name.
 */
using System.Numerics;
using Rotline.Engine.Content;
using Rotline.Engine.Hosting;

namespace Rotline.Engine.Tests.Content;

public class ContentLoadTests
{
    /// <summary>
    /// Small template shared by several tests. Its values are chosen to be told apart: maxHealth is
    /// 5 on the root and 1 on Shine, and Shine starts inactive, so a test can see which of them an
    /// override touched. buddy names the root object, and since the field holds a Health it gets
    /// that object's Health component.
    /// </summary>
    private const string Coin = """
        name: Coin
        tag: Loot
        components:
          - type: Health
            fields: { maxHealth: 5 }
        children:
          - name: Shine
            active: false
            components:
              - type: Health
                fields:
                  maxHealth: 1
                  buddy: Coin
        """;

    [Fact]
    public void Load_EveryValueKind_ReadsIntoFields()
    {
        // coin.yaml comes along because spawnTemplate and levels refer to it. The fields give the
        // same kind of value in different forms where the loader accepts more than one, such as a
        // colour as hex text or as a list and an enum by name or by number.
        using var folder = new ContentFolder(
            ("templates/loot/coin.yaml", Coin),
            ("templates/things/all.yaml", """
                name: Thing
                active: false
                tag: Usable
                layer: 9
                position: [1, 2.5, -3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - type: Everything
                    enabled: false
                    fields:
                      count: -12
                      speed: 1.5e2
                      armed: true
                      big: 9000000000
                      precise: 0.125
                      small: 255
                      mood: Angry
                      moodByNumber: 5
                      v2: [1, 2]
                      v3: [1, 2, 3]
                      v4: [1, 2, 3, 4]
                      turn: [0, 0, 90]
                      tint: "#FF000080"
                      tintList: [0, 0.5, 1]
                      numbers: [3, 1, 4]
                      names: [a, "b c"]
                      spawn: { at: [0, 1, 0], count: 3 }
                      wave: { label: first, delay: 2 }
                      spawns:
                        - { count: 1 }
                        - { at: [5, 0, 5], count: 2 }
                      other: Thing/Child
                      health: Thing/Child
                      spawnTemplate: loot/coin
                      levels: [loot/coin, loot/coin]
                      mesh: zombie_body
                      anyAsset: groan
                      secret: 42
                children:
                  - name: Child
                    scale: [1, 2, 3]
                    components:
                      - type: Health
                """));
        var library = folder.Library();

        var root = library.GetTemplate("things/all").Root;
        var e = root.GetComponent<Everything>()!;

        Assert.Equal(("Thing", false, "Usable", 9), (root.Name, root.ActiveSelf, root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2.5f, -3), root.Transform.LocalPosition);
        // Compared to three decimals because the angle is worked out again from a stored rotation
        // and may be off by a rounding error.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        // The file gives scale as the single number 2, which applies to the three axes alike.
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.False(e.Enabled);
        // The numbers sit where a wrong type would show: 1.5e2 is 150, 9000000000 does not fit in
        // an int, and 255 is the largest byte.
        Assert.Equal((-12, 150f, true, 9000000000L, 0.125, (byte)255), (e.count, e.speed, e.armed, e.big, e.precise, e.small));
        // label is not in the file, so it keeps the value the component gives itself. Loading
        // writes just the fields that are named.
        Assert.Equal("default", e.label);
        Assert.Equal((Mood.Angry, Mood.Angry), (e.mood, e.moodByNumber));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.v2, e.v3, e.v4));
        // The file gives a turn as three angles in degrees, while the field stores a rotation,
        // hence the conversion back.
        Assert.Equal(90f, MathUtil.ToEulerDegrees(e.turn).Z, 3);
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), e.tint);
        Assert.Equal(new Color(0, 0.5f, 1), e.tintList);
        Assert.Equal([3, 1, 4], e.numbers!);
        Assert.Equal(["a", "b c"], e.names!);
        Assert.Equal((new Vector3(0, 1, 0), 3), (e.spawn.at, e.spawn.count));
        Assert.Equal(("first", 2f), (e.wave!.label, e.wave.delay));
        // The first entry leaves out its position, which is allowed in a list of data items as it
        // is for a component's fields.
        Assert.Equal([1, 2], e.spawns!.Select(s => s.count));
        var child = root.Find("Child")!;
        // The path in the file begins with the root's name, Thing/Child, while Find starts below
        // the object it is called on, so here it is just Child.
        Assert.Same(child, e.other);
        // other and health hold the same path. The type of the field decides whether it gets the
        // object or a component on it.
        Assert.Same(child.GetComponent<Health>(), e.health);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalScale);
        var coin = library.GetTemplate("loot/coin");
        // Assert.Same shows that a template reference is the library's one cached template and not
        // a second build of the file. The same holds for both entries of levels.
        Assert.Same(coin, e.spawnTemplate);
        Assert.Equal([coin, coin], e.levels!);
        Assert.Same(folder.Assets.Get<TestMesh>("zombie_body"), e.mesh);
        // groan is a TestClip. The field accepts it because it is not tied to one asset type,
        // while a field for a TestMesh would refuse the same name.
        Assert.IsType<TestClip>(e.anyAsset);
        Assert.Equal(42, e.Secret);
    }

    [Fact]
    public void Load_EmptyValues_GiveEmptyListsAndDefaultData_NeverNull()
    {
        // A line dropped under "tracks:" leaves the key with no value; a null list crashed the copy of the level.
        using var folder = new ContentFolder(("templates/empty.yaml", """
            name: Empty
            components:
              - type: Everything
                fields:
                  numbers:
                  names:
                  wave:
                  spawns:
                  levels:
            """));

        // Loading must not throw on a key without a value. The result depends on the kind of
        // field: an array or list becomes empty, and a data object is created with its default
        // members.
        var e = folder.Library().GetTemplate("empty").Root.GetComponent<Everything>()!;

        Assert.Equal((0, 0, 0, 0), (e.numbers!.Length, e.names!.Count, e.spawns!.Length, e.levels!.Count));
        Assert.Equal(("", 0f), (e.wave!.label, e.wave.delay));
    }

    [Fact]
    public void Instantiate_References_PointIntoEachCopy()
    {
        // The file uses both forms of reference: a plain path, and a mapping with path and
        // component. The call's target needs the mapping because the operation belongs to the
        // Receiver, and a plain path there means the object itself.
        using var folder = new ContentFolder(("templates/enemies/zombie.yaml", """
            name: Zombie
            components:
              - type: Health
                fields:
                  head: Zombie/Body/Head
                  buddy: { path: Zombie/Body, component: Health }
                  onDeath:
                    - target: { path: Zombie/Body, component: Receiver }
                      operation: TakeObject
                      object: Zombie/Body/Head
            children:
              - name: Body
                components:
                  - type: Health
                  - type: Receiver
                children:
                  - name: Head
            """));
        using var host = new HeadlessHost();
        var template = folder.Library().GetTemplate("enemies/zombie");

        var a = host.World.Instantiate(template);
        // Two copies of one template are needed, since with a single copy a reference shared
        // between copies would go unnoticed.
        var b = host.World.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        foreach (var copy in new[] { a, b })
        {
            var health = copy.GetComponent<Health>()!;
            Assert.Same(copy.Find("Body/Head"), health.head);
            Assert.Same(copy.Find("Body")!.GetComponent<Health>(), health.buddy);
            // The call is made and not just inspected. If the target still pointed into the
            // template, the copy's own Receiver would have no entry, and if both copies shared
            // one, the second pass would find two.
            health.onDeath.Invoke();
            Assert.Equal(["Object Head"], copy.Find("Body")!.GetComponent<Receiver>()!.Calls);
            Assert.Same(copy.Find("Body")!.GetComponent<Receiver>(), health.onDeath.Calls[0].Target);
            Assert.Same(copy.Find("Body/Head"), health.onDeath.Calls[0].ObjectArgument);
        }
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        // Instantiating copies the tree, so the template's root never joins the world and can be
        // copied again.
        Assert.Null(template.Root.World);
    }

    [Fact]
    public void NestedTemplate_WithOverrides_ChangesOnlyThatPlacement()
    {
        // Both children place the same coin, and just Big has overrides. An override without a
        // path applies to the placed root, and one with a path starts below it, so it says Shine
        // and not Coin/Shine. The level's own references use the name given in the placement, as
        // in Level/Big/Shine.
        using var folder = new ContentFolder(
            ("templates/loot/coin.yaml", Coin),
            ("templates/levels/level03.yaml", """
                name: Level
                components:
                  - type: Everything
                    fields:
                      health: Level/Big/Shine
                      other: Level/Plain
                children:
                  - template: loot/coin
                    name: Big
                    position: [4, 0, 0]
                    overrides:
                      - component: Health
                        fields: { maxHealth: 50 }
                      - path: Shine
                        active: true
                        component: Health
                        fields: { maxHealth: 9 }
                    children:
                      - name: Extra
                  - template: loot/coin
                    name: Plain
                """));
        var library = folder.Library();
        using var host = new HeadlessHost();

        var level = host.World.Instantiate(library.GetTemplate("levels/level03"));

        var big = level.Find("Big")!;
        var plain = level.Find("Plain")!;
        // Three sources meet in one object: 50 from the override, the tag from coin.yaml and the
        // position from the placement.
        Assert.Equal((50, "Loot", new Vector3(4, 0, 0)), (big.GetComponent<Health>()!.maxHealth, big.Tag, big.Transform.LocalPosition));
        Assert.True(big.Find("Shine")!.ActiveSelf);
        Assert.Equal(9, big.Find("Shine")!.GetComponent<Health>()!.maxHealth);
        Assert.NotNull(big.Find("Extra"));
        // Plain keeps the template's values, so the overrides on Big went into its own copy.
        Assert.Equal(5, plain.GetComponent<Health>()!.maxHealth);
        Assert.False(plain.Find("Shine")!.ActiveSelf);
        // The nested template's own reference is remapped into each placement.
        Assert.Same(big.GetComponent<Health>(), big.Find("Shine")!.GetComponent<Health>()!.buddy);
        // In coin.yaml this reference is to the root by the name Coin. It must still hold in Big
        // and Plain, where the root has another name.
        Assert.Same(plain.GetComponent<Health>(), plain.Find("Shine")!.GetComponent<Health>()!.buddy);
        var e = level.GetComponent<Everything>()!;
        Assert.Same(big.Find("Shine")!.GetComponent<Health>(), e.health);
        Assert.Same(plain, e.other);
        var coin = library.GetTemplate("loot/coin").Root;
        // The cached coin keeps 5 and 1. If an override were written into it, each later placement
        // would inherit the change.
        Assert.Equal((5, 1), (coin.GetComponent<Health>()!.maxHealth, coin.Find("Shine")!.GetComponent<Health>()!.maxHealth));
    }

    [Fact]
    public void Bindings_EachArgumentKind_CallTheOperation()
    {
        // One call for each kind of argument, in the order the test expects below. sender: true
        // and value: true hold no value of their own: they ask for what is passed to Invoke. The
        // last target is a plain path, so SetActive is called on the Lamp object and not on a
        // component.
        using var folder = new ContentFolder(("templates/ui/panel.yaml", """
            name: Panel
            components:
              - type: Receiver
              - type: Everything
                fields:
                  onUse:
                    - { target: { path: Panel, component: Receiver }, operation: Ping }
                    - { target: { path: Panel, component: Receiver }, operation: TakeInt, int: 3 }
                    - { target: { path: Panel, component: Receiver }, operation: TakeFloat, float: 0.5 }
                    - { target: { path: Panel, component: Receiver }, operation: TakeString, string: "shop" }
                    - { target: { path: Panel, component: Receiver }, operation: TakeBool, bool: true }
                    - { target: { path: Panel, component: Receiver }, operation: TakeObject, object: Panel/Lamp }
                    - { target: { path: Panel, component: Receiver }, operation: TakeSender, sender: true }
                    - { target: { path: Panel, component: Receiver }, operation: TakeValue, value: true }
                    - { target: Panel/Lamp, operation: SetActive, bool: false }
            children:
              - name: Lamp
            """));
        using var host = new HeadlessHost();

        var panel = host.World.Instantiate(folder.Library().GetTemplate("ui/panel"));
        var e = panel.GetComponent<Everything>()!;
        // The sender and the value given here reach just the two calls that ask for them; the
        // others use the arguments from the file.
        e.onUse.Invoke(sender: e, value: 0.25f);

        // Receiver logs eight of the nine calls, in file order. The ninth goes to Lamp and shows
        // in its active flag.
        Assert.Equal(
            ["Ping", "Int 3", "Float 0.5", "String shop", "Bool True", "Object Lamp", "Sender Everything on Panel", "Value 0.25"],
            panel.GetComponent<Receiver>()!.Calls);
        Assert.False(panel.Find("Lamp")!.ActiveSelf);
        // Bool appears twice, once for TakeBool and once for SetActive on Lamp.
        Assert.Equal(
            [CallArgumentKind.None, CallArgumentKind.Int, CallArgumentKind.Float, CallArgumentKind.String, CallArgumentKind.Bool,
             CallArgumentKind.Object, CallArgumentKind.Sender, CallArgumentKind.Value, CallArgumentKind.Bool],
            e.onUse.Calls.Select(c => c.ArgumentKind));
    }

    [Fact]
    public void Scenes_RegisteredByFileName_BuildFromTheCache()
    {
        // In a scene the objects are a list without a common root, so a path starts at one of
        // their names. Spawner refers to Board, which comes after it, so references can be
        // resolved only once the whole file is built.
        using var folder = new ContentFolder(
            ("templates/loot/coin.yaml", Coin),
            ("scenes/Arena.yaml", """
                objects:
                  - name: Spawner
                    components:
                      - type: Everything
                        fields:
                          other: Board
                          spawnTemplate: loot/coin
                  - name: Board
                  - template: loot/coin
                """),
            ("scenes/Broken.yaml", "objects:\n  - components:\n      - type: Nope\n"));
        // With rethrowing off, the failure of the broken scene can be read from the operation and
        // the log, and the test goes on after it.
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = false });
        var library = folder.Library();
        host.World.AddSystem(library);

        host.World.Scenes.LoadNow("Arena");
        int parsed = library.FilesParsed;
        host.World.Scenes.LoadNow("Arena");
        var level = host.World.Instantiate(library.GetTemplate("loot/coin"));

        // Two files were parsed, Arena.yaml and the coin it refers to. Broken.yaml was not, so
        // registering a scene does not read it.
        Assert.Equal(2, parsed);
        Assert.Equal(parsed, library.FilesParsed);
        // The second load replaces the first. Three objects come from the scene and one Coin from
        // Instantiate; had the first load stayed, there would be seven.
        Assert.Equal(["Spawner", "Board", "Coin", "Coin"], host.World.Roots.Select(r => r.Name));
        Assert.Same(host.World.Roots[1], host.World.Roots[0].GetComponent<Everything>()!.other);
        Assert.True(level.IsAlive);

        // Load, unlike LoadNow, is carried out during a later step, so its result is read after
        // Step.
        var op = host.World.Scenes.Load("Broken");
        host.Step();

        Assert.True(op.IsDone);
        Assert.Contains("scenes/Broken.yaml:3:15: unknown component 'Nope'", op.Error);
        // The failed load leaves the scene that was running in place.
        Assert.Equal("Arena", host.World.Scenes.ActiveSceneName);
        Assert.Contains(host.LogSink.Entries, l => l.Message.Contains("unknown component 'Nope'"));
    }
}
