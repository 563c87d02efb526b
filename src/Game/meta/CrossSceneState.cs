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

// Values that cross scene loads, on the script classes that own them. They live in the running game's
// CrossSceneState: the process's own, unless a replay runs with one of its own (CrossSceneState.Bind).

public partial class PlayerMovement : Script
{
    /// <summary>The raid purse.</summary>
    public static int rubleInI { get => CrossSceneState.Current.rubleInI; set => CrossSceneState.Current.rubleInI = value; }
    /// <summary>Seconds from the load of the level to the end of the raid.</summary>
    public static float timeAlive { get => CrossSceneState.Current.timeAlive; set => CrossSceneState.Current.timeAlive = value; }
    /// <summary>Weapon code chosen on the loadout screen.</summary>
    public static int weaponActive { get => CrossSceneState.Current.weaponActive; set => CrossSceneState.Current.weaponActive = value; }
}

public partial class gameEnded : Script
{
    public static int rublesCollected { get => CrossSceneState.Current.rublesCollected; set => CrossSceneState.Current.rublesCollected = value; }
    /// <summary>The extraction stored the raid purse in the wallet with its record; the survived screen only shows it.</summary>
    public static bool purseStored { get => CrossSceneState.Current.purseStored; set => CrossSceneState.Current.purseStored = value; }
}

public partial class selectLoadOut : Script
{
    public static int totalRubles { get => CrossSceneState.Current.totalRubles; set => CrossSceneState.Current.totalRubles = value; }
    public static int survivedWithMosin { get => CrossSceneState.Current.survivedWithMosin; set => CrossSceneState.Current.survivedWithMosin = value; }
    public static int survivedWithFal { get => CrossSceneState.Current.survivedWithFal; set => CrossSceneState.Current.survivedWithFal = value; }
    public static int survivedWithMac { get => CrossSceneState.Current.survivedWithMac; set => CrossSceneState.Current.survivedWithMac = value; }
}

public partial class QuestScript : Script
{
    public static int quest1Progress { get => CrossSceneState.Current.quest1Progress; set => CrossSceneState.Current.quest1Progress = value; }
    public static int quest2Progress { get => CrossSceneState.Current.quest2Progress; set => CrossSceneState.Current.quest2Progress = value; }
    public static int quest3Progress { get => CrossSceneState.Current.quest3Progress; set => CrossSceneState.Current.quest3Progress = value; }
    public static int quest4Progress { get => CrossSceneState.Current.quest4Progress; set => CrossSceneState.Current.quest4Progress = value; }
    public static int quest5Progress { get => CrossSceneState.Current.quest5Progress; set => CrossSceneState.Current.quest5Progress = value; }
    public static int quest6Progress { get => CrossSceneState.Current.quest6Progress; set => CrossSceneState.Current.quest6Progress = value; }
    public static int quest7Progress { get => CrossSceneState.Current.quest7Progress; set => CrossSceneState.Current.quest7Progress = value; }
    public static int reward1Claimed { get => CrossSceneState.Current.reward1Claimed; set => CrossSceneState.Current.reward1Claimed = value; }
    public static int reward2Claimed { get => CrossSceneState.Current.reward2Claimed; set => CrossSceneState.Current.reward2Claimed = value; }
    public static int reward3Claimed { get => CrossSceneState.Current.reward3Claimed; set => CrossSceneState.Current.reward3Claimed = value; }
    public static int reward4Claimed { get => CrossSceneState.Current.reward4Claimed; set => CrossSceneState.Current.reward4Claimed = value; }
    public static int reward5Claimed { get => CrossSceneState.Current.reward5Claimed; set => CrossSceneState.Current.reward5Claimed = value; }
    public static int reward6Claimed { get => CrossSceneState.Current.reward6Claimed; set => CrossSceneState.Current.reward6Claimed = value; }
    public static int reward7Claimed { get => CrossSceneState.Current.reward7Claimed; set => CrossSceneState.Current.reward7Claimed = value; }
}

public partial class musicPlayer : Script
{
    public static SoundEmitter? _audioSource { get => CrossSceneState.Current._audioSource; set => CrossSceneState.Current._audioSource = value; }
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

/// <summary>
/// The values that cross scene loads and end with the process. A process has one; a replay that runs beside the
/// live game (the kill-cam) binds its own on its thread, so its raid purse, quest counts and weapon flags are never
/// the live game's.
/// </summary>
public sealed class CrossSceneState
{
    public int rubleInI;
    public float timeAlive;
    public int weaponActive;
    public int rublesCollected;
    public bool purseStored;
    public int totalRubles;
    public int survivedWithMosin, survivedWithFal, survivedWithMac;
    public int quest1Progress, quest2Progress, quest3Progress, quest4Progress, quest5Progress, quest6Progress, quest7Progress;
    public int reward1Claimed, reward2Claimed, reward3Claimed, reward4Claimed, reward5Claimed, reward6Claimed, reward7Claimed;
    public SoundEmitter? _audioSource;

    /// <summary>The process's own.</summary>
    public static CrossSceneState Process { get; } = new();

    [ThreadStatic] private static CrossSceneState? _bound;

    /// <summary>What the scripts on this thread read and write now.</summary>
    public static CrossSceneState Current => _bound ?? Process;

    /// <summary>Makes <paramref name="state"/> the current one on this thread until the scope ends (scopes nest).</summary>
    public static Scope Bind(CrossSceneState state)
    {
        var previous = _bound;
        _bound = state;
        return new Scope(previous);
    }

    public readonly struct Scope(CrossSceneState? previous) : IDisposable
    {
        public void Dispose() => _bound = previous;
    }

    /// <summary>
    /// Loads the seven progress counters from the store, as the quest board's set-up does, so that a counter
    /// stepped before the board is first opened adds to the stored count instead of starting from 0.
    /// </summary>
    public static void LoadProgress(KeyValueStore store)
    {
        for (int n = 1; n <= 7; n++) QuestScript.Progress(n) = store.GetInt(Keys.QuestProgress(n), 0);
    }

    /// <summary>Back to the values a new process starts with (tests start every case from here).</summary>
    public static void ResetToProcessStart() => Current.CopyFrom(new CrossSceneState());

    private void CopyFrom(CrossSceneState o)
    {
        (rubleInI, timeAlive, weaponActive, rublesCollected, purseStored, totalRubles) = (o.rubleInI, o.timeAlive, o.weaponActive, o.rublesCollected, o.purseStored, o.totalRubles);
        (survivedWithMosin, survivedWithFal, survivedWithMac) = (o.survivedWithMosin, o.survivedWithFal, o.survivedWithMac);
        (quest1Progress, quest2Progress, quest3Progress, quest4Progress, quest5Progress, quest6Progress, quest7Progress) =
            (o.quest1Progress, o.quest2Progress, o.quest3Progress, o.quest4Progress, o.quest5Progress, o.quest6Progress, o.quest7Progress);
        (reward1Claimed, reward2Claimed, reward3Claimed, reward4Claimed, reward5Claimed, reward6Claimed, reward7Claimed) =
            (o.reward1Claimed, o.reward2Claimed, o.reward3Claimed, o.reward4Claimed, o.reward5Claimed, o.reward6Claimed, o.reward7Claimed);
        _audioSource = o._audioSource;
    }
}
