using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Progress;

namespace Rotline.Game.Weapons;

/// <summary>The gun screen: pages through the guns, shows their statistics, unlocks with coins and equips.</summary>
/// <remarks>Keeps nothing of its own: unlocks and the equipped gun are in the progress store; opening the screen shows the equipped gun.</remarks>
public class GunSelectionController : Component
{
    public SceneObject?[] gunButtons = [];
    public SceneObject?[] gunImages = [];
    public SceneObject? unlockButton;
    public SceneObject? equipedButton;
    public SceneObject? notEnoughCoinsWaningPanel;
    public Text? goldBarsToUnlock;
    public Text? damageText;
    public Text? rangeText;
    public Slider? rdsText;
    public Text? headShotText;

    // The desktop's additions: the shown gun's name, and paging with buttons and the arrow keys.
    public Text? gunNameText;

    /// <summary>The gun shown now.</summary>
    public int Shown { get; private set; }

    protected override void OnEnable() => SetGun(PlayerPrefLevelControllers.GetGunSelected());

    public void SetGun(int gunNo)
    {
        Shown = gunNo;
        if (PlayerPrefLevelControllers.IsGunUnlocked(gunNo))
        {
            PlayerPrefLevelControllers.SetGunSelected(gunNo);
            unlockButton?.SetActive(false);
            equipedButton?.SetActive(true);
        }
        else
        {
            equipedButton?.SetActive(false);
            unlockButton?.SetActive(true);
            if (goldBarsToUnlock != null)
                goldBarsToUnlock.text = GetGoldForGun(gunNo).ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < gunImages.Length; i++)
            gunImages[i]?.SetActive(i == gunNo);
        if (gunNameText != null)
            gunNameText.text = GunTable.TryGet(gunNo, out var gun) ? gun.Name : "";
        SetGunsProperties(gunNo);
    }

    public int GetGoldForGun(int gunNo) => 0;

    public void BuyGun()
    {
        int gun = 0;
        for (int i = gunImages.Length - 1; i >= 0; i--)
        {
            if (gunImages[i] is { ActiveInHierarchy: true })
            {
                gun = i;
                break;
            }
        }
        if (PlayerPrefLevelControllers.GetCoinsCount() < GetGoldForGun(gun))
        {
            notEnoughCoinsWaningPanel?.SetActive(true);
        }
        else
        {
            PlayerPrefLevelControllers.CallGunUnlock(gun, true);
            PlayerPrefLevelControllers.DecreaseCoinsCount(GetGoldForGun(gun));
        }
        SetGun(gun);
    }

    /// <summary>The next or previous gun (wrapping), for the screen's arrows.</summary>
    public void NextGun() => SetGun((Shown + 1 + GunTable.Count) % GunTable.Count);

    public void PreviousGun() => SetGun((Shown - 1 + GunTable.Count) % GunTable.Count);

    public void SetGunsProperties(int gunNo)
    {
        if (GunTable.TryGet(gunNo, out var gun))
            SetGunProperties(gun.Damage, gun.Range, gun.Rds, gun.HeadShot);
        else
            SetGunProperties(0, 0, 0, 0);
    }

    public void SetGunProperties(int damage, int range, float rds, int headShot)
    {
        if (damageText != null)
            damageText.text = damage.ToString(CultureInfo.InvariantCulture);
        if (rangeText != null)
            rangeText.text = range.ToString(CultureInfo.InvariantCulture);
        // 0.075 / 0 is infinity: the slider shows its maximum.
        rdsText?.SetValueSilently(0.075f / rds);
        if (headShotText != null)
            headShotText.text = headShot.ToString(CultureInfo.InvariantCulture);
    }
}
