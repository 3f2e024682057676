namespace Rotline.Engine.Navigation;

/// <summary>How the walkable surface is baked: the agent it is baked for and the resolution of the grid.</summary>
/// <remarks>Changes take effect at the next bake.</remarks>
public sealed class NavMeshSettings
{
    /// <summary>Horizontal size of one grid cell in metres; smaller is more exact and slower to bake.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Agents keep this far from walls and ledges (the walkable area is shrunk by it).</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height an agent needs above the floor; lower gaps under ceilings are not walkable.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest rise or drop between neighbouring cells an agent walks over (kerbs, stair steps).</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable surface, in degrees from horizontal.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>How far <see cref="NavMeshSystem.CalculatePath(System.Numerics.Vector3, System.Numerics.Vector3, NavPath)"/> and agents look for the mesh around a start or end point.</summary>
    public float EndpointSearchDistance { get; set; } = 2f;

    /// <summary>Longest side, in cells, of one region of the baked mesh; bigger regions mean fewer nodes but rougher path costs.</summary>
    public int MaxRegionCells { get; set; } = 24;

    /// <summary>A level larger than this many cells is baked with coarser cells (and a warning) so memory stays bounded.</summary>
    public int MaxCells { get; set; } = 9_000_000;

    internal NavMeshSettings Validated()
    {
        static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;
        return new NavMeshSettings
        {
            CellSize = Math.Max(Positive(CellSize, 0.2f), 0.01f),
            AgentRadius = float.IsFinite(AgentRadius) && AgentRadius >= 0f ? AgentRadius : 0.4f,
            AgentHeight = Positive(AgentHeight, 1.8f),
            StepHeight = float.IsFinite(StepHeight) && StepHeight >= 0f ? StepHeight : 0.4f,
            MaxSlope = float.IsFinite(MaxSlope) ? Math.Clamp(MaxSlope, 0f, 89.9f) : 45f,
            EndpointSearchDistance = float.IsFinite(EndpointSearchDistance) && EndpointSearchDistance >= 0f ? EndpointSearchDistance : 2f,
            MaxRegionCells = Math.Clamp(MaxRegionCells, 1, 1024),
            MaxCells = Math.Max(MaxCells, 1024),
        };
    }
}
