/*
 * Checks the text form of the owned-items record in both directions: the reader on the default
 * record and on a reordered one, the writer against an exact string.
 */
using Zupplo.Game.Progress;

namespace Zupplo.Game.Tests.Progress;

public class OwnedItemsJsonTests
{
    [Fact]
    public void TheDefaultRecordReadsAsOneSelectedBallAndPole()
    {
        // TryRead returns null when the text was readable, so Assert.Null is the check for
        // success.
        Assert.Null(OwnedItemsJson.TryRead(OwnedItemsJson.DefaultRecord, out var balls, out var poles));
        Assert.Equal(("_b0", true, true), (balls.Single().id, balls[0].owned, balls[0].selected));
        Assert.Equal(("_p0", true, true), (poles.Single().id, poles[0].owned, poles[0].selected));
    }

    [Fact]
    public void TheWriterPutsBallsFirstAndItemMembersInOrder()
    {
        var text = OwnedItemsJson.Write(
            new List<UserOwnedItem> { new("_b0", true, false), new("_b3", true, true) },
            new List<UserOwnedItem> { new("_p0", true, true) });

        Assert.Equal(
            "{\"balls\":[{\"id\":\"_b0\",\"owned\":true,\"selected\":false},{\"id\":\"_b3\",\"owned\":true,\"selected\":true}]," +
            "\"poles\":[{\"id\":\"_p0\",\"owned\":true,\"selected\":true}]}",
            text);
    }

    [Fact]
    public void MemberOrderAndWhitespaceDoNotMatter()
    {
        // Poles come before balls here and the item's members are shuffled, so a reader that
        // relied on the writer's order would fail.
        const string text = "\n{ \"poles\" : [ ] ,\n\t\"balls\":[ {\"selected\":true , \"id\" :\"_b9\",\"owned\":true} ] }\n";
        Assert.Null(OwnedItemsJson.TryRead(text, out var balls, out var poles));
        Assert.Equal(("_b9", true, true), (balls.Single().id, balls[0].owned, balls[0].selected));
        Assert.Empty(poles);
    }
}
