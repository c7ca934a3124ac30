using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class PointerInputTests
{
    // Each entry: the raw edges between two frames ('d' press, 'u' release), then what that frame reads.
    [Theory]
    [InlineData("d,,", "DH,H,H")]
    [InlineData("du,,", "DH,U,")]            // a tap shorter than a frame
    [InlineData("d,ud,,", "DH,U,DH,H")]      // released and pressed again between two frames
    [InlineData("d,udu,,", "DH,U,DH,U")]
    [InlineData("dud,,,", "DH,U,DH,H")]
    [InlineData("dududu,,", "DH,U,")]        // a burst of taps within one frame counts as one
    public void Every_edge_between_two_frames_is_seen_in_order_one_per_frame(string edges, string expected)
    {
        var pointer = new PointerInput();
        bool down = false;
        var seen = new List<string>();
        foreach (var frame in edges.Split(','))
        {
            foreach (var e in frame) { down = e == 'd'; pointer.SetRaw(down, new Vector2(0.5f, 0.5f)); }
            pointer.Sample();
            seen.Add((pointer.WentDown ? "D" : "") + (pointer.IsHeld ? "H" : "") + (pointer.WentUp ? "U" : ""));
        }
        Assert.Equal(expected.Split(','), seen);
    }
}
