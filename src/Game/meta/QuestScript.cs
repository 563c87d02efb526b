/*
 * Shows seven quests with progress, target and reward, and pays claimed rewards into the stored
 * wallet. SetUpStep loads the counters, claim flags and wallet and decides which quests are
 * complete; FrameStep then refreshes the rows, and the claim methods lead to Claim. Counters and
 * claim flags live in CrossSceneState.Current, while completion and the wallet copy belong to the
 * board instance. Selectors taking a quest number from 1 to 7 let the loops treat the separate
 * fields as rows. Raid code steps a counter through the static CountTowards or CountedTowards,
 * which need no board.
 */
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The quest board: seven standing quests counted over all raids, each paying its reward into the wallet once.
/// Progress is counted during raids; the board only reads it.
/// </summary>
public partial class QuestScript : Script
{
    public TextLabel quest1Text = null!, quest2Text = null!, quest3Text = null!, quest4Text = null!, quest5Text = null!, quest6Text = null!, quest7Text = null!;
    public TextLabel reward1Text = null!, reward2Text = null!, reward3Text = null!, reward4Text = null!, reward5Text = null!, reward6Text = null!, reward7Text = null!;
    public SceneObject completedText1 = null!, completedText2 = null!, completedText3 = null!, completedText4 = null!, completedText5 = null!, completedText6 = null!, completedText7 = null!;
    public SceneObject quest1Button = null!, quest2Button = null!, quest3Button = null!, quest4Button = null!, quest5Button = null!, quest6Button = null!, quest7Button = null!;
    /// <summary>
    /// The wallet as read at set-up. Claim adds to this copy instead of reading the store again, so
    /// several claims in one visit build on each other.
    /// </summary>
    public int rublesTotal = 0;

    /// <summary>
    /// Progress needed for completion, in quest order. Targets 4, 5 and 7 are also spelled out in
    /// Labels, so change both together.
    /// </summary>
    private int quest1ProgressMax = 20, quest2ProgressMax = 10, quest3ProgressMax = 10, quest4ProgressMax = 20000;
    private int quest5ProgressMax = 25, quest6ProgressMax = 10, quest7ProgressMax = 25;
    private int quest1Reward = 2500, quest2Reward = 5000, quest3Reward = 10000, quest4Reward = 2500;
    private int quest5Reward = 3500, quest6Reward = 2000, quest7Reward = 3000;
    private bool quest1Completed = false, quest2Completed = false, quest3Completed = false, quest4Completed = false;
    private bool quest5Completed = false, quest6Completed = false, quest7Completed = false;

    /// <summary>
    /// Read at index n - 1, so the order must follow the quest numbers: quest 3 takes the third
    /// label.
    /// </summary>
    private static readonly string[] Labels =
    {
        "Scavengers killed: ", "Sniper scavengers killed: ", "Boss scavenger killed: ", "Find 20 000₽: ",
        "Pick up 25 medkits: ", "Extracted from Kelmora: ", "Pick up 25 armor: ",
    };

    protected override void SetUpStep()
    {
        // The stored count replaces the one in memory. CountTowards stores each step at once, so
        // the two agree here; a step from CountedTowards survives only if its caller stored the
        // returned pair.
        for (int n = 1; n <= 7; n++) Progress(n) = Store.GetInt(Keys.QuestProgress(n), 0);
        for (int n = 1; n <= 7; n++) Claimed(n) = Store.GetInt(Keys.RewardClaimed(n), 0);
        // The buttons must start hidden, because FrameStep only ever shows them.
        for (int n = 1; n <= 7; n++) Button(n).SetActive(false);
        rublesTotal = Store.GetInt(Keys.Rubles, 0);
        // Decided once per visit: progress only moves during raids.
        for (int n = 1; n <= 7; n++) Completed(n) = Progress(n) >= Target(n);
        // Rewards do not change during a visit, so this text is set once, unlike the progress
        // text.
        for (int n = 1; n <= 7; n++) RewardText(n).text = "Reward: " + Fmt.Num(Reward(n)) + "₽";
    }

    protected override void FrameStep()
    {
        // The store decides the flag on every frame. Claim therefore has to store it too: set in
        // memory alone, it would be read back as 0 here and the button would return.
        for (int n = 1; n <= 7; n++) Claimed(n) = Store.GetInt(Keys.RewardClaimed(n), 0);
        // The count is not capped at the target, so 23 kills in quest 1 show as 23/20.
        for (int n = 1; n <= 7; n++) QuestText(n).text = Labels[n - 1] + Fmt.Num(Progress(n)) + "/" + Fmt.Num(Target(n));
        // Completion includes the exact target: quest 2 at 10 of 10 gets its button, at 9 it does
        // not.
        for (int n = 1; n <= 7; n++)
            if (Completed(n) && Claimed(n) == 0) Button(n).SetActive(true);
        for (int n = 1; n <= 7; n++)
            if (Claimed(n) == 1) Marker(n).SetActive(true);
    }

    public void claimReward1() => Claim(1);
    public void claimReward2() => Claim(2);
    public void claimReward3() => Claim(3);
    public void claimReward4() => Claim(4);
    public void claimReward5() => Claim(5);
    public void claimReward6() => Claim(6);
    public void claimReward7() => Claim(7);

