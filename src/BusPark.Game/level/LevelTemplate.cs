namespace BusPark.Game.Level;

/// <summary>The authored values of one level template, as its level file holds them.</summary>
public sealed class LevelTemplate
{
    /// <summary>Template name: the level file's base name ("_001").</summary>
    public string Name { get; set; } = "";
    public Difficulty Difficulty { get; set; }

    /// <summary>0 normal, 1 hard, 2 super hard.</summary>
    public int Hardness { get; set; }
    public Size Size { get; set; }
    public List<string> MagnetSelectionList { get; set; } = [];
    public List<string> OldRulesetMagnetSelectionList { get; set; } = [];
    public int QueueCount { get; set; } = 1;
    public int InitialParkAreaCount { get; set; }
    public EntityDataCollection EntityDataTuple { get; set; } = new();
    /// <summary>The level's tutorial component, none for an ordinary level.</summary>
    public LevelTutorial? Tutorial { get; set; }
}

public enum LevelProblemSeverity { Warning, Error }

/// <summary>One fault of a level file: where it is (file and JSON path) and what is wrong.</summary>
public sealed record LevelProblem(LevelProblemSeverity Severity, string File, string Path, string Message)
{
    public override string ToString() =>
        File + ": " + Path + ": " + (Severity == LevelProblemSeverity.Error ? "error" : "warning") + ": " + Message;
}

/// <summary>A parsed level file: the template when the file has no error, and every problem found.</summary>
public sealed class LevelFileResult
{
    public LevelFileResult(LevelTemplate? template, IReadOnlyList<LevelProblem> problems)
    {
        Problems = problems;
        HasErrors = false;
        foreach (var p in problems)
            if (p.Severity == LevelProblemSeverity.Error) HasErrors = true;
        Template = HasErrors ? null : template;
    }

    public LevelTemplate? Template { get; }
    public IReadOnlyList<LevelProblem> Problems { get; }
    public bool HasErrors { get; }
}
