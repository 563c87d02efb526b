using Kelmora.Platform;

namespace Kelmora.Game;

// What the player's scripts need of the enemies. The enemies' own files complete these classes.

public partial class NPCMove : Script
{
    public bool pickedUpHealth;
    public bool pickedUpArmor;
    public bool pickedUpRubles;
    public bool pickedUpM1;
}

public partial class sniperNPC : Script
{
}

public partial class BossNPC : Script
{
}
