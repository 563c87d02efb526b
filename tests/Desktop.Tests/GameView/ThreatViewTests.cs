/*
 * Steps a real raid at 60 frames a second and compares what ThreatView reports with the enemies'
 * own state. One test puts the player between the sniper and Soldier 4 and gathers, frame by
 * frame, whether wind-ups, sights and simultaneous hits were seen. The other leaves the player at
 * the spawn and expects no threat at all. ThreatView.Read has to follow each engine step, because
 * the assertions look at that frame.
 */
using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.GameView;

/// <summary>The threats read from the enemies' own state, in the crossfire of the example script (Soldier 4 and the sniper).</summary>
[Collection("game statics")]
public class ThreatViewTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it. The player can be moved only once
    /// the game scene is loaded, since the script is looked up there.
    /// </summary>
    private static Engine Crossfire()
    {
        CrossSceneState.ResetToProcessStart();
        var e = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow(GameScenes.Game);
        e.Step(1f / 60);
        e.Step(1f / 60);
        e.FindScript<PlayerMovement>()!.Object.Position = new Vector3(20, 1, 40);
        return e;
    }

    [Fact]
    public void Wind_ups_hits_and_the_snipers_sights_are_read_as_they_happen()
    {
        using var e = Crossfire();
        var view = new ThreatView();
        var sniper = e.FindScript<sniperNPC>()!;
        var soldier = e.Find("Soldier 4")!.Get<NPCMove>()!;
        bool sniperWound = false, soldierWound = false, sights = false, bothHurt = false;
        float lastWind = -1;
        for (int f = 0; f < 650 && e.Scenes.ActiveScene == GameScenes.Game; f++)
        {
            e.Step(1f / 60);
            // The loop condition was checked before this step, and the step itself may end the
            // raid, so the scene is checked again before anything is read.
            if (e.Scenes.ActiveScene != GameScenes.Game) break; // killed in the crossfire
            view.Read(e);
            var sniperThreat = Find(view, ThreatKind.Sniper);
            var soldierThreat = Find(view, ThreatKind.Soldier);
            float wind = sniper.WindUpProgress(e.Clock.GameTime);
            if (wind >= 0)
            {
                sniperWound = true;
                Assert.True(sniperThreat is { WindUp: >= 0 }, $"frame {f}: the sniper winds up unseen");
                // Progress below zero means no wind-up. Going from 0.6 to 0.7 passes, as does any
                // value after -1, and 0.9 to 0.05 passes as a new wind-up; 0.9 to 0.5 fails.
                Assert.True(wind >= lastWind || lastWind < 0 || wind < 0.1f, "a wind-up only fills");
            }
            lastWind = wind;
            soldierWound |= soldierThreat is { WindUp: >= 0 };
            // Both hits must still be within HitShownFor in the same frame.
            sights |= sniperThreat is { InSights: true };
            // Two attackers: two threats, each with its own last hit.
            bothHurt |= sniperThreat is { SinceHit: <= ThreatView.HitShownFor } && soldierThreat is { SinceHit: <= ThreatView.HitShownFor };
        }
        Assert.True(sniperWound && soldierWound && sights && bothHurt, $"sniper wound {sniperWound}, soldier wound {soldierWound}, sights {sights}, both hurt {bothHurt}");
    }

    [Fact]
    public void Nothing_threatens_where_no_enemy_has_the_player()
    {
        CrossSceneState.ResetToProcessStart();
        using var e = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow(GameScenes.Game); // the spawn yard: no enemy's box reaches it
        var view = new ThreatView();
        for (int f = 0; f < 300; f++)
        {
            e.Step(1f / 60);
            view.Read(e);
            Assert.Equal(0, view.Count);
        }
    }

    /// <summary>
    /// Gives the first threat of the kind, or null; a null fails the property patterns above, so a
    /// missing threat counts as not seen.
    /// </summary>
    private static Threat? Find(ThreatView v, ThreatKind kind)
    {
        foreach (var t in v.Threats) if (t.Kind == kind) return t;
        return null;
    }
}
