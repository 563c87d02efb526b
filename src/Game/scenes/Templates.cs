using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>
/// Templates shared by the level's scripts: weapon pickups (recognised by their names), loose loot
/// (tagged trigger volumes) and the impact effect.
/// </summary>
public sealed class GameTemplates
{
    public Template GlockPickUp { get; } = WeaponPickup("GlockPickUp", GunKind.Glock);
    public Template MacPickUp { get; } = WeaponPickup("MacPickUp", GunKind.Mac);
    public Template M1PickUp { get; } = WeaponPickup("M1PickUp", GunKind.Mosin);
    public Template FalPickUp { get; } = WeaponPickup("FalPickUp", GunKind.Fal);

    public Template Medkit { get; } = Loot("Medkit", "Medkit", new Vector3(0.5f, 0.32f, 0.36f), LootModels.Medkit);
    public Template Armor { get; } = Loot("Armor", "Armor", new Vector3(0.34f, 0.42f, 0.2f), LootModels.ArmourPlate);
    public Template Rubles { get; } = Loot("Rubles", "Rubles", new Vector3(0.3f, 0.14f, 0.2f), LootModels.Banknotes);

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

    /// <summary>Least side of a weapon pickup's box, so that even a pistol is easy to look at.</summary>
    public const float PickupBoxLeast = 0.6f;

    /// <summary>
    /// A weapon lying on the ground: its model turned side-on, a solid box around the whole model that the pickup
    /// look ray hits (no side under <see cref="PickupBoxLeast"/>), the hover that bobs it and a name label above it
    /// that keeps facing the camera.
    /// </summary>
    private static Template WeaponPickup(string name, GunKind kind) => new(name, o =>
    {
        o.Layer = SceneKit.PickupLayer;
        var model = LevelKit.Child(o, "Model");
        model.LocalRotation = VectorMath.Euler(0, 90, 0);
        var parts = GunModels.Build(model, kind);
        // The model's bounds, turned as it is: its length runs along x.
        var min = Vector3.Transform(parts.BoundsMin, model.LocalRotation);
        var max = Vector3.Transform(parts.BoundsMax, model.LocalRotation);
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        var size = Vector3.Max(hi - lo + new Vector3(0.3f), new Vector3(PickupBoxLeast));
        o.Add(new BoxCollider { Size = size, Centre = (lo + hi) / 2f });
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

    /// <summary>Loose loot: a tagged trigger volume somewhat larger than its model, so walking past it collects it.</summary>
    private static Template Loot(string name, string tag, Vector3 size, Action<SceneObject> model) => new(name, o =>
    {
        o.Tag = tag;
        model(o);
        o.Add(new BoxCollider { Size = size + new Vector3(0.6f), IsTrigger = true });
    });
}
