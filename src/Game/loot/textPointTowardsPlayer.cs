using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>Keeps a label in the level facing the camera.</summary>
public partial class textPointTowardsPlayer : Script
{
    public SceneObject playerTransform = null!;
    private float rotationSpeed = 1;
    private float lockPos;

    protected override void SetUpStep() { }

    protected override void FrameStep()
    {
        var camera = MainCamera();
        if (camera == null) return;
        Object.Rotation = VectorMath.LookRotation(camera.Object.Position - Object.Position);
    }

    private ViewCamera? MainCamera()
    {
        foreach (var c in Engine.All<ViewCamera>())
            if (c.IsMain && c.IsLive) return c;
        return null;
    }
}
