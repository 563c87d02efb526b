using System.Numerics;
using Kelmora.Desktop.Map;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>A place to find: its heading from the player (degrees clockwise from north) and how far it is.</summary>
public readonly record struct WayMark(bool Known, float Heading, float Distance);

/// <summary>
/// The way out, as the player sees it this frame: where he stands, where he faces, and the exit and the trader's
/// booth from there; <see cref="MapAt"/> is his place on the level's map in its pixels.
/// </summary>
public readonly record struct WayReadout(bool InRaid, Vector3 Player, float Heading, WayMark Exit, WayMark Trader, Vector2 MapAt);

/// <summary>Reads the exit zone and the shop zone once a raid, and the player every frame.</summary>
public sealed class WayView
{
    private SceneObject? _exit, _shop, _player;
    private string _scene = "";
    private Task<(byte[] rgba, int w, int h)>? _map;

    public WayReadout Read(Engine engine)
    {
        if (engine.Scenes.ActiveScene != _scene || _player is { IsDestroyed: true })
        {
            _scene = engine.Scenes.ActiveScene;
            _exit = engine.Find(ObjectNames.ExitZone);
            _shop = engine.Find(ObjectNames.ShopZone);
            _player = engine.FindScript<PlayerMovement>()?.Object;
        }
        if (_player == null || _player.IsDestroyed) return default;
        var at = _player.Position;
        float heading = DamageRecord.HeadingOf(_player.Forward);
        return new WayReadout(true, at, heading, Mark(_exit, at), Mark(_shop, at), LevelMap.Pixel(at));
    }

    private static WayMark Mark(SceneObject? o, Vector3 from)
    {
        if (o == null || o.IsDestroyed) return default;
        var d = o.Position - from;
        return new WayMark(true, DamageRecord.HeadingOf(d), new Vector2(d.X, d.Z).Length());
    }

    /// <summary>The level's map (the same picture as --map), drawn once in the background; null until it is ready.</summary>
    public (byte[] rgba, int width, int height)? Map()
    {
        _map ??= Task.Run(LevelMap.Draw);
        return _map.IsCompletedSuccessfully ? _map.Result : null;
    }
}
