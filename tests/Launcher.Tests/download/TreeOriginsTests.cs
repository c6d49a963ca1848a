/*
 * Checks how requests are spread over a tree and its mirrors when some fail. Times are passed in
 * as plain seconds, so no clock is involved. TreeFor ties a request's name to an origin, and
 * Failed and Succeeded then report on that name.
 */
namespace Launcher.Tests.download;

public sealed class TreeOriginsTests
{
    private const string First = "http://a.test/tree";
    private const string Mirror = "http://b.test/tree";

    [Fact]
    public void Two_failures_in_a_row_of_one_request_move_new_requests_to_the_next_origin_for_a_minute()
    {
        var origins = new TreeOrigins(First + "/", [Mirror, First]);
        // The trailing slash is trimmed and the repeated first tree dropped.
        Assert.Equal([First, Mirror], origins.Trees);

        Assert.Equal(First, origins.TreeFor("f", 0));
        origins.Failed("f", "refused", 0);
        Assert.Equal(First, origins.TreeFor("f", 1));
        // Another request's success on the same origin does not break this one's streak.
        origins.TreeFor("g", 1);
        origins.Succeeded("g");
        origins.Failed("f", "refused", 1);

        Assert.Equal(Mirror, origins.TreeFor("f", 2));
        Assert.Equal(Mirror, origins.Pick(60.9));
        // The second failure came at 1, so the minute ends at 61.
        Assert.Equal(First, origins.Pick(61));
    }

    [Fact]
    public void A_success_between_two_failures_keeps_the_origin_and_with_every_origin_failed_the_longest_failed_is_tried()
    {
        var origins = new TreeOrigins(First, [Mirror]);
        origins.TreeFor("f", 0);
        origins.Failed("f", "digest", 0);
        origins.Succeeded("f");
        origins.Failed("f", "digest", 1);
        // The success reset the streak, leaving one failure.
        Assert.Equal(First, origins.Pick(2));

        origins.Failed("f", "digest", 2);
        Assert.Equal(Mirror, origins.TreeFor("f", 3));
        origins.Failed("f", "refused", 3);
        origins.Failed("f", "refused", 4);
        // First failed out at 2 and Mirror at 4, so First is tried again before its minute is
        // over.
        Assert.Equal(First, origins.Pick(5));
    }

    [Fact]
    public void A_tree_without_mirrors_never_switches()
    {
        var origins = new TreeOrigins(First);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(First, origins.TreeFor("f", i));
            origins.Failed("f", "refused", i);
        }
    }
}
