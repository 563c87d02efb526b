namespace Kelmora.Game;

// Placeholder until the player's vitals land; that work removes this file.
public partial class PlayerMovement { public void TakeDamage(float amount) { } }
