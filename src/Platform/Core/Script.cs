using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// A game script on a scene object.
/// Lifecycle: the set-up step runs once, in the first frame in which the script is enabled and its object
/// active, before the script's first frame step. The frame step then runs once per frame while the script is
/// enabled and its object active. Timed calls and routines belong to the script and end when its object is
/// destroyed. Every call into a script runs inside the engine's containment boundary: an exception ends that
/// call only and the frame goes on.
/// </summary>
public abstract class Script : Component
{
    internal bool setUpDone;
    internal long creationOrder;

    /// <summary>The set-up step.</summary>
    protected internal virtual void SetUpStep() { }

    /// <summary>The frame step.</summary>
    protected internal virtual void FrameStep() { }

    /// <summary>A trigger volume started overlapping this object's trigger-watching collider.</summary>
    protected internal virtual void TriggerEntered(Collider other) { }

    /// <summary>A trigger volume stopped overlapping this object's trigger-watching collider.</summary>
    protected internal virtual void TriggerLeft(Collider other) { }

    // The narrow surface scripts use.
    protected GameClock Time => Engine.Clock;
    protected Input Input => Engine.Input;
    protected GameRandom Random => Engine.Random;
    protected CollisionWorld Physics => Engine.Physics;
    protected KeyValueStore Store => Engine.Store;
    protected SceneManager Scenes => Engine.Scenes;
    protected ConsoleLog Console => Engine.Log;

    protected void Log(string line) => Engine.Log.Log(line);
    protected void Log(float value) => Engine.Log.Log(value);
    protected void Log(string prefix, float value) => Engine.Log.Log(prefix, value);

    /// <summary>Runs this script's operation named <paramref name="operation"/> after <paramref name="delaySeconds"/>.</summary>
    protected void CallLater(string operation, float delaySeconds) => Engine.Scheduler.CallLater(this, operation, delaySeconds);

    /// <summary>Starts a routine: its first step runs now, inside this call; each yielded number is a wait in seconds.</summary>
    protected Routine StartRoutine(IEnumerator<float> routine) => Engine.Scheduler.StartRoutine(this, routine);

    protected void StopRoutine(Routine? routine) => Engine.Scheduler.StopRoutine(routine);

    protected SceneObject Copy(Template template, Vector3 position, Quaternion rotation) => Engine.Copy(template, position, rotation);

    protected void Destroy(SceneObject? obj, float delaySeconds = 0f) => Engine.Destroy(obj, delaySeconds);
}
