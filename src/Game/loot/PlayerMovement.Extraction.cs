using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Runs every frame; outside a reload it keeps the bar hidden and the crosshair shown.
    private void timerTime()
    {
        float dt = Time.FrameTime;
        currentTime -= dt;
        if (currentTime > 0)
        {
            timerText.text = Fmt.OneDecimal(currentTime);
            progressImage.fillAmount -= dt / totalTime;
        }
        else
        {
            timerText.text = "0";
            timerBar.SetActive(false);
            crosshair.SetActive(true);
        }
    }

    private void Exit()
    {
        float dt = Time.FrameTime;
        if (inExit && reloading) return; // paused: neither advances nor resets
        if (inExit)
        {
            timeInExit += dt;
            exitTimerBar.SetActive(true);
            exitCurrentTime -= dt;
            if (exitCurrentTime > 0)
            {
                exitTimerText.text = Fmt.OneDecimal(exitCurrentTime);
                exitProgressImage.fillAmount -= dt / exitTotalTime;
                Log(exitTotalTime);
            }
            else
            {
                exitTimerText.text = "0";
                exitTimerBar.SetActive(false);
            }
            // timeInExit ends the stay; exitCurrentTime only feeds the display. They agree because
            // both move by the same dt, so the two 5s below must change together.
            if (timeInExit >= exitTotalTime) Extract();
            return;
        }
        timeInExit = 0;
        exitTotalTime = 5;
        exitCurrentTime = 5;
        exitProgressImage.fillAmount = 1;
        exitTimerBar.SetActive(false);
    }

    private void Extract()
    {
        // The weapons carried out, the extraction count and the purse paid into the wallet are one record, stored
        // in one write: a kill between them would count the extraction and lose the rubles for good.
        var record = new (string, int)[5];
        int n = 0;
        if (hasM1)
        {
            record[n++] = (Keys.SurviveMosin, 1);
            hasM1 = false;
        }
        if (hasFAL)
        {
            record[n++] = (Keys.SurviveFal, 1);
            hasFAL = false;
        }
        if (hasMac)
        {
            record[n++] = (Keys.SurviveMac, 1);
            hasMac = false;
        }
        if (hasGlock) hasGlock = false; // the Glock is free: nothing to remember
        record[n++] = QuestScript.CountedTowards(6, 1);
        record[n++] = (Keys.Rubles, StoredValues.Add(Store.GetInt(Keys.Rubles, 0), rubleInI));
        Store.SetInts(record.AsSpan(0, n));
        gameEnded.purseStored = true;
        timeAlive = Time.LevelTime;
        Log(timeAlive);
        Scenes.Load(GameScenes.SurvivedScreen);
        Input.CursorLocked = false;
    }
}
