using System.Text;

namespace BusPark.Game.Level;

/// <summary>The authored document of one collection ("Collections/" + its ID): icon and levels.</summary>
public sealed class LevelCollectionAsset
{
    /// <summary>Content path of the collection's icon; null when it has none.</summary>
    public string? Icon;
    public List<LevelData> Levels = new();

    /// <summary>The collection's level text: stages joined with "-", levels with ".".</summary>
    public string GetRemoteValue(bool addPrefix)
    {
        var text = new StringBuilder();
        for (int i = 0; i < Levels.Count; i++)
        {
            var level = Levels[i];
            if (i == 0)
            {
                if (addPrefix) text.Append('_');
            }
            else if (level.IsStage) text.Append('-');
            else
            {
                text.Append('.');
                if (addPrefix) text.Append('_');
            }
            text.Append(level.Id);
        }
        return text.ToString();
    }
}

/// <summary>One level of a collection asset; a stage continues the level before it.</summary>
public sealed class LevelData
{
    public int Order;
    public string Id = "";
    public bool IsStage;
}
