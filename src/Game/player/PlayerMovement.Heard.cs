namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Read by the host's sound (the gun's own report, reloads, steps, jumps and landings); never written from outside.
    public int GunInHand => gunSelected;
    public bool Reloading => reloading;
    public float ReloadSeconds => reloadTime;
    public bool Grounded => isGrounded;
    public float VerticalSpeed => velocity.Y;
}
