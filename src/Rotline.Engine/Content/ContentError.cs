namespace Rotline.Engine.Content;

/// <summary>One problem in a content file, at a line and column (both from 1).</summary>
/// <remarks><see cref="File"/> is the path under the content root with forward slashes ("templates/enemies/zombie.yaml").</remarks>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>A content file (or a file it uses) could not be loaded; <see cref="Errors"/> lists every problem found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string what, IReadOnlyList<ContentError> errors)
        : base(Describe(what, errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(string what, IReadOnlyList<ContentError> errors)
    {
        var lines = errors.Take(20).Select(e => e.ToString());
        var more = errors.Count > 20 ? $"{Environment.NewLine}... and {errors.Count - 20} more" : "";
        return $"{what} has {errors.Count} error(s):{Environment.NewLine}{string.Join(Environment.NewLine, lines)}{more}";
    }
}

/// <summary>Limits that keep a hostile or broken file cheap to refuse.</summary>
public sealed record ContentLimits
{
    public static readonly ContentLimits Default = new();

    /// <summary>Largest file read, in bytes.</summary>
    public long MaxFileBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Deepest nesting of mappings and sequences.</summary>
    public int MaxDepth { get; init; } = 128;

    /// <summary>Most values that aliases may add to a file by repeating anchored parts.</summary>
    public int MaxAliasExpansion { get; init; } = 100_000;

    /// <summary>Most objects one file may build, nested templates included.</summary>
    public int MaxObjects { get; init; } = 100_000;

    /// <summary>Deepest chain of templates placing templates.</summary>
    public int MaxTemplateNesting { get; init; } = 32;

    /// <summary>Errors listed for one file before the load gives up on it.</summary>
    public int MaxErrors { get; init; } = 500;
}

/// <summary>Marks a design-time size (a float or every part of a vector) that a file must set above 0.</summary>
/// <remarks>Checked when a file is loaded, so a bad size is reported with its line instead of failing the component's enable step.</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute
{
}

/// <summary>Marks a design-time number (float, double or int) that a file must set within <see cref="Min"/> and <see cref="Max"/>.</summary>
/// <remarks>For values the drawing or the simulation cannot take outside a range: a field of view of 0 or 180 degrees, millions of particles.</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LimitsAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
