/*
 * Plays the shipped scene frame by frame through a rig and reads the calendar back in three
 * situations: straight after a win, opened from home, and while its reward buttons are tapped. The
 * win test follows one animation in order, so its step counts and its assertions depend on each
 * other: mark, token flight, landing, then the bar. The tests that need won days write them to the
 * stored progress before the calendar opens, because they check what it shows on opening.
 */
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.UI;
using static BusPark.Game.Tests.Events.JamSceneTests;

namespace BusPark.Game.Tests.Events;

/// <summary>The calendar after a win (won mark, token, bar) and its reward buttons, on the shipped scene.</summary>
[Collection("Statics")]
public sealed class JamCalendarEffectsTests
{
    /// <summary>
    /// Looks the instance up on each access, so it follows the calendar of the rig now running and
    /// must not be read before that rig has one.
    /// </summary>
    static MinigameCalendar Calendar => MinigameCalendar.Instance!;

    [Fact]
    public void After_a_win_the_days_mark_pops_and_the_token_flies_up_and_over_into_the_bar_before_it_fills()
    {
        using var rig = Rig();
        StartToday(rig);
        PlaySolution(rig);
        rig.Host.StepUntil(() => Calendar.IsOpen, 400, "the calendar after the win screen");
        var cell = Calendar.Cells.First(c => c.Node.ActiveSelf && c.Date.Day == 5);
        Assert.Equal(ParkingjamDayStatus.PlayedAlready, cell.Status);
        Assert.True(cell.IsPopping);
        Assert.True(cell.MarkText!.Transform.LocalScale.X > 3f);
        // One day less until the token lands.
        Assert.Equal("0/31", Calendar.ProgressText!.Content);
        Assert.Equal(0f, Calendar.ProgressFill!.FillAmount);

        var token = Calendar.TokenIcon!.Transform;
        Assert.Equal(Vector3.Zero, token.LocalScale);
        // By now the token must still be near the won day's centre: the flight is measured from
        // here, so a longer wait would miss its start.
        rig.Host.StepFor(0.62f);
        var start = cell.Node.WorldCentre();
        var end = Calendar.ProgressGlow!.WorldCentre();
        Assert.True(Vector2.Distance(new(token.Position.X, token.Position.Y), new(start.X, start.Y)) < 5f, "the token does not start on the won day");
        // Keeps the highest point seen over the 70 frames. A straight path cannot rise above its
        // higher end, so a peak more than 5% of the screen height above both ends proves an arc.
        float top = float.MinValue;
        for (int i = 0; i < 70; i++)
        {
            rig.Host.Step();
            top = MathF.Max(top, token.Position.Y);
        }
        Assert.True(top > MathF.Max(start.Y, end.Y) + 0.05f * rig.World.Screen.Height, "the flight does not arc up");
        // The 70 frames have to end in a narrow window: the token is within 2 units of the bar,
        // yet the text still reads one day less. Changing the flight's duration means changing
        // this count too.
        Assert.True(Vector2.Distance(new(token.Position.X, token.Position.Y), new(end.X, end.Y)) < 2f, "the token does not land on the bar");
        Assert.False(cell.IsPopping);
        Assert.Equal(Vector3.One, cell.MarkText.Transform.LocalScale);

        // It shrinks away on the bar; then the bar fills to the day won.
        Assert.Equal("0/31", Calendar.ProgressText.Content);
        rig.Host.StepUntil(() => !Calendar.IsTokenFlying, 120, "the token's landing");
        Assert.Equal(Vector3.Zero, token.LocalScale);
        Assert.Equal("1/31", Calendar.ProgressText.Content);
        // The text changes at the landing but the fill takes time to follow, so it is read 0.6
        // seconds later, when it must stand at 1/31, about 0.0323.
        rig.Host.StepFor(0.6f);
        Assert.Equal(1f / 31f, Calendar.ProgressFill.FillAmount, 4);
    }

