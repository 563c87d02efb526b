using System.Numerics;

namespace Kelmora.Platform;

public enum Primitive { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>
/// What a surface is made of. The window turns each into textures made by code, tiled in world units;
/// headless it is only a name. Default keeps the flat colour of a grey-box visual.
/// </summary>
public enum Material
{
    Default,
    Concrete,
    Brick,
    Plaster,
    CorrugatedMetal,
    PaintedMetal,
    WoodPlanks,
    CrateWood,
    Asphalt,
    Gravel,
    Grass,
    SandbagCloth,
    UniformFabric,
    Skin,
    Glass,
    GunMetal,
    Polymer,
    Rubber,
    /// <summary>Concrete laid on the ground in slabs, with joints, cracks and old oil.</summary>
    Slabs,
    /// <summary>Wet, rutted earth.</summary>
    Mud,
    /// <summary>Worn road paint: lines and arrows, the tint its colour.</summary>
    RoadPaint,
    /// <summary>A paper poster pasted on a wall, centred on its object: 0.6 × 0.85 m of it.</summary>
    Poster,
}

/// <summary>What an object looks like: a primitive of a size and colour, centred on the object (plus an offset).</summary>
public sealed class Visual : Component
{
    public Primitive Shape = Primitive.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Colour Colour = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>The surface's material; its textures are tinted by the colour.</summary>
    public Material Material;
    /// <summary>Drawn without light and fog (muzzle flashes, markers).</summary>
    public bool Unlit;
    /// <summary>Metres of light it throws on its surroundings while shown, in its colour (muzzle flashes); 0 for none.</summary>
    public float Glow;

    public Visual() { }

    public Visual(Primitive shape, Vector3 size, Colour colour)
    {
        Shape = shape;
        Size = size;
        Colour = colour;
    }
}

/// <summary>A camera: the view is drawn from its object's position and rotation.</summary>
public sealed class ViewCamera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.05f;
    public float FarClip = 400f;
    /// <summary>The camera the window draws from (the first live one marked so).</summary>
    public bool IsMain = true;
    public Colour Background = new(0.55f, 0.65f, 0.75f, 1f);
}

/// <summary>The scene's light and fog, read by the renderer.</summary>
public sealed class Environment3D : Component
{
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, -0.62f, 0.45f));
    public Colour LightColour = new(1f, 0.96f, 0.88f, 1f);
    /// <summary>Light from the sky on surfaces facing up.</summary>
    public Colour Ambient = new(0.35f, 0.38f, 0.42f, 1f);
    /// <summary>Light bounced off the ground on surfaces facing down.</summary>
    public Colour GroundAmbient = new(0.22f, 0.2f, 0.17f, 1f);
    /// <summary>The sky overhead; it fades to the fog colour at the horizon.</summary>
    public Colour SkyColour = new(0.3f, 0.46f, 0.7f, 1f);
    /// <summary>The horizon and distance fog.</summary>
    public Colour FogColour = new(0.62f, 0.68f, 0.74f, 1f);
    public float FogStart = 25f;
    public float FogEnd = 160f;
}
