using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

/// <summary>Shortcuts for the screens between raids: pressing their buttons and reading their labels.</summary>
internal static class MetaWorld
{
    public static void Press(this TestWorld w, string button)
    {
        var b = w.Obj(button).Get<UiButton>() ?? throw new Xunit.Sdk.XunitException($"\"{button}\" is not a button");
        Assert.True(b.IsLive, $"\"{button}\" is hidden");
        b.Press();
        b.Release();
    }

    public static string Text(this TestWorld w, string label) => w.Obj(label).Get<TextLabel>()!.text;

    public static bool Shown(this TestWorld w, string name) => w.Obj(name).IsActive;

    public static string Scene(this TestWorld w) => w.Engine.Scenes.ActiveScene;

    /// <summary>As if a raid had just ended: the statics the player leaves behind, then the result screen.</summary>
    public static TestWorld EndRaid(this TestWorld w, bool survived, float timeAlive, int purse)
    {
        PlayerMovement.timeAlive = timeAlive;
        PlayerMovement.rubleInI = purse;
        return w.Load(survived ? "survivedScreen" : "deathScreen");
    }
}
