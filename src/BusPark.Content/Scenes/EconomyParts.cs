using BusPark.Engine;
using BusPark.Game.Economy;

namespace BusPark.Content.Scenes;

/// <summary>The gameplay scene's economy objects: the activity queue and the stage-token wallet.</summary>
public static class EconomyParts
{
    /// <summary>
    /// The activity order: season-pass results first, then the season start, its tutorial, the magnet-power info, the
    /// minigame tutorial, then the sky race's reward, fail, tutorial and start panel.
    /// </summary>
    public static List<Activity> AuthoredActivities() =>
    [
        new() { Type = ActivityType.OpenUIBattlePassSeasonCompleted, Priority = 10 },
        new() { Type = ActivityType.OpenUIBattlePassSeasonStarted, Priority = 20 },
        new() { Type = ActivityType.StartBattlePassTutorial, Priority = 30 },
        new() { Type = ActivityType.OpenConsecutiveWinTutorial, Priority = 40 },
        new() { Type = ActivityType.DailyJamTutorial, Priority = 50 },
        new() { Type = ActivityType.ShowLavaQuestRewardAnimation, Priority = 60 },
        new() { Type = ActivityType.ShowLavaQuestFailAnimation, Priority = 61 },
        new() { Type = ActivityType.StartLavaQuestTutorail, Priority = 62 },
        new() { Type = ActivityType.ShowLavaQuestStartPanel, Priority = 63 },
    ];

    public static void Build(World world)
    {
        var node = world.CreateNode("Economy");
        node.AddComponent(new ActivityScheduler { _activities = AuthoredActivities() });
        node.AddComponent<VexoStageToken>();
    }
}
