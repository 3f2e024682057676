/*
 * Checks how the content loader refuses bad files, down to the file, line and column of each
 * error. Tests write files into a ContentFolder, build a ContentLibrary over it, then either load
 * a template, which throws a ContentException with a list of errors, or run CheckAll, which
 * returns such a list. Two tables feed theories: small mistakes with their exact positions, and
 * files that would cost too much to read or build. The other tests cover several errors at once,
 * paths and links that lead out of the content folder, and folders with nothing to check.
 */
using Rotline.Engine.Tests.Support;
using Rotline.Engine.Content;

namespace Rotline.Engine.Tests.Content;

public class ContentErrorTests
{
    private const string Head = """
        name: T
        children:
          - name: Child
        components:
          - type: Everything
            fields:

        """;

    /// <summary>
    /// Lines and columns count from 1 and point at the part to blame: the key for an unknown or
    /// repeated name, the value for a bad value, the item inside a list. In numbers: [1, x, 3] that
    /// is the x at column 20, and of two call arguments it is the second, int, at column 62. Text
    /// that breaks off is reported where the file stops, so two lines ending in an open bracket
    /// give 3:1. The text is saved as bad.yaml, which is why template: bad refers to itself.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Cases => new()
    {
        // kind, file text, line, column, message
        { "malformed", "name: T\ncomponents: [\n", 3, 1, "did not find expected" },
        { "unknown component", "components:\n  - type: Zombie\n", 2, 11, "unknown component 'Zombie'" },
        { "component case", "components:\n  - type: health\n", 2, 11, "unknown component 'health' (did you mean 'Health'?)" },
        { ".NET type name", "components:\n  - type: System.IO.File\n", 2, 11, "unknown component 'System.IO.File'" },
        { "unregistered", "components:\n  - type: Rotline.Engine.Tests.Content.Unregistered\n", 2, 11, "unknown component 'Rotline.Engine.Tests.Content.Unregistered'" },
        { "transform", "components:\n  - type: Transform\n", 2, 11, "use position, rotation and scale" },
        { "unknown field", Head + "      maxHP: 3\n", 7, 7, "Everything has no field 'maxHP'" },
        { "field case", Head + "      Count: 3\n", 7, 7, "did you mean 'count'?" },
        { "private field", Head + "      hidden: 3\n", 7, 7, "Everything.hidden is not a design-time field" },
        { "runtime-only field", Head + "      scratch: 3\n", 7, 7, "Everything.scratch is not a design-time field" },
        { "not a number", Head + "      count: lots\n", 7, 14, "Everything.count: 'lots' is not a whole number" },
        { "out of range", Head + "      small: 300\n", 7, 14, "Everything.small: 300 is out of range for a Byte" },
        { "not a bool", Head + "      armed: maybe\n", 7, 14, "'maybe' is not true or false" },
        { "enum name", Head + "      mood: Furious\n", 7, 13, "'Furious' is not a Mood (one of: Calm, Angry, or a number)" },
        { "vector size", Head + "      v3: [1, 2]\n", 7, 11, "expected a list of 3 numbers" },
        { "colour", Head + "      tint: \"#GG\"\n", 7, 13, "'#GG' is not a colour" },
        { "list item", Head + "      numbers: [1, x, 3]\n", 7, 20, "Everything.numbers[1]: 'x' is not a whole number" },
        { "data field", Head + "      wave: { label: a, pause: 2 }\n", 7, 25, "Wave has no field 'pause'" },
        { "unresolved path", Head + "      other: T/Nobody\n", 7, 14, "no object at 'T/Nobody' in this file" },
        { "missing component", Head + "      health: T/Child\n", 7, 15, "'T/Child' has no Health" },
        { "missing template", Head + "      spawnTemplate: loot/none\n", 7, 22, "no template 'loot/none' (looked for templates/loot/none.yaml)" },
        { "missing asset", Head + "      mesh: nothing\n", 7, 13, "Everything.mesh: no TestMesh asset named 'nothing'" },
        { "asset of other type", Head + "      mesh: groan\n", 7, 13, "no TestMesh asset named 'groan'" },
        { "missing operation", Head + "      onUse: [{ target: T, operation: Explode }]\n", 7, 39, "SceneObject has no operation 'Explode' taking no argument" },
        { "argument type", Head + "      onUse: [{ target: T, operation: SetActive, string: x }]\n", 7, 39, "SceneObject.SetActive takes Boolean, not String" },
        { "two arguments", Head + "      onUse: [{ target: T, operation: SetActive, bool: true, int: 1 }]\n", 7, 62, "a call takes at most one argument" },
        { "unknown key", "name: T\ncolour: red\n", 2, 1, "unknown key 'colour' in an object" },
        { "layer", "name: T\nlayer: 40\n", 2, 8, "layer 40 is out of range" },
        { "duplicate key", "name: T\nname: U\n", 2, 1, "'name' is given twice" },
        { "empty file", "", 1, 1, "the file is empty" },
        { "two documents", "name: T\n---\nname: U\n", 2, 1, "a content file holds one document" },
        { "template loop", "template: bad\n", 1, 11, "templates refer to each other in a loop: bad -> bad" },
        { "placed template broken", "template: broken\n", 1, 11, "template 'broken' has 1 error(s); the first: templates/broken.yaml:1:1: unknown key 'oops'" },
        { "override path", "template: coin\noverrides:\n  - path: Nope\n", 3, 11, "'Coin' has no object at 'Nope'" },
        { "unclosed flow", "name: T\na: { b\n- c\n", 3, 1, "a '{' or '[' opened earlier is not closed before this point" },
        { "infinite scale", "name: T\nscale: [Infinity, 1, 80]\n", 2, 9, "scale: 'Infinity' is not a finite number" },
        { "float overflow", "name: T\nscale: 1e39\n", 2, 8, "scale: 1e39 is out of range; a number in a content file is within ±1000000" },
        { "double overflow", Head + "      precise: 1e309\n", 7, 16, "Everything.precise: '1e309' is not a finite number" },
        { "float underflow", Head + "      speed: 1e-50\n", 7, 14, "Everything.speed: 1e-50 is too close to 0 to be kept; write 0" },
        { "far position", "name: T\nposition: [0, 0, -1e5]\n", 2, 11, "position [0, 0, -100000] is beyond any level" },
        { "zero scale", "name: T\nscale: [1, 0, 1]\n", 2, 8, "scale [1, 0, 1] flattens the object" },
        { "huge scale", "name: T\nscale: 5000\n", 2, 8, "scale [5000, 5000, 5000] is out of range" },
        { "zero size", Head + "      extent: [1, 0, 2]\n", 7, 15, "Everything.extent is a size and must be above 0" },
        { "negative size", Head + "      reach: -0.5\n", 7, 14, "Everything.reach is a size and must be above 0" },
        // Numbers the physics library refuses (its tree overflows), the navigation bake drops and drawing turns to infinities.
        { "size past float range", Head + "      extent: [3.4e38, 0.9, 0.62]\n", 7, 16, "Everything.extent: 3.4e38 is out of range; a number in a content file is within ±1000000" },
        { "size of 1e20", Head + "      reach: 1e20\n", 7, 14, "Everything.reach: 1e20 is out of range" },
        { "size wider than a level", Head + "      extent: [1, 20000, 1]\n", 7, 15, "Everything.extent is a size and must be at most 10000 m" },
        { "huge plain number", Head + "      speed: -2e6\n", 7, 14, "Everything.speed: -2e6 is out of range" },
        { "huge double", Head + "      precise: 1e300\n", 7, 16, "Everything.precise: 1e300 is out of range" },
        { "field of view", "components:\n  - type: Camera\n    fields: { FieldOfView: 180 }\n", 3, 28, "Camera.FieldOfView must be from 1 to 179" },
        { "near plane", "components:\n  - type: Camera\n    fields: { NearPlane: 0 }\n", 3, 26, "Camera.NearPlane is a size and must be above 0" },
        { "particles", "components:\n  - type: ParticleSystem\n    fields: { MaxParticles: 2147483647 }\n", 3, 29, "ParticleSystem.MaxParticles must be from 0 to 10000" },
        { "huge call argument", Head + "      onUse: [{ target: T, operation: TakeFloat, float: 1e20 }]\n", 7, 57, "onUse[0].float: 1e20 is out of range" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_BadFile_ReportsPositionAndMessage(string kind, string text, int line, int column, string message)
    {
        // The two extra templates serve the rows that place another template. broken.yaml fails on
        // its own unknown key, and coin.yaml is valid but has no object called Nope for the
        // override to find.
        using var folder = new ContentFolder(
            ("templates/bad.yaml", text),
            ("templates/broken.yaml", "oops: 1\n"),
            ("templates/coin.yaml", "name: Coin\n"));

        var e = Assert.Throws<ContentException>(() => folder.Library().GetTemplate("bad"));

        // File, position and message must match on one and the same error, though others may stand
        // beside it. The message is compared by a part of its text, so a row can quote just the
        // words that matter. On failure, kind tells which row it was and the list shows what was
        // reported instead.
        Assert.True(
            e.Errors.Any(x => x.File == "templates/bad.yaml" && x.Line == line && x.Column == column && x.Message.Contains(message)),
            $"{kind}: expected {line}:{column} '{message}', got:\n{string.Join("\n", e.Errors)}");
    }

    [Fact]
    public void Load_SeveralProblems_ReportsEveryOne()
    {
        using var folder = new ContentFolder(("templates/bad.yaml", Head + """
                  count: x
                  mood: 3
                  other: Nowhere
                  mesh: nothing
            tag: [x]
            """));

        var errors = Assert.Throws<ContentException>(() => folder.Library().GetTemplate("bad")).Errors;

        // Assert.True is used for its message: a failure prints the errors themselves instead of
        // two counts.
        Assert.True(errors.Count == 4, string.Join("\n", errors));
        Assert.Equal([7, 9, 10, 11], errors.Select(e => e.Line));
        // ToString gives file:line:column: message. Column 6 is the opening bracket of the list in
        // tag: [x].
        Assert.Equal("templates/bad.yaml:11:6: 'tag' must be a single value, not a list", errors[3].ToString());
    }

    /// <summary>
    /// Each row breaks one rule for paths. A leading ~ and a drive letter both count as absolute,
    /// and levels/../../../etc/passwd is refused because it climbs three folders after going down
    /// one, even though it begins inside.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("~/secrets", "is absolute")]
    [InlineData("C:/Windows/win", "is absolute")]
    [InlineData("../outside", "leaves the content folder")]
    [InlineData("levels/../../../etc/passwd", "leaves the content folder")]
    [InlineData("levels\\level03", "separate folders with '/'")]
    [InlineData("levels//level03", "has an empty or '.' part")]
    [InlineData("", "is empty")]
    public void TemplatePath_LeavingContent_IsRefused(string path, string message)
    {
        // A backslash starts an escape in a double-quoted YAML string, so each one is doubled to
        // arrive as one. outside.yaml exists where ../outside would lead from templates/, so the
        // refusal cannot come from a file that is not there.
        using var folder = new ContentFolder(
            ("templates/placer.yaml", $"template: \"{path.Replace("\\", "\\\\")}\"\n"),
            ("outside.yaml", "name: Outside\n"));
        var library = folder.Library();

        // The same path enters twice, as an argument from code and as a value in a file, and both
        // ways in must apply the same rule.
        var direct = Assert.Throws<ContentException>(() => library.GetTemplate(path));
        var placed = Assert.Throws<ContentException>(() => library.GetTemplate("placer"));

        // Single also fails if a second error follows the refusal, such as one from a lookup that
        // went ahead.
        Assert.Contains(message, direct.Errors.Single().Message);
        Assert.Contains(message, placed.Errors.Single().Message);
        // The placed path is blamed at its opening quote, which follows the ten characters of
        // "template: ".
        Assert.Equal((1, 11), (placed.Errors[0].Line, placed.Errors[0].Column));
    }

    [Fact]
    public void AssetName_LeavingContent_IsRefused()
    {
        using var folder = new ContentFolder(("templates/bad.yaml", Head + "      mesh: ../../etc/passwd\n"));

        var e = Assert.Throws<ContentException>(() => folder.Library().GetTemplate("bad"));

        // An asset name obeys the same boundary as a template path. A lone error shows that no
        // "asset not found" message comes on top of it.
        Assert.Contains("leaves the content folder", e.Errors.Single().Message);
    }

    /// <summary>
    /// Small texts that grow when read or built. In "aliases", a holds 10 values and each of the
    /// eight lists after it repeats the one before ten times, so the last stands for 10^9 values.
    /// "objects" places crowd, which is five objects, 20 times. "size" is 8 + 300 = 308 bytes.
    /// "device" and "pipe" are empty here because the test replaces the file itself.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "nesting", "name: " + new string('[', 5000) + new string(']', 5000) + "\n" },
        { "aliases", "a: &a [x, x, x, x, x, x, x, x, x, x]\n" + string.Concat(Enumerable.Range(0, 8).Select(i =>
            $"{(char)('b' + i)}: &{(char)('b' + i)} [{string.Join(", ", Enumerable.Repeat($"*{(char)('a' + i)}", 10))}]\n")) },
        { "size", "name: T\n" + "# padding\n".PadRight(300, '#') },
        { "objects", "name: T\nchildren:\n" + string.Concat(Enumerable.Repeat("  - template: crowd\n", 20)) },
        { "template nesting", "template: deep0\n" },
        { "errors", "name: T\n" + string.Concat(Enumerable.Range(0, 30).Select(i => $"k{i}: 1\n")) },
        { "device", "" },
        { "pipe", "" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Load_HostileFile_IsRefusedCheaply(string kind, string text)
    {
        using var folder = new ContentFolder(
            ("templates/bad.yaml", text),
            ("templates/crowd.yaml", "name: Crowd\nchildren: [{}, {}, {}, {}]\n"));
        // Builds a chain in which each template places the next, deep0 to deep9. deep10 is not
        // written, so the nesting limit has to stop the load before the chain runs out.
        for (int i = 0; i < 10; i++)
            folder.Write($"templates/deep{i}.yaml", $"template: deep{i + 1}\n");
        // Each limit is low enough for its own case to reach, while MaxFileBytes leaves room for
        // the other texts. The 100-byte limit is set for "size" alone, since it would refuse the
        // longer texts before their own limit came into play.
        var limits = new ContentLimits { MaxFileBytes = 200_000, MaxDepth = 64, MaxAliasExpansion = 10_000, MaxObjects = 50, MaxErrors = 20, MaxTemplateNesting = 5 };
        if (kind == "size")
            limits = limits with { MaxFileBytes = 100 };
        string bad = Path.Combine(folder.Root, "templates", "bad.yaml");
        if (kind == "device")
        {
            File.Delete(bad);
            // The old file has to be deleted first, as a link cannot be created over an existing
            // path. Reading /dev/zero never comes to an end, so the kind of file must be checked
            // before its content is read.
            File.CreateSymbolicLink(bad, "/dev/zero");
        }
        if (kind == "pipe")
        {
            File.Delete(bad);
            // C# has no octal literals: 0x1B6 is 666 in octal, read and write for owner, group and
            // others. The call returns 0 on success. Opening a pipe for reading normally waits for
            // a writer and none comes here, so a loader that opened it first would hang instead of
            // failing.
            Assert.Equal(0, Fifo.mkfifo(bad, 0x1B6));
        }

        var e = Assert.Throws<ContentException>(() => folder.Library(limits).GetTemplate("bad"));

        // Messages are compared whole, with the limits set above written out in them. For
        // "template nesting" each template wraps the error of the one it places. bad and deep0 to
        // deep3 make five levels, so the refusal sits in deep3, where deep4 would be the sixth.
        // The last arm serves "objects", whose 20 crowds and root would come to 101 objects.
        var expected = kind switch
        {
            "nesting" => "values are nested deeper than 64 levels",
            "aliases" => "aliases expand to more than 10000 values",
            "size" => "the file is 308 bytes; the limit is 100",
            "errors" => "more than 20 errors; the rest of the file is not checked",
            "device" => "the file is a device, not a regular file",
            "pipe" => "the file is a pipe, not a regular file",
            "template nesting" => "template 'deep0' has 1 error(s); the first: templates/deep0.yaml:1:11: template 'deep1' has 1 error(s); " +
                "the first: templates/deep1.yaml:1:11: template 'deep2' has 1 error(s); the first: templates/deep2.yaml:1:11: " +
                "template 'deep3' has 1 error(s); the first: templates/deep3.yaml:1:11: templates are nested more than 5 deep",
            _ => "the file builds more than 50 objects",
        };
        Assert.Contains(e.Errors, x => x.Message == expected);
    }

    [Fact]
    public void CheckAll_Folder_ReportsEveryFileAndStrayFiles()
    {
        // Two files are wrong by content, Broken.yaml and bad.yaml, and two by place alone:
        // stray.yaml lies under neither scenes/ nor templates/, and Extra.yaml is one folder too
        // deep to be a scene. Menu.yaml and good.yaml must not show up.
        using var folder = new ContentFolder(
            ("scenes/Menu.yaml", "objects:\n  - name: Camera\n    tag: MainCamera\n"),
            ("scenes/Broken.yaml", "objects: 3\n"),
            ("templates/a/good.yaml", "name: Good\n"),
            ("templates/a/bad.yaml", "name: [\n"),
            ("levels/stray.yaml", "name: Stray\n"),
            ("scenes/old/Extra.yaml", "objects: []\n"));
        var library = folder.Library();

        var errors = library.CheckAll();

        // Comparing the whole sequence fixes both the order by path and exactly one error for each
        // of these files.
        Assert.Equal(["levels/stray.yaml", "scenes/Broken.yaml", "scenes/old/Extra.yaml", "templates/a/bad.yaml"], errors.Select(e => e.File));
        // A scene is a file directly under scenes/.
        Assert.Equal(["Broken", "Menu"], library.SceneNames());
    }

    [Fact]
    public void Links_LeadingOutOfTheContentFolder_AreNeverRead()
    {
        // A second folder stands in for the rest of the disk. Its files are valid content, so they
        // would load without error if a link to them were followed.
        using var outside = new ContentFolder(("far/away.yaml", "name: Away\n"), ("secret.yaml", "name: Secret\n"));
        using var folder = new ContentFolder(
            ("scenes/Menu.yaml", "objects:\n  - name: Camera\n"),
            ("templates/props/box.yaml", "name: Box\n"),
            ("templates/placer.yaml", "template: linked/away\n"));
        // Covers a linked folder, a linked file, a link to a system file and a link that stays
        // inside. The links must exist before CheckAll walks the folder.
        string templates = Path.Combine(folder.Root, "templates");
        Directory.CreateSymbolicLink(Path.Combine(templates, "linked"), Path.Combine(outside.Root, "far"));
        File.CreateSymbolicLink(Path.Combine(templates, "secret.yaml"), Path.Combine(outside.Root, "secret.yaml"));
        File.CreateSymbolicLink(Path.Combine(templates, "passwd.yaml"), "/etc/passwd");
        // A link that stays inside is an ordinary file.
        File.CreateSymbolicLink(Path.Combine(templates, "alias.yaml"), Path.Combine(templates, "props", "box.yaml"));
        var library = folder.Library();

        var errors = library.CheckAll();

        // Three of the errors are for the links that lead out. The fourth is for placer.yaml, an
        // ordinary file that reaches through the linked folder. alias.yaml adds none.
        Assert.True(errors.Count == 4, string.Join("\n", errors));
        Assert.Contains(errors, e => e.File == "templates/linked" && e.Message.Contains("far, outside the content folder; nothing in it is read"));
        Assert.Contains(errors, e => e.File == "templates/secret.yaml" && e.Message.Contains("outside the content folder; it is not read"));
        Assert.Contains(errors, e => e.File == "templates/passwd.yaml" && e.Message.Contains("a link to /etc/passwd, outside the content folder"));
        Assert.Contains(errors, e => e.File == "templates/placer.yaml" && e.Message.Contains("templates/linked/away.yaml:1:1: the file is a link to"));
        // Loading by name must refuse the link too, as a game can ask for a template without ever
        // calling CheckAll.
        Assert.Throws<ContentException>(() => library.GetTemplate("linked/away"));
        Assert.Equal("Box", library.GetTemplate("alias").Root.Name);
        // The content folder reached through a link of its own is still inside itself.
        var linkedRoot = folder.Root + "-link";
        // Here the root itself is a link. Files must be compared with the folder it really leads
        // to, or each of them would seem to lie outside.
        Directory.CreateSymbolicLink(linkedRoot, folder.Root);
        try
        {
            Assert.Equal("Box", new ContentLibrary(linkedRoot, ContentFolder.Components(), folder.Assets).GetTemplate("props/box").Root.Name);
        }
        finally
        {
            // The link stands beside the content folder and not in it, so it is removed here, even
            // when the assertion fails. Deleting a link leaves its target in place.
            Directory.Delete(linkedRoot);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CheckAll_FolderWithoutScenesOrTemplates_IsAnError(bool withEmptyFolders)
    {
        // The only file is outside scenes/ and templates/ and is no YAML file, and it must not
        // count as content. The two rows show that missing folders and empty ones give the same
        // result.
        using var folder = new ContentFolder(("notes/readme.txt", "not content\n"));
        if (withEmptyFolders)
        {
            Directory.CreateDirectory(Path.Combine(folder.Root, "scenes"));
            Directory.CreateDirectory(Path.Combine(folder.Root, "templates"));
        }

        // Without this error, a check pointed at the wrong folder would return an empty list,
        // which looks the same as success.
        var error = Assert.Single(folder.Library().CheckAll());

        Assert.Contains("no scene or template files", error.Message);
    }
}
