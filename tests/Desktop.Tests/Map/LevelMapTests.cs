/*
 * Has LevelMap.Run draw the level into a temporary folder, decodes the PNG and checks its size and
 * the colours at known world positions, then checks that an unwritable path gives exit code 1.
 */
using System.Numerics;
using Kelmora.Desktop.Map;
using Kelmora.Desktop.Tests.Render;
using Kelmora.Game.Scenes;

namespace Kelmora.Desktop.Tests.Map;

public class LevelMapTests
{
    [Fact]
    public void The_map_command_writes_the_level_from_above_with_the_start_and_the_exit_marked()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-map").FullName;
        try
        {
            var file = Path.Combine(tmp, "map.png");
            Assert.Equal(0, LevelMap.Run(file));
            var png = Png.Read(File.ReadAllBytes(file));
            // The extra 16 is a margin of 8 pixels on each side, the same 8 that Pixel adds to
            // both coordinates.
            int side = (int)(2 * RaidLevel.Half * LevelMap.PixelsPerUnit) + 16;
            Assert.Equal((side, side), (png.Width, png.Height));
            Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) >= 12, "the map is nearly blank");

            // The start is drawn in its blue; the exit zone in its green.
            Assert.True(Blueish(Pixel(png, GameScene.PlayerStart)), "no start marker at the start");
            var exit = Pixel(png, GameScene.ExitZoneCentre + new Vector3(2, 0, 2));
            Assert.True(exit.g > 150 && exit.r < 120, $"the exit zone is {exit}");
        }
        finally { Directory.Delete(tmp, true); }
    }

    [Fact]
    public void A_map_that_cannot_be_written_fails_with_a_reason()
    {
        Assert.Equal(1, LevelMap.Run(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "map.png")));
    }

    /// <summary>
    /// Image rows count downwards while +Z points up the map, so Z is subtracted from Half and X is
    /// added to it. The world origin lands at 8 + Half * PixelsPerUnit on both axes.
    /// </summary>
    private static (int r, int g, int b) Pixel(Png png, Vector3 world)
    {
        int x = 8 + (int)((world.X + RaidLevel.Half) * LevelMap.PixelsPerUnit);
        int y = 8 + (int)((RaidLevel.Half - world.Z) * LevelMap.PixelsPerUnit);
        int i = (y * png.Width + x) * png.Channels;
        return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
    }

    private static bool Blueish((int r, int g, int b) c) => c.b > 200 && c.r < 100;
}
