namespace Kelmora.Game;

// Placeholders until the enemies' own damage handling lands; that work removes this file.
public partial class NPCMove { public void TakeDamage(float amount) { } }
public partial class sniperNPC { public void TakeDamage(float amount) { } }
public partial class BossNPC { public void TakeDamage(float amount) { } }
