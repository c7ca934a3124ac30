using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Tests.Platforms;

public class RotateBoxesPatternTests
{
    [Theory]
    [InlineData(RotateBoxesPf.RBPatternType.SEQUENCE, new[] { 0f, 0.5f, 1.0f, 1.5f })]
    [InlineData(RotateBoxesPf.RBPatternType.ONOFF, new[] { 0f, 2f, 0f, 2f, 0f })]
    public void Start_delays_follow_the_pattern(RotateBoxesPf.RBPatternType pattern, float[] expected)
    {
        _ = new HeadlessHost(1);
        var boxes = new GameObject("rb").AddComponent<RotateBoxesPf>();
        boxes.pattern = pattern;
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], boxes.PatternCalc(i));
    }

    [Fact]
    public void Speeds_are_drawn_from_the_band_of_the_pattern_just_drawn()
    {
        var host = new HeadlessHost(5);
        var boxes = new GameObject("rb").AddComponent<RotateBoxesPf>();
        int onoff = 0;
        for (int i = 0; i < 500; i++)
        {
            boxes.RandomPattern();
            boxes.RandomSpeed();
            if (boxes.pattern == RotateBoxesPf.RBPatternType.ONOFF) { onoff++; Assert.InRange(boxes.speed, 0.875f, 1.275f); }
            else Assert.InRange(boxes.speed, 0.35f, 0.9f);
            boxes.RandomTotal();
            Assert.InRange(boxes.totalPf, 1, 6);
        }
        Assert.InRange(onoff, 200, 300);
    }
}
