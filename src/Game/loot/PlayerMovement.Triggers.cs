/*
 * Turns contact with tagged objects into raid state. A pick-up sets a flag on npcScript, destroys
 * the touched object, raises a running total with its label, and steps a quest counter that is
 * stored at once. Shop and exit only set a flag on entry and clear it on leaving; the shooting
 * code refuses a reload while inExit is set.
 */
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Five independent tests on the touched object's tag; every other tag is ignored.
    protected override void TriggerEntered(Collider other)
    {
        var touched = other.Object;
        if (touched.Tag == "Medkit")
        {
            npcScript.pickedUpHealth = true;
            medkitSlot1.SetActive(true);
            Log(health);
            Destroy(touched);
            medkitsInI += 1;
            medkitCount.text = Fmt.Num(medkitsInI);
            QuestScript.CountTowards(Store, 5, 1);
        }
        if (touched.Tag == "Armor")
        {
            npcScript.pickedUpArmor = true;
            armorSlot1.SetActive(true);
            Log(armor);
            Destroy(touched);
            armorInI += 1;
            armorCount.text = Fmt.Num(armorInI);
            QuestScript.CountTowards(Store, 7, 1);
        }
        if (touched.Tag == "Rubles")
        {
            npcScript.pickedUpRubles = true;
            Destroy(touched);
            rubleInI += 500;
            Log(Fmt.Num(rubleInI));
            rubleCount.text = Fmt.Num(rubleInI) + "₽";
            // Quest 4 counts rubles, not pick-ups, so it moves by the same 500 as the purse. Its
            // count is kept whatever the raid's outcome, while the purse is paid into the wallet
            // only on the survived screen.
            QuestScript.CountTowards(Store, 4, 500);
        }
        if (touched.Tag == "Shop") inShop = true;
        if (touched.Tag == "Exit")
        {
            inExit = true;
            Log(inExit.ToString());
        }
    }

    protected override void TriggerLeft(Collider other)
    {
        var touched = other.Object;
        if (touched.Tag == "Shop") inShop = false;
        if (touched.Tag == "Exit")
        {
            inExit = false;
            Log(inExit.ToString());
        }
    }
}
