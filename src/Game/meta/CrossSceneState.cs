using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The 18 stored keys.</summary>
public static class Keys
{
    public const string Rubles = "Rubles";
    public const string SurviveMosin = "SurviveMosin";
    public const string SurviveFal = "SurviveFal";
    public const string SurviveMac = "SurviveMac";

    public static string QuestProgress(int n) => n switch
    {
        1 => "Quest1Progress", 2 => "Quest2Progress", 3 => "Quest3Progress", 4 => "Quest4Progress",
        5 => "Quest5Progress", 6 => "Quest6Progress", 7 => "Quest7Progress",
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    public static string RewardClaimed(int n) => n switch
    {
        1 => "Reward1Claimed", 2 => "Reward2Claimed", 3 => "Reward3Claimed", 4 => "Reward4Claimed",
        5 => "Reward5Claimed", 6 => "Reward6Claimed", 7 => "Reward7Claimed",
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };
}

// Process-wide values that cross scene loads. They live on the script classes that own them.

public partial class PlayerMovement : Script
{
    /// <summary>The raid purse.</summary>
    public static int rubleInI;
    /// <summary>Seconds from the load of the level to the end of the raid.</summary>
    public static float timeAlive;
    /// <summary>Weapon code chosen on the loadout screen.</summary>
    public static int weaponActive;
}

public partial class gameEnded : Script
{
    public static int rublesCollected;
    /// <summary>The extraction stored the raid purse in the wallet with its record; the survived screen only shows it.</summary>
    public static bool purseStored;
}

public partial class selectLoadOut : Script
{
    public static int totalRubles;
    public static int survivedWithMosin, survivedWithFal, survivedWithMac;
}

public partial class QuestScript : Script
{
    public static int quest1Progress, quest2Progress, quest3Progress, quest4Progress, quest5Progress, quest6Progress, quest7Progress;
    public static int reward1Claimed, reward2Claimed, reward3Claimed, reward4Claimed, reward5Claimed, reward6Claimed, reward7Claimed;
}

public partial class musicPlayer : Script
{
    public static SoundEmitter? _audioSource;
}

/// <summary>Stored values kept within their meaning: counts and the wallet never negative and never wrapping.</summary>
public static class StoredValues
{
    /// <summary>A sum of counts or rubles that stops at the top of the range instead of wrapping negative.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Brings stored values that the game never writes back to the nearest sound value, in one write, and
    /// reports what it changed in one line: a negative wallet or count reads as 0, a claim flag as 0 or 1.
    /// </summary>
    public static void Repair(KeyValueStore store)
    {
        var fixes = new List<(string Key, int Value)>();
        var said = new List<string>();
        void Keep(string key, int min, int max)
        {
            if (!store.HasKey(key)) return;
            int v = store.GetInt(key), sound = Math.Clamp(v, min, max);
            if (v == sound) return;
            fixes.Add((key, sound));
            said.Add($"{key} {v} as {sound}");
        }
        Keep(Keys.Rubles, 0, int.MaxValue);
        for (int n = 1; n <= 7; n++) Keep(Keys.QuestProgress(n), 0, int.MaxValue);
        for (int n = 1; n <= 7; n++) Keep(Keys.RewardClaimed(n), 0, 1);
        if (fixes.Count == 0) return;
        store.Report("store: values out of their range read as the nearest sound one: " + string.Join(", ", said));
        store.SetInts(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fixes));
    }
}

/// <summary>Start-of-process and test resets of the cross-scene statics.</summary>
public static class CrossSceneState
{
    /// <summary>
    /// Loads the seven progress counters from the store, as the quest board's set-up does, so that a counter
    /// stepped before the board is first opened adds to the stored count instead of starting from 0.
    /// </summary>
    public static void LoadProgress(KeyValueStore store)
    {
        for (int n = 1; n <= 7; n++) QuestScript.Progress(n) = store.GetInt(Keys.QuestProgress(n), 0);
    }

    /// <summary>Back to the values a new process starts with (tests start every case from here).</summary>
    public static void ResetToProcessStart()
    {
        PlayerMovement.rubleInI = 0;
        PlayerMovement.timeAlive = 0;
        PlayerMovement.weaponActive = 0;
        gameEnded.rublesCollected = 0;
        gameEnded.purseStored = false;
        selectLoadOut.totalRubles = 0;
        selectLoadOut.survivedWithMosin = selectLoadOut.survivedWithFal = selectLoadOut.survivedWithMac = 0;
        QuestScript.quest1Progress = QuestScript.quest2Progress = QuestScript.quest3Progress = QuestScript.quest4Progress = 0;
        QuestScript.quest5Progress = QuestScript.quest6Progress = QuestScript.quest7Progress = 0;
        QuestScript.reward1Claimed = QuestScript.reward2Claimed = QuestScript.reward3Claimed = QuestScript.reward4Claimed = 0;
        QuestScript.reward5Claimed = QuestScript.reward6Claimed = QuestScript.reward7Claimed = 0;
        musicPlayer._audioSource = null;
    }
}
