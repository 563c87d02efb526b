/*
 * Checks what a raid's set-up leaves the player with, for weapon codes inside and outside 0 to 3,
 * and that loading the scene again wipes what the first raid changed. A PlayerRig built with the
 * code starts the raid, and the tests then read the player's fields, magazines and HUD through it.
 * The last test arranges a reload with the inventory open, then runs a single frame and looks for
 * the trace that each operation of the frame step leaves.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class SetUpTests
{
    [Theory]
    [InlineData(0, "glock active", true, false, false, false, 0, 17, "Glock 22", "")]
    [InlineData(1, "mosin active", true, false, true, false, 1, 8, "Glock 22", "Mosin-Nagant")]
    [InlineData(2, "fal active", true, false, false, true, 2, 20, "Glock 22", "FN FAL")]
    [InlineData(3, "mac active", false, true, false, false, 3, 32, "MAC-11", "")]
    public void Loadout_code_equips_its_weapon_and_a_rifle_brings_the_glock(int code, string line,
        bool glock, bool mac, bool m1, bool fal, int inHand, float rounds, string pistol, string rifle)
    {
        using var r = new PlayerRig(code);
        Assert.Contains(line, r.W.Log);
        Assert.Equal((glock, mac, m1, fal), (r.B("hasGlock"), r.B("hasMac"), r.B("hasM1"), r.B("hasFAL")));
        Assert.Equal(inHand, r.Gun);
        Assert.Equal((rounds, rounds), (r.Mag, r.F("currentFullMag")));
        Assert.Equal(pistol, r.P.pistolName.text);
        Assert.Equal(rifle, r.P.rifleName.text);
        // Only the weapon in hand is shown, and its icon is the bright one (index = weapon code).
        var models = new[] { r.P.Glock, r.P.M1, r.P.FNFAL, r.P.Mac };
        var icons = new[] { r.P.glockImage, r.P.m1Image, r.P.falImage, r.P.macImage };
        // Both arrays are ordered by weapon code, so the index can be compared with the code in
        // hand. For code 2, models[2] (the FN FAL) is active with its icon at alpha 0.5, and the
        // other three icons are at 0.1.
        for (int code_i = 0; code_i < 4; code_i++)
        {
            Assert.Equal(code_i == inHand, models[code_i].ActiveSelf);
            Assert.Equal(code_i == inHand ? 0.5f : 0.1f, icons[code_i].colour.a);
        }
        Assert.Equal(17f, r.F("glockMag")); // the set-up keeps the Glock's magazine full whatever is chosen
        r.W.AssertNoErrors();
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void Out_of_range_code_equips_nothing_and_nothing_fires(int code)
    {
        using var r = new PlayerRig(code);
        Assert.False(r.B("hasGlock") || r.B("hasMac") || r.B("hasM1") || r.B("hasFAL"));
        Assert.Equal((0f, 0f), (r.Mag, r.F("currentFullMag")));
        // Both the key and the on-screen button are tried, with frames for the held button to be
        // polled. An unchanged play serial and a gate still at 0 show that neither got as far as a
        // shot.
        long sounds = r.P.audioData.PlaySerial;
        r.Tap(Key.E);
        r.Call(nameof(PlayerMovement.shootButtonDown));
        r.Frames(3);
        Assert.Equal(sounds, r.P.audioData.PlaySerial);
        Assert.Equal(0f, r.F("nextTimeToFire"));
        Assert.Equal("0/0", r.P.ammoText.text);
    }

    [Fact]
    public void Every_raid_starts_from_the_same_vitals_magazines_inventory_and_purse()
    {
        using var r = new PlayerRig(2);
        // Spend the first raid: damage, rounds, loot, purse.
        r.P.TakeDamage(60);
        r.Tap(Key.E);
        r.Frames(40);
        // This field is static, so replacing the player by a scene load would not by itself put it
        // back to 0.
        PlayerMovement.rubleInI = 4000;
        r.Set("medkitsInI", 3);
        r.Set("armorInI", 2);
        // The 25 armour absorbs part of the 60, and the other 35 take health from 125 to 90.
        Assert.NotEqual(125f, r.P.health);

        r.W.Load(PlayerRig.Scene).Frames(1);
        var p = r.P;
        Assert.Equal((125f, 25f, 50f), (p.health, p.armor, p.maxArmor));
        Assert.Equal((17f, 8f, 20f, 32f), (r.F("glockMag"), r.F("m1Mag"), r.F("falMag"), r.F("macMag")));
        Assert.Equal(20f, r.Mag);
        Assert.Equal((0, 0, 0), (r.I("medkitsInI"), r.I("armorInI"), PlayerMovement.rubleInI));
        Assert.Equal(0f, PlayerMovement.timeAlive);
        Assert.Equal(125f, p.healthBar.slider.value);
        Assert.Equal((50f, 25f), (p.armorBar.aSlider.maxValue, p.armorBar.aSlider.value));
        Assert.Equal(1f, p.exitProgressImage.fillAmount);
    }

    [Fact]
    public void The_frame_step_runs_every_operation_also_during_a_reload_with_the_inventory_open()
    {
        using var r = new PlayerRig(0);
        // With no fall and no leftover velocity, the change of position checked below has to come
        // from the W key.
        r.P.gravity = 0;
        r.Set("velocity", Vector3.Zero);
        r.Tap(Key.E);
        // Waits out the Glock's gate, so the refusal below is owed to the reload and the open
        // inventory. The reload takes 2 s and is still running in the frames that follow.
        r.Seconds(0.6f);
        r.Call(nameof(PlayerMovement.mobileReload));
        r.Tap(Key.Tab);
        Assert.True(r.B("inventoryOpen") && r.B("reloading"));

        r.P.TakeDamage(1);
        r.Call(nameof(PlayerMovement.shootButtonDown));
        r.Input.Press(Key.W);
        var start = r.P.Object.Position;
        // Emptied after the preparations, so the lines looked for below must come from the one
        // frame that follows.
        r.W.Log.Clear();
        r.Frames(1);
        Assert.NotEqual("0", r.P.timerText.text);       // the reload countdown
        Assert.True(r.P.takingDamageHUD.ActiveSelf);    // the damage overlay
        Assert.Contains("z1", r.W.Log);                 // movement
        Assert.NotEqual(start, r.P.Object.Position);
        Assert.Equal("16/17", r.P.ammoText.text);       // the ammunition label
        Assert.Contains("shooting", r.W.Log);           // the on-screen fire button, refused
        r.Tap(Key.Tab);                                 // the inventory key
        Assert.False(r.B("inventoryOpen"));
        Assert.Equal(16f, r.Mag);
    }
}
