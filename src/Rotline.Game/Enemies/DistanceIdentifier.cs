using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>The distance between the player and the level's destination in whole metres, as "12 m".</summary>
/// <remarks>
/// Marker mode (<see cref="DestinationPoint"/> set): the component sits on the destination marker and
/// also shrinks the marker as the player comes within 40 m. HUD mode: a HUD text measuring to the
/// active object tagged "DestinationPoint", searched for every frame until one is found. Checked in the frame step.
/// </remarks>
public sealed class DistanceIdentifier : Component
{
    public const string DestinationTag = "DestinationPoint";

    /// <summary>Up to this many metres the marker shrinks, one fortieth per metre.</summary>
    public const int FullSizeDistance = 40;

    public Transform? targetTransform;
    public Transform? destinationPointTransform;
    public bool DestinationPoint;

    private Text? _text;

    protected override void OnStart()
    {
        _text = GetComponent<Text>();
        targetTransform = PlayerTransform();
    }

    protected override void OnFrame()
    {
        if (DestinationPoint)
            MarkerFrame();
        else
            HudFrame();
    }

    private void MarkerFrame()
    {
        if (!Component.IsLive(targetTransform))
            targetTransform = PlayerTransform();
        float s = 0f;
        if (targetTransform != null)
        {
            int n = Metres(Transform.Position, targetTransform.Position);
            SetText(n);
            s = n <= FullSizeDistance ? n / (float)FullSizeDistance : 1f;
        }
        Transform.LocalScale = new Vector3(s);
    }

    private void HudFrame()
    {
        if (!Component.IsLive(destinationPointTransform))
            destinationPointTransform = World.FindWithTag(DestinationTag)?.Transform;
        if (!Component.IsLive(targetTransform))
            targetTransform = PlayerTransform();
        if (destinationPointTransform != null && targetTransform != null)
            SetText(Metres(destinationPointTransform.Position, targetTransform.Position));
    }

    /// <summary>Whole metres between two points, heights included.</summary>
    public static int Metres(Vector3 a, Vector3 b)
    {
        float d = Vector3.Distance(a, b);
        return float.IsFinite(d) ? (int)Math.Min(MathF.Floor(d), int.MaxValue) : 0;
    }

    private void SetText(int metres)
    {
        if (_text == null || (metres == _shown && ReferenceEquals(_text.text, _shownText)))
            return;
        _shown = metres;
        _text.text = _shownText = MetresText(metres);
    }

    // The readout changes every frame the player moves: each distance's words are made once, not once a frame.
    private static readonly string?[] Readouts = new string?[2048];
    private int _shown = -1;
    private string? _shownText;

    /// <summary>"12 m": the readout of a whole number of metres.</summary>
    public static string MetresText(int metres)
    {
        if ((uint)metres < (uint)Readouts.Length)
            return Readouts[metres] ??= Format(metres);
        return Format(metres);
    }

    private static string Format(int metres) => metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";

    private static Transform? PlayerTransform()
    {
        var player = GameReferences._PlayerReferences?.player;
        return SceneObject.IsLive(player) ? player!.Transform : null;
    }
}
