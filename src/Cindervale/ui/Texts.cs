namespace Cindervale.ui;

/// <summary>The texts the game writes in Korean, kept in one table: the developer lines of the play screen and the palette's warning.</summary>
public static class Texts
{
    /// <summary>Before the difficulty's name on the developer line ("difficulty: ").</summary>
    public const string DifficultyPrefix = "난이도: ";
    /// <summary>After a count of links on the developer line (the counter word for things).</summary>
    public const string LinkCountUnit = "개";
    /// <summary>A colour of the palette that cannot be read ("the colour is not valid").</summary>
    public const string InvalidColor = "색깔이 유효하지 않음";
}
