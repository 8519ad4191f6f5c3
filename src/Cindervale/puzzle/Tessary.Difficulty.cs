namespace Cindervale.puzzle;

public sealed partial class Tessary
{
    /// <summary>The difficulty the tables would be read with now, without showing it on the play screen (reports).</summary>
    public CVConst.Difficulty currentDifficulty => ChooseDifficulty();
}
