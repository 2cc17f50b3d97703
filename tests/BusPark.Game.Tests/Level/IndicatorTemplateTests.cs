/*
 * Checks that after IndicatorTemplates.Register has run on a world, the pool returns the board's
 * marker controllers by key and the static CreateInstance factories return one too. The pool is
 * reached through static calls, so the statics are reset before the host is built. Members such as
 * the count text must already be wired on the pooled instance.
 */
using BusPark.Content.Board;
using BusPark.Engine.Hosting;
using BusPark.Game.Board;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public class IndicatorTemplateTests
{
    [Fact]
    public void Every_board_marker_has_a_template_the_pool_hands_out()
    {
        GameStatics.ResetAll();
        var host = HeadlessHost.Create();
        IndicatorTemplates.Register(host.World);
        IndicatorTemplates.Register(host.World); // a second board build registers nothing twice

        Assert.NotNull(ObjectPoolManagerExtensions.GetFromPool<BlockerIndicatorController>(BlockerIndicatorController.PoolKeyConst));
        var count = ObjectPoolManagerExtensions.GetFromPool<PassengerCountIndicatorController>(PassengerCountIndicatorController.PoolKeyConst);
        Assert.NotNull(count?._countText);
        var alert = ObjectPoolManagerExtensions.GetFromPool<MegaphoneAlertIndicatorController>(MegaphoneAlertIndicatorController.PoolKeyConst);
        Assert.NotNull(alert?.SpriteRenderer);
        Assert.NotNull(MegaphoneAlertIndicatorController.CreateInstance());
        Assert.NotNull(VehicleStartPositionIndicatorController.CreateInstance());
    }
}
