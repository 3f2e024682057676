using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Framework;
using Rotline.Game.Progress;

namespace Rotline.Game.Hud;

/// <summary>The in-level menu on the player: picks the level's NPC groups by the stored "Game Type" and plays button sounds.</summary>
/// <remarks>Sets itself up before the first frame and then disables itself; <see cref="PlayButtonFx"/> is for scene bindings.</remarks>
public class MainMenu : InLevelMenuBase
{
    private PlayerCharacter? FPSPlayerComponent;
    public bool useMainMenu = true;
    public bool scaleWithScreenSize;
    public SceneObject?[] NpcGroups = [];

#pragma warning disable CS0169, CS0414 // menu layout and style settings the scene data carries; no operation reads them
    public string? font;
    public Color GuiTint = Color.White;
    public Color btnTextColor = Color.White;
    public Color btnActiveTextColor = Color.White;
    private bool initSyles;
    public float fontSizeScaled = 0.025f;
    public float titleFontSizeScaled;
    public int fontSize = 14;
    public int titleFontSize = 14;
    public float menuPosV = 0.3f;
    public float menuPosH = 0.5f;
    public float buttonHeight;
    public float buttonWidth;
    public float buttonHeightScaled = 0.075f;
    public float buttonWidthScaled = 0.31f;
    private float buttonHeightAmt;
    private float buttonWidthAmt;
    public float buttonSpacing = 10f;
    private float buttonV;
    private float buttonH;
    private bool menuDisplayed;
    private bool resumePress;
    private bool dzState;
    private bool dzButtonState;
    private bool invulButtonState;
    private bool giveAllButtonState;
#pragma warning restore CS0169, CS0414

    private AudioSource? aSource;
    public AudioClip? buttonClickFx;
    public float buttonFxVol = 1f;
    public AudioClip? invulClickFx;
    public float invulFxVol = 1f;
    public AudioClip? giveAllClickFx;
    public float giveAllFxVol = 1f;
    public AudioClip? beepClickFx;
    public float beepFxVol = 1f;

    private bool npcGoupsNull;
    private bool hungerThirstActive;

    /// <summary>Whether the NPC groups were left as the scene has them (fewer than three, or one of the first three unset).</summary>
    public bool NpcGroupsNull => npcGoupsNull;

    public bool HungerThirstActive => hungerThirstActive;

    protected override void OnStart()
    {
        FPSPlayerComponent = FindFrameworkPlayer();
        aSource = Owner.AddComponent<AudioSource>();
        aSource.SpatialBlend = 0f;
        aSource.Volume = 1f;
        hungerThirstActive = ThirstSetting(FPSPlayerComponent);

        if (NpcGroups.Length >= 3 && NpcGroups[0] != null && NpcGroups[1] != null && NpcGroups[2] != null)
        {
            int type = World.Prefs.GetInt(LiteralKeys.GameType, 0);
            if (type < 0 || type >= NpcGroups.Length || NpcGroups[type] == null)
            {
                // A stored type with no group would leave the level empty: keep the scene's groups.
                World.Log.Warning($"MainMenu on '{Name}': \"Game Type\" {type} has no NPC group (0 to {NpcGroups.Length - 1}); the groups stay as they are.");
            }
            else
            {
                foreach (var group in NpcGroups)
                    group?.SetActive(false);
                NpcGroups[type]!.SetActive(true);
            }
        }
        else
        {
            npcGoupsNull = true;
        }
        Enabled = false;
    }

    public void PlayButtonFx(AudioClip clip, float vol)
    {
        if (aSource == null)
            return;
        aSource.Volume = vol;
        aSource.Clip = clip;
        aSource.Play();
    }
}
