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

    private ViewCamera? _camera;

    /// <summary>The main camera, looked for again only when the one found last stops being it.</summary>
    private ViewCamera? MainCamera()
    {
        var c = _camera;
        if (c != null && c.IsMain && c.IsLive && !c.Object.IsDestroyed) return c;
        _camera = null;
        foreach (var v in Engine.All<ViewCamera>())
            if (v.IsMain && v.IsLive) return _camera = v;
        return null;
    }
}