    [Fact]
    public void Opened_from_home_the_calendar_shows_the_month_at_once_with_nothing_flying()
    {
        using var rig = Rig();
        var data = ParkingJamGameController.ReadProgress();
        // The days go straight into the record without a game being played, so there is no fresh
        // win for the calendar to animate.
        for (int d = 1; d <= 3; d++) data.AddPlayDate(new DateTime(2026, 1, d));
        ParkingJamGameController.WriteProgress(data);
        OpenCalendar(rig);
        Assert.Equal("3/31", Calendar.ProgressText!.Content);
        Assert.Equal(3f / 31f, Calendar.ProgressFill!.FillAmount, 4);
        Assert.False(Calendar.IsTokenFlying);
        Assert.DoesNotContain(Calendar.Cells, c => c.IsPopping);
    }

    [Fact]
    public void A_claim_button_shakes_in_then_settles_and_the_claim_flies_one_row_straight_up()
    {
        using var rig = Rig();
        var data = ParkingJamGameController.ReadProgress();
        for (int d = 1; d <= 10; d++) data.AddPlayDate(new DateTime(2026, 1, d));
        ParkingJamGameController.WriteProgress(data);
        OpenCalendar(rig);
        var buttons = Calendar.RewardButtons;
        // 10 won days: only the first reward can be taken.
        Assert.Equal([true, false, false, false], buttons.Select(b => b._claimUi!.Node.ActiveInHierarchy));
        rig.Host.StepFor(0.5f);
        // After half a second the shake must have ended exactly at the resting scale, the same on
        // the three axes.
        Assert.Equal(new Vector3(ParkingJamWeeklyRewardButton.ClaimScale), buttons[0]._claimUi!.Transform.LocalScale);

        // Taken before the tap as the base for the flight: X must agree to one decimal and Y must
        // be at least 50 higher, less 0.5 of tolerance. From a Y of 400 the reward has to reach
        // 449.5.
        var origin = buttons[0].Node.WorldCentre();
        rig.Host.TapUi(MinigameScreens.RewardClaim + "0");
        rig.Host.StepFor(0.2f);
        var flights = new List<UIFlyingReward>();
        rig.World.FindAllOfType(flights);
        // The search may also return hidden flights, so the active ones are counted: exactly one
        // must be showing for one tap.
        var flight = Assert.Single(flights, f => f.Node.ActiveInHierarchy);
        Assert.Equal("+100", flight.Text!.Content);
        Assert.Equal(origin.X, flight.Transform.Position.X, 1);
        Assert.True(flight.Transform.Position.Y >= origin.Y + 50f - 0.5f);
        // Claimed: grey, ticked, no claim button.
        Assert.True(buttons[0].Claimed);
        Assert.False(buttons[0]._claimUi!.Node.ActiveSelf);
        Assert.True(buttons[0]._claimedIcon!.ActiveSelf);
        Assert.Equal(ParkingJamWeeklyRewardButton.ClaimedColor, buttons[0].Icon!.Color);
    }

    /// <summary>
    /// Reward 0 is coins alone, one row. Reward 3 has coins and two boosters, 1 + 2 = 3 rows.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void A_reward_tap_shows_its_bundle_above_it_inside_the_screen(int index, int rows)
    {
        using var rig = Rig();
        OpenCalendar(rig);
        rig.Host.TapUi(MinigameScreens.RewardInfo + index);
        rig.Host.StepFor(0.35f);
        var info = Calendar.RewardButtons[index].uIBattlePassRewardsInfo!;
        Assert.Equal(UIElementStatus.Opened, info.Status);
        // Counts active children, so rows that exist but are hidden do not add to the number.
        Assert.Equal(rows, info._rewards._itemContainer!.Node.Children!.Count(c => c.ActiveSelf));
        var button = UISystem.For(rig.World).FindElement(MinigameScreens.RewardInfo + index)!;
        Assert.True(info.Transform.Position.Y > button.Node.WorldCentre().Y + 49f);
        var panel = info.Node.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(panel.XMax <= rig.World.Screen.Width + 1, $"the bundle runs off the right edge at {panel.XMax}");
        // Nothing was claimed by looking.
        Assert.Empty(ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).TakenRewards);
    }
}
