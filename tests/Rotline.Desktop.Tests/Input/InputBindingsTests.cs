using Rotline.Desktop.Input;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Tests;

public sealed class InputBindingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-bindings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    private InputBindings Load() => InputBindings.LoadOrCreate(_folder, new Log(_sink));

    [Fact]
    public void Missing_File_IsWrittenWithDefaultsThatLoadBackTheSame()
    {
        var first = Load();
        Assert.True(File.Exists(Path.Combine(_folder, InputBindings.FileName)));
        var second = Load();
        Assert.Equal(["Mouse0"], second.Buttons["Fire"]);
        Assert.Equal(["Digit3"], second.Buttons["Weapon3"]);
        Assert.Equal(first.MoveForward, second.MoveForward);
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("[1, 2]", "could not be read")]
    [InlineData("", "could not be read")]
    public void Broken_File_WarnsAndUsesDefaults(string content, string warning)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), content);
        var b = Load();
        Assert.Equal(["Mouse0"], b.Buttons["Fire"]);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning));
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, InputBindings.FileName)));
    }

    [Fact]
    public void Edited_File_KeepsItsChoices_DropsUnknownKeys_FillsTheRest()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), """
            { "Buttons": { "Fire": ["F", "Banana"], "Jump": [] }, "MouseSensitivity": 0.2, }
            """);
        var b = Load();
        Assert.Equal(["F"], b.Buttons["Fire"]);
        Assert.Empty(b.Buttons["Jump"]);
        Assert.Equal(["R"], b.Buttons["Reload"]);
        Assert.Equal(0.2f, b.MouseSensitivity);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Banana'"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
