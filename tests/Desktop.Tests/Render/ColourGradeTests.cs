using System.Numerics;
using Kelmora.Desktop.Render;

namespace Kelmora.Desktop.Tests.Render;

public class ColourGradeTests
{
    private static readonly ColourGrade Plain = new(1f, 0f, 1f, Vector3.One, Vector3.One);

    // Light in, with no contrast, saturation or tint: what shows.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.3f, 0f)]                   // never below black
    [InlineData(0.5f, 0.5f)]                  // under the knee light shows as it is
    [InlineData(ColourGrade.Knee, ColourGrade.Knee)]
    [InlineData(1f, 0.925f)]                  // the shoulder rolls it off...
    [InlineData(2f - ColourGrade.Knee, 1f)]   // ...into white
    [InlineData(40f, 1f)]
    public void The_curve_keeps_the_middle_and_rolls_bright_light_into_white(float light, float shown)
    {
        var c = Plain.Apply(new Vector3(light));
        Assert.Equal(shown, c.X, 3);
        Assert.Equal(c.X, c.Y, 5);
        Assert.Equal(c.X, c.Z, 5);
    }

    [Fact]
    public void Brighter_light_never_shows_darker_and_greys_keep_their_order_under_the_presets_grade()
    {
        foreach (var level in Enum.GetValues<QualityLevel>())
        {
            var grade = RenderQuality.Of(level).Grade;
            if (grade == null) continue;
            float last = -1f;
            for (float x = 0f; x <= 2.5f; x += 0.01f)
            {
                var c = grade.Apply(new Vector3(x));
                float l = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
                Assert.True(l >= last - 1e-5f, $"{level}: light {x:F2} shows darker than the light before it");
                Assert.InRange(c.X, 0f, 1f);
                Assert.InRange(c.Z, 0f, 1f);
                last = l;
            }
            // The split tone: shade a little blue, light a little warm; a hue is not turned round.
            var shade = grade.Apply(new Vector3(0.1f));
            var sun = grade.Apply(new Vector3(0.9f));
            Assert.True(shade.Z > shade.X && sun.X > sun.Z, $"{level}: shade {shade}, light {sun}");
            var red = grade.Apply(new Vector3(0.6f, 0.2f, 0.1f));
            Assert.True(red.X > red.Y && red.Y > red.Z, $"{level}: {red}");
        }
    }
}
