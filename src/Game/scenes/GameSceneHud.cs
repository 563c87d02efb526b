/*
 * Creates the raid's on-screen widgets once and wires them to the player in both directions. Build
 * makes the root canvas, then runs one method per screen area; each parents its widgets to that
 * canvas and stores in PlayerMovement's fields those the player code has to change later. Input
 * goes the other way: buttons are given the PlayerMovement instance and a method name taken with
 * nameof, so renaming a handler cannot silently break a button. Nothing here updates the HUD
 * afterwards, and many elements start inactive and stay hidden until something activates them
 * through the stored references.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>
/// The raid HUD on the canvas "HUD", in 1280×720 reference pixels; every element is anchored to the corner or
/// edge it belongs to, so it fits any window.
/// </summary>
internal static class Hud
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so (0, 1) is the bottom left.
    /// Offsets from a right or bottom edge must therefore be negative to move an element inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), TopCentre = new(0.5f, 0);

    private static readonly Colour PanelColour = new(0.08f, 0.09f, 0.1f, 0.88f);
    private static readonly Colour BarBack = new(0.1f, 0.1f, 0.1f, 0.7f);
    private static readonly Colour SlotColour = new(0.2f, 0.22f, 0.25f, 0.95f);

    /// <summary>Builds the HUD, sets the player's HUD references and returns the look stick for the camera.</summary>
    public static Joystick Build(Engine e, PlayerMovement pm)
    {
        var hud = SceneKit.Canvas(e, "HUD");

        // Drawn first so everything else stays readable over it.
        var overlay = SceneKit.Canvas(e, "Damage Overlay", hud);
        overlay.Add(new FillImage { colour = new Colour(0.8f, 0.05f, 0.05f, 0.35f) });
        // Starts hidden; the reference stored next is what lets the player code flash it.
        overlay.SetActive(false);
        pm.takingDamageHUD = overlay;

        // Later siblings draw over earlier ones, so this order is also the layering: the sticks
        // and buttons come last and lie on top. The sections read nothing from each other.
        Vitals(e, hud, pm);
        WeaponSlots(e, hud, pm);
        Timers(e, hud, pm);
        Prompts(e, hud, pm);
        Inventory(e, hud, pm);
        Shop(e, hud, pm);
        return Controls(e, hud, pm);
    }

    private static void Vitals(Engine e, SceneObject hud, PlayerMovement pm)
    {
        var health = SceneKit.Slider(e, "Health Bar", hud, TopLeft, new(20, 20), new(300, 24), BarBack, Colour.Green, 125);
        // The component sits on the slider's own object and tints the same fill that the slider
        // resizes. The gradient's keys run from 0 (red) through 0.5 (yellow) to 1 (green), so they
        // expect a fraction, not raw health points. The ! only quiets the compiler; it does not
        // check that the slider has a fill.
        var hb = health.Object.Add(new HealthBar
        {
            slider = health,
            fill = health.fillRect!,
            gradient = new ColourGradient((0f, new Colour(0.85f, 0.1f, 0.1f)), (0.5f, new Colour(0.95f, 0.8f, 0.1f)), (1f, new Colour(0.2f, 0.85f, 0.25f))),
        });
        SceneKit.Text(e, "Health Label", health.Object, new(0, 0.5f), new(8, 0), new(120, 24), "HEALTH", 16, pivot: new(0, 0.5f));

        // The health bar takes y 20 to 44, so starting at 52 leaves a gap of 8.
        var armour = SceneKit.Slider(e, "Armor Bar", hud, TopLeft, new(20, 52), new(300, 18), BarBack, new Colour(0.3f, 0.5f, 0.95f), 50);
        var ab = armour.Object.Add(new ArmorBar
        {
            aSlider = armour,
            aFill = armour.fillRect!,
            aGradient = new ColourGradient((0f, new Colour(0.35f, 0.35f, 0.5f)), (1f, new Colour(0.3f, 0.55f, 1f))),
        });
        SceneKit.Text(e, "Armor Label", armour.Object, new(0, 0.5f), new(8, 0), new(120, 18), "ARMOUR", 13, pivot: new(0, 0.5f));

        pm.healthBar = hb;
        pm.armorBar = ab;
    }

    /// <summary>Weapon icons top right; each sits on its selection control, shown while that weapon is held.</summary>
    private static void WeaponSlots(Engine e, SceneObject hud, PlayerMovement pm)
    {
        (SceneObject control, FillImage icon) Slot(string name, string icon, float x, string? select)
        {
            // Target and method are null together, which gives a button that shows the weapon but
            // calls nothing. The caption is empty because the icon and the small name below fill
            // the button instead.
            var b = SceneKit.Button(e, name + " Selector", hud, TopRight, new(x, 20), new(96, 54), "", select == null ? null : pm, select, colour: new Colour(0.1f, 0.1f, 0.12f, 0.6f));
            var img = SceneKit.Panel(e, name + " Icon", b.Object, Centre, Vector2.Zero, new(84, 42), new Colour(255, 255, 255, 0.1f));
            img.Icon = icon;
            SceneKit.Text(e, "Text", b.Object, new(0.5f, 1), new(0, -2), new(96, 16), name, 13, TextAlign.Centre, pivot: new(0.5f, 1));
            // Hidden until the weapon is held. Both parts are returned because the player code
            // needs the control to show or hide the slot and the image to alter the icon
            // separately.
            b.Object.SetActive(false);
            return (b.Object, img);
        }

        // One place per slot: only one pistol and one rifle are ever held. The Glock has no public
        // selection: key 1 brings it back.
        (pm.glockSelecotrEnbaled, pm.glockImage) = Slot("Glock", "glock", -20, null);
        (pm.macSelecotrEnbaled, pm.macImage) = Slot("MAC", "mac", -20, nameof(PlayerMovement.macSelect));
        (pm.m1SelecotrEnbaled, pm.m1Image) = Slot("Mosin", "mosin", -124, nameof(PlayerMovement.m1Select));
        (pm.falSelecotrEnbaled, pm.falImage) = Slot("FAL", "fal", -124, nameof(PlayerMovement.falSelect));

        // Sits just under the weapon slots, which end at 20 + 54 = 74.
        pm.ammoText = SceneKit.Text(e, "Ammo Text", hud, TopRight, new(-20, 84), new(220, 44), "0/0", 36, TextAlign.Right);
    }

    private static void Timers(Engine e, SceneObject hud, PlayerMovement pm)
    {
        var cross = SceneKit.Panel(e, "Crosshair", hud, Centre, Vector2.Zero, new(8, 8), new Colour(1, 1, 1, 0.9f));
        cross.Round = true;
        // Unlike the timers below, the crosshair is left active, so it is visible from the start.
        pm.crosshair = cross.Object;

        var reload = SceneKit.Panel(e, "Reload Timer", hud, Centre, new(0, 56), new(240, 30), BarBack);
        // Inset by 4 on each side: 240 - 232 = 8 and 30 - 22 = 8. Anchor and pivot are both on the
        // left edge, so that edge stays put if the width changes.
        pm.progressImage = SceneKit.Panel(e, "Reload Progress", reload.Object, new(0, 0.5f), new(4, 0), new(232, 22), new Colour(0.95f, 0.75f, 0.2f, 0.9f), new(0, 0.5f));
        // Added after the progress bar so that the number is drawn over it.
        pm.timerText = SceneKit.Text(e, "Reload Time Text", reload.Object, Centre, Vector2.Zero, new(232, 26), "0", 20, TextAlign.Centre);
        reload.Object.SetActive(false);
        // The player gets the parent panel, so one switch shows or hides the back, the progress
        // and the text together.
        pm.timerBar = reload.Object;

        var exit = SceneKit.Panel(e, "Exit Timer", hud, TopCentre, new(0, 96), new(360, 44), BarBack);
        pm.exitProgressImage = SceneKit.Panel(e, "Exit Progress", exit.Object, new(0, 0.5f), new(4, 0), new(352, 36), new Colour(0.25f, 0.85f, 0.35f, 0.85f), new(0, 0.5f));
        SceneKit.Text(e, "Exit Label", exit.Object, new(0, 0.5f), new(12, 0), new(200, 30), "EXTRACTING", 20, pivot: new(0, 0.5f));
        pm.exitTimerText = SceneKit.Text(e, "Exit Time Text", exit.Object, new(1, 0.5f), new(-12, 0), new(100, 30), "5.0", 24, TextAlign.Right, pivot: new(1, 0.5f));
        exit.Object.SetActive(false);
        pm.exitTimerBar = exit.Object;
    }

    /// <summary>Pickup prompts below the crosshair, each with an on-screen take button.</summary>
    private static void Prompts(Engine e, SceneObject hud, PlayerMovement pm)
    {
        // Prompts for the two rifles share y 110 and those for the two pistols share y 160, so two
        // of the same row shown at once would overlap. One of each fits: the rows are 50 apart and
        // 44 high.
        SceneObject Prompt(string name, string weapon, float y, string? take)
        {
            var p = SceneKit.Panel(e, name, hud, Centre, new(0, y), new(380, 44), PanelColour);
            SceneKit.Text(e, "Text", p.Object, new(0, 0.5f), new(12, 0), new(250, 30), "E: take " + weapon, 20, pivot: new(0, 0.5f));
            // Without a method name the prompt is only the key hint. The button's name is derived
            // from the panel's, "Pick Up FAL Panel" giving "Pick Up FAL Button", so a prompt name
            // has to contain " Panel" for the two to differ.
            if (take != null)
                SceneKit.Button(e, name.Replace(" Panel", " Button"), p.Object, new(1, 0.5f), new(-6, 0), new(90, 34), "TAKE", pm, take, 18, new Colour(0.2f, 0.45f, 0.25f, 0.95f), new(1, 0.5f));
            p.Object.SetActive(false);
            return p.Object;
        }

        pm.pickUpMosinPanel = Prompt("Pick Up Mosin Panel", "Mosin-Nagant", 110, nameof(PlayerMovement.pickUpMosinButton));
        pm.pickUpFalPanel = Prompt("Pick Up FAL Panel", "FN FAL", 110, nameof(PlayerMovement.pickUpFalButton));
        pm.pickUpGlockPanel = Prompt("Pick Up Glock Panel", "Glock 22", 160, nameof(PlayerMovement.pickUpGlockButton));
        pm.pickUpMacPanel = Prompt("Pick Up MAC Panel", "MAC-11", 160, nameof(PlayerMovement.pickUpMacButton));
    }

    private static void Inventory(Engine e, SceneObject hud, PlayerMovement pm)
    {
        var inv = SceneKit.Panel(e, "Inventory", hud, Centre, new(-140, -20), new(520, 380), PanelColour).Object;
        SceneKit.Text(e, "Inventory Title", inv, TopLeft, new(20, 14), new(300, 34), "INVENTORY", 28);

        // The two slots of a weapon class are built at the same y, one over the other, so only one
        // of them should be active at a time.
        SceneObject WeaponSlot(string name, string icon, float y)
        {
            var slot = SceneKit.Panel(e, name, inv, TopLeft, new(20, y), new(140, 56), SlotColour);
            SceneKit.Panel(e, name + " Icon", slot.Object, Centre, Vector2.Zero, new(120, 44), new Colour(1, 1, 1, 0.85f)).Icon = icon;
            slot.Object.SetActive(false);
            return slot.Object;
        }

        SceneKit.Text(e, "Pistol Label", inv, TopLeft, new(176, 62), new(120, 20), "PISTOL", 14, colour: new Colour(0.7f, 0.7f, 0.7f));
        pm.pistolName = SceneKit.Text(e, "Pistol Name", inv, TopLeft, new(176, 82), new(320, 28), "", 24);
        pm.glockPistolSlot1 = WeaponSlot("Glock Pistol Slot", "glock", 60);
        pm.macPistolSlot1 = WeaponSlot("Mac Pistol Slot", "mac", 60);

        SceneKit.Text(e, "Rifle Label", inv, TopLeft, new(176, 132), new(120, 20), "RIFLE", 14, colour: new Colour(0.7f, 0.7f, 0.7f));
        pm.rifleName = SceneKit.Text(e, "Rifle Name", inv, TopLeft, new(176, 152), new(320, 28), "", 24);
        pm.mosinRifleSlot1 = WeaponSlot("Mosin Rifle Slot", "mosin", 130);
        pm.falRifleSlot1 = WeaponSlot("FAL Rifle Slot", "fal", 130);

        (SceneObject slot, TextLabel count) ItemSlot(string name, string caption, float x, string use)
        {
            // Two slots fill the row: 20 to 250 and 270 to 500, in a panel 520 wide. A third needs
            // a new row or a wider panel.
            var slot = SceneKit.Panel(e, name, inv, TopLeft, new(x, 210), new(230, 110), SlotColour).Object;
            SceneKit.Text(e, "Caption", slot, TopLeft, new(12, 8), new(150, 26), caption, 20);
            var count = SceneKit.Text(e, name.Replace(" Slot", " Count"), slot, TopRight, new(-12, 8), new(60, 26), "0", 22, TextAlign.Right);
            SceneKit.Button(e, name.Replace(" Slot", " Use Button"), slot, new(0.5f, 1), new(0, -10), new(200, 44), "USE", pm, use, 20, new Colour(0.2f, 0.45f, 0.25f, 0.95f), new(0.5f, 1));
            // Each slot has its own active flag, so opening the inventory does not reveal it; it
            // must be switched on as well.
            slot.SetActive(false);
            return (slot, count);
        }

        (pm.medkitSlot1, pm.medkitCount) = ItemSlot("Medkit Slot", "Medkits", 20, nameof(PlayerMovement.heal));
        (pm.armorSlot1, pm.armorCount) = ItemSlot("Armor Slot", "Armour plates", 270, nameof(PlayerMovement.putOnArmor));

        // The pivot is the bottom left too, so the negative y lifts the text's lower edge off the
        // panel's bottom.
        SceneKit.Text(e, "Ruble Label", inv, BottomLeft, new(20, -14), new(120, 30), "RUBLES", 18, pivot: BottomLeft, colour: new Colour(0.7f, 0.7f, 0.7f));
        pm.rubleCount = SceneKit.Text(e, "Ruble Count", inv, BottomLeft, new(130, -12), new(240, 34), "0₽", 26, pivot: BottomLeft, colour: new Colour(0.95f, 0.85f, 0.35f));

        inv.SetActive(false);
        pm.inventory = inv;
    }

    private static void Shop(Engine e, SceneObject hud, PlayerMovement pm)
    {
        // Placed beside the inventory so both can be open: measured from their centres, the
        // inventory ends at -140 + 260 = 120 and the shop begins at 270 - 140 = 130.
        var shop = SceneKit.Panel(e, "Shop", hud, Centre, new(270, -35), new(280, 300), PanelColour).Object;
        SceneKit.Text(e, "Shop Title", shop, TopLeft, new(20, 14), new(240, 34), "SHOP", 28);
        // Captions take their prices from PlayerMovement's own values, so the label and the player
        // code share one number.
        var buys = new (string name, string caption, string op)[]
        {
            ("Buy Medkit Button", $"Medkit  {PlayerMovement.ItemPrice}₽", nameof(PlayerMovement.buyHealth)),
            ("Buy Armor Button", $"Armour  {PlayerMovement.ItemPrice}₽", nameof(PlayerMovement.buyArmor)),
            ("Buy FAL Button", $"FN FAL  {PlayerMovement.FalPrice}₽", nameof(PlayerMovement.buyFal)),
        };
        // Each button is 60 high with a gap of 16, so they start at 64, 140 and 216, and the last
        // ends at 276 of the panel's 300. A fourth would start at 292 and run out of the panel.
        for (int i = 0; i < buys.Length; i++)
            SceneKit.Button(e, buys[i].name, shop, new(0.5f, 0), new(0, 64 + i * 76), new(240, 60), buys[i].caption, pm, buys[i].op, 22, pivot: new(0.5f, 0));
        shop.SetActive(false);
        pm.shop = shop;
    }

    /// <summary>The two sticks and the fire, reload and jump buttons (the desktop host finds them by name).</summary>
    private static Joystick Controls(Engine e, SceneObject hud, PlayerMovement pm)
    {
        pm.movementJoystick = SceneKit.Stick(e, ControlNames.MoveJoystick, hud, BottomLeft, new(40, -40), 200);
        // Returned rather than stored in the player, since the camera is what reads it.
        var look = SceneKit.Stick(e, ControlNames.LookJoystick, hud, BottomRight, new(-40, -40), 200);

        var fire = SceneKit.Button(e, ControlNames.FireButton, hud, BottomRight, new(-260, -50), new(120, 120), "FIRE", pm, nameof(PlayerMovement.shootButtonDown), 24, new Colour(0.6f, 0.15f, 0.12f, 0.8f));
        // Firing needs both edges: the press calls shootButtonDown and this release calls
        // shootButtonUp. Without it the player code would not learn from this button that the
        // finger was lifted.
        fire.OnRelease(pm, nameof(PlayerMovement.shootButtonUp));
        SceneKit.Button(e, ControlNames.ReloadButton, hud, BottomRight, new(-260, -190), new(120, 56), "RELOAD", pm, nameof(PlayerMovement.mobileReload), 20);
        // Fire reaches left to -260 - 120 = -380, so jump at -400 leaves a gap of 20, the same as
        // between fire and reload above it.
        SceneKit.Button(e, ControlNames.JumpButton, hud, BottomRight, new(-400, -50), new(110, 56), "JUMP", pm, nameof(PlayerMovement.jumpButton), 20);
        return look;
    }
}
