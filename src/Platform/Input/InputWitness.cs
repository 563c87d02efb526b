namespace Kelmora.Platform;

/// <summary>
/// Sees what reaches the engine from outside its frames: a button pressed or released between frames, and the
/// start of each frame (before input is latched), when the keys, mouse travel and sticks the device or a script
/// left for that frame can still be read. A recorder is one; it must not change the game.
/// </summary>
public interface IInputWitness
{
    void ButtonPressed(UiButton button);
    void ButtonReleased(UiButton button);
    /// <summary>First thing in <see cref="Engine.Step"/>: the frame about to run and its time.</summary>
    void FrameStarting(float frameTime);
}
