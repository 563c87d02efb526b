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

    /// <summary>A weapon pickup template by its name ("GlockPickUp", "MacPickUp", "M1PickUp", "FalPickUp").</summary>
    public Template Weapon(string name) => name switch
    {
        "GlockPickUp" => GlockPickUp,
        "MacPickUp" => MacPickUp,
        "M1PickUp" => M1PickUp,
        "FalPickUp" => FalPickUp,
        _ => throw new ArgumentException($"no weapon pickup template named \"{name}\""),
    };

    public Template ImpactEffect { get; } = new("ImpactEffect", o =>
        o.Add(new ParticleEffect { Kind = ParticleKind.Impact, Duration = 0.4f, Colour = new Colour(0.9f, 0.85f, 0.6f) }));

    /// <summary>Bobbing speed of weapons lying on the ground, units per second.</summary>
    public const float HoverSpeed = 0.4f;

    /// <summary>
    /// A weapon lying on the ground: a model, a solid box the pickup look ray can hit, the hover that bobs it
    /// and a name label above it that keeps facing the camera.
    /// </summary>
    private static Template WeaponPickup(string name, Colour colour, Vector3 size) => new(name, o =>
    {
        o.Layer = SceneKit.PickupLayer;
        o.Add(new Visual(Primitive.Box, size, colour));
        o.Add(new BoxCollider { Size = size + new Vector3(0.2f) });
        o.Add(new weaponHover { speed = HoverSpeed });
        var label = SceneObject.Detached("Label");
        label.SetParent(o);
        label.LocalPosition = new Vector3(0, 0.45f, 0);
        label.Add(new TextLabel { text = LabelOf(name), FontSize = 18, Align = TextAlign.Centre });
        label.Add(new textPointTowardsPlayer());
    });

    private static string LabelOf(string template) => template switch
    {
        "GlockPickUp" => "Glock 22",
        "MacPickUp" => "MAC-11",
        "M1PickUp" => "Mosin-Nagant",
        "FalPickUp" => "FN FAL",
        _ => template,
    };

    private static Template Loot(string name, string tag, Colour colour, Vector3 size) => new(name, o =>
    {
        o.Tag = tag;
        o.Add(new Visual(Primitive.Box, size, colour));
        o.Add(new BoxCollider { Size = size + new Vector3(0.6f), IsTrigger = true });
    });
}
