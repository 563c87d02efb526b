using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>
/// Templates shared by the level's scripts: weapon pickups (recognised by their names), loose loot
/// (tagged trigger volumes) and the impact effect. One instance per scene build, so copies never share state.
/// </summary>
public sealed class GameTemplates
{
    public Template GlockPickUp { get; } = WeaponPickup("GlockPickUp", new Colour(0.2f, 0.2f, 0.22f), new Vector3(0.25f, 0.18f, 0.05f));
    public Template MacPickUp { get; } = WeaponPickup("MacPickUp", new Colour(0.25f, 0.25f, 0.3f), new Vector3(0.35f, 0.22f, 0.06f));
    public Template M1PickUp { get; } = WeaponPickup("M1PickUp", new Colour(0.45f, 0.3f, 0.15f), new Vector3(1.3f, 0.12f, 0.06f));
    public Template FalPickUp { get; } = WeaponPickup("FalPickUp", new Colour(0.15f, 0.15f, 0.15f), new Vector3(1.1f, 0.2f, 0.07f));

    public Template Medkit { get; } = Loot("Medkit", "Medkit", new Colour(0.85f, 0.15f, 0.15f), new Vector3(0.5f, 0.3f, 0.4f));
    public Template Armor { get; } = Loot("Armor", "Armor", new Colour(0.2f, 0.35f, 0.8f), new Vector3(0.6f, 0.7f, 0.12f));
    public Template Rubles { get; } = Loot("Rubles", "Rubles", new Colour(0.3f, 0.75f, 0.3f), new Vector3(0.4f, 0.15f, 0.25f));

    public Template ImpactEffect { get; } = new("ImpactEffect", o =>
        o.Add(new ParticleEffect { Kind = ParticleKind.Impact, Duration = 0.4f, color = new Colour(0.9f, 0.85f, 0.6f) }));

    /// <summary>A weapon lying on the ground: a model and a solid box the pickup look ray can hit.</summary>
    private static Template WeaponPickup(string name, Colour colour, Vector3 size) => new(name, o =>
    {
        o.Layer = SceneKit.PickupLayer;
        o.Add(new Visual(Primitive.Box, size, colour));
        o.Add(new BoxCollider { Size = size + new Vector3(0.2f) });
    });

    private static Template Loot(string name, string tag, Colour colour, Vector3 size) => new(name, o =>
    {
        o.Tag = tag;
        o.Add(new Visual(Primitive.Box, size, colour));
        o.Add(new BoxCollider { Size = size + new Vector3(0.6f), IsTrigger = true });
    });
}