    // Reached only through the claim button, which is shown only for a completed, unclaimed quest.
    // The wallet and the claim are stored in one write: a crash between two writes would pay the reward again.
    private void Claim(int n)
    {
        // With 1000 in the wallet, quest 1 makes it 3500. Near the top of the int range the sum
        // stops at the maximum instead of wrapping negative.
        rublesTotal = StoredValues.Add(rublesTotal, Reward(n));
        // Hidden here because FrameStep never hides a button; the flag set next keeps it from
        // being shown again.
        Button(n).SetActive(false);
        Claimed(n) = 1;
        Store.SetInts((Keys.Rubles, rublesTotal), (Keys.RewardClaimed(n), 1));
    }

    // ---------- the seven rows by number ----------

    /// <summary>
    /// The one way a quest counter moves: its amount is added to the in-process count and the new count is stored
    /// at once. The stored value is never read back here.
    /// </summary>
    internal static void CountTowards(KeyValueStore store, int quest, int amount) => store.SetInts(CountedTowards(quest, amount));

    /// <summary>Steps the in-process count and returns the key and value to store, for a caller that stores it with others.</summary>
    internal static (string Key, int Value) CountedTowards(int quest, int amount)
    {
        // The ref local makes the assignment below write into CrossSceneState; a plain int would
        // change only a copy. With quest 1 at 19 and an amount of 1, the field becomes 20 and the
        // pair returned is Quest1Progress and 20.
        ref int count = ref Progress(quest);
        count = StoredValues.Add(count, amount);
        return (Keys.QuestProgress(quest), count);
    }

    /// <summary>
    /// Returns the field itself, so callers can assign through it, as CrossSceneState.LoadProgress
    /// does. Current is looked up at each call, so on a thread with a bound state the counter
    /// stepped is that state's, not the process's.
    /// </summary>
    internal static ref int Progress(int n)
    {
        switch (n)
        {
            case 1: return ref CrossSceneState.Current.quest1Progress;
            case 2: return ref CrossSceneState.Current.quest2Progress;
            case 3: return ref CrossSceneState.Current.quest3Progress;
            case 4: return ref CrossSceneState.Current.quest4Progress;
            case 5: return ref CrossSceneState.Current.quest5Progress;
            case 6: return ref CrossSceneState.Current.quest6Progress;
            case 7: return ref CrossSceneState.Current.quest7Progress;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>
    /// The flag is 0 while unclaimed and 1 once paid; it is resolved through Current just as
    /// Progress is.
    /// </summary>
    private static ref int Claimed(int n)
    {
        switch (n)
        {
            case 1: return ref CrossSceneState.Current.reward1Claimed;
            case 2: return ref CrossSceneState.Current.reward2Claimed;
            case 3: return ref CrossSceneState.Current.reward3Claimed;
            case 4: return ref CrossSceneState.Current.reward4Claimed;
            case 5: return ref CrossSceneState.Current.reward5Claimed;
            case 6: return ref CrossSceneState.Current.reward6Claimed;
            case 7: return ref CrossSceneState.Current.reward7Claimed;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>
    /// These flags sit on the instance, not in CrossSceneState, so each board works them out again
    /// in SetUpStep.
    /// </summary>
    private ref bool Completed(int n)
    {
        switch (n)
        {
            case 1: return ref quest1Completed;
            case 2: return ref quest2Completed;
            case 3: return ref quest3Completed;
            case 4: return ref quest4Completed;
            case 5: return ref quest5Completed;
            case 6: return ref quest6Completed;
            case 7: return ref quest7Completed;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>
    /// Another quest needs a new case in each of these selectors, in the Keys methods and in
    /// Labels, and a higher bound in the loops that run to 7, including those in
    /// StoredValues.Repair and CrossSceneState.LoadProgress.
    /// </summary>
    private int Target(int n) => n switch
    {
        1 => quest1ProgressMax, 2 => quest2ProgressMax, 3 => quest3ProgressMax, 4 => quest4ProgressMax,
        5 => quest5ProgressMax, 6 => quest6ProgressMax, 7 => quest7ProgressMax,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    private int Reward(int n) => n switch
    {
        1 => quest1Reward, 2 => quest2Reward, 3 => quest3Reward, 4 => quest4Reward,
        5 => quest5Reward, 6 => quest6Reward, 7 => quest7Reward,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    private TextLabel QuestText(int n) => n switch
    {
        1 => quest1Text, 2 => quest2Text, 3 => quest3Text, 4 => quest4Text,
        5 => quest5Text, 6 => quest6Text, 7 => quest7Text,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    private TextLabel RewardText(int n) => n switch
    {
        1 => reward1Text, 2 => reward2Text, 3 => reward3Text, 4 => reward4Text,
        5 => reward5Text, 6 => reward6Text, 7 => reward7Text,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    private SceneObject Button(int n) => n switch
    {
        1 => quest1Button, 2 => quest2Button, 3 => quest3Button, 4 => quest4Button,
        5 => quest5Button, 6 => quest6Button, 7 => quest7Button,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// The object shown once the reward is claimed, not when the target is reached.
    /// </summary>
    private SceneObject Marker(int n) => n switch
    {
        1 => completedText1, 2 => completedText2, 3 => completedText3, 4 => completedText4,
        5 => completedText5, 6 => completedText6, 7 => completedText7,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };
}
