using Rotline.Engine;

namespace Rotline.Game.Progress;

/// <summary>The preference keys of the stored progress and settings, and two names that are not keys.</summary>
/// <remarks>Several field names differ from the strings they hold; the strings are the stored format.</remarks>
public static class Constants
{
    public static readonly string ItemId = "ItemId";
    public static readonly string ItemAmount = "ItemAmount";
    public static readonly string PlayerCurrentHealth = "PlayerCurrentHalth";
    public static readonly string PlayerCurrentStamina = "PlayerCurrentStamina";
    public static readonly string PlayerCurrentPosition = "PlayerCurrentPosition";
    public static readonly string PlayerCurrentRotation = "PlayerCurrentRotation";
    public static readonly string PlayerCurrentThrowObjects = "PlayerCurrentThrowObjects";
    public static readonly string PlayerHunger = "PlayerHunger";
    public static readonly string PlayerThirst = "PlayerThirst";
    public static readonly string CurrentLevel = "CurrentLevel";
    public static readonly string LastLevel = "LastLevel";
    public static readonly string MaximumLevelsCompleted = "MaximumLevelCompleted";
    public static readonly string Coins = "Coins";
    public static readonly string HeadShotKills = "HeadShots";
    public static readonly string TotalKills = "TotalKills";
    public static readonly string HeadShotKillsInStoryMode = "HeadShotsStoryMode";
    public static readonly string TotalKillsInStoryMode = "TotalKillsStoryMode";
    public static readonly string isFirstTime = "isFirstTime";

    /// <summary>The application's store identifier, from the settings ("app.identifier").</summary>
    public static string appURL => World.CurrentOrNull?.Application.Identifier ?? DefaultAppIdentifier;

    public static readonly string CamMode = "CamMode";
    public static readonly string CamSensitivityHorizontal = "CamSensitivityHorizontal";
    public static readonly string CamSensitivityVertical = "CamSensitivityVertical";
    public static readonly string CurrentXP = "XP";
    public static readonly string CurrentXPLevel = "XPLevel";
    public static readonly string XpLevelMultiplyer = "XpLevelMultiplyer";
    public static readonly string XpLastValue = "XpLastValue";
    public static readonly string XpShortTermCurrentValue = "XpS_T_C_Value";
    public static readonly string XpShortTermMaxValue = "XpS_T_M_Value";

    /// <summary>Not a key: the animator trigger of the chat window and the menu buttons.</summary>
    public static readonly string ChatAnimationTrigger = "AnimTrigger";

    public static readonly string GunSelected = "GunSelected";

    /// <summary>A key prefix: gun N is stored under "IsGunUnlocked" followed by N in decimal.</summary>
    public static readonly string IsGunUnlocked = "IsGunUnlocked";

    public static readonly string SoundVolume = "SoundVolume";

    internal const string DefaultAppIdentifier = "com.rotline.game";
}

/// <summary>Keys other subsystems use as literals; kept here so the stored format is told in one place.</summary>
public static class LiteralKeys
{
    public const string RateUs = "rateUs";

    /// <summary>How often the rating panel was answered LATER.</summary>
    public const string RateLaterCount = "rateLater";

    /// <summary>Levels won since the last LATER on the rating panel.</summary>
    public const string RateWinsSinceLater = "rateWinsSinceLater";
    public const string FirstTime = "FirstTime";
    public const string ScreenResX = "ScreenResX";
    public const string ScreenResY = "ScreenResY";
    public const string GameType = "Game Type";

    /// <summary>1 while the sound switch is off; read at every start so the choice lasts.</summary>
    public const string SoundMuted = "SoundMuted";

    /// <summary>Magazines bought in the menu's store, handed over with the equipped gun at the next level start.</summary>
    public const string StoreSpareClips = "StoreSpareClips";

    /// <summary>A key prefix: rounds paid for and not yet fired, for framework weapon N ("PaidRounds" followed by N in decimal).</summary>
    public const string PaidRounds = "PaidRounds";
}
