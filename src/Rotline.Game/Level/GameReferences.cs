using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Game.Framework;
using Rotline.Game.Hud;
using Rotline.Game.Story;

namespace Rotline.Game.Level;

/// <summary>The gameplay scene's single services, each found on first use and found again once its object is gone.</summary>
/// <remarks>
/// A component type only so scene data can name it; everything is static. A slot holding a destroyed
/// component (or one of another world) counts as empty, so after a scene reload the first access searches
/// the new scene. An empty result is not remembered: in a scene without the service every access searches
/// again. Main thread only.
/// </remarks>
public class GameReferences : Component
{
    private static PlayerCharacter? m_Player;
    private static UI_Controller? uI_Controller;
    private static Camera? mainCamera;
    private static GamePlayHud? gamePlayHud;
    private static PlayerReferences? playerReferences;

    /// <summary>The shooter framework's player.</summary>
    public static PlayerCharacter? LocalPlayer => Lookup(ref m_Player);

    /// <summary>The chat window, coins bar and weapon pictures.</summary>
    public static UI_Controller? UIController => Lookup(ref uI_Controller);

    /// <summary>The camera of the object tagged "MainCamera", or null.</summary>
    public static Camera? _MainCamera
    {
        get
        {
            var world = World.Current;
            if (!IsLiveIn(mainCamera, world))
            {
                var tagged = world.SearchWithTag(Camera.MainCameraTag);
                if (tagged != null)
                    mainCamera = tagged.GetComponent<Camera>();
                else
                    world.Log.Warning("Can't find camera tagged MainCamera");
            }
            // With no tagged object the slot is left as it was; a dead camera still reads as none.
            return IsLiveIn(mainCamera, world) ? mainCamera : null;
        }
    }

    public static GamePlayHud? _GamePlayHud => Lookup(ref gamePlayHud);

    public static PlayerReferences? _PlayerReferences => Lookup(ref playerReferences);

    private static T? Lookup<T>(ref T? slot) where T : Component
    {
        var world = World.Current;
        if (!IsLiveIn(slot, world))
            slot = world.SearchFirst<T>();
        return slot;
    }

    private static bool IsLiveIn(Component? c, World world) => Component.IsLive(c) && c!.Owner.World == world;
}
