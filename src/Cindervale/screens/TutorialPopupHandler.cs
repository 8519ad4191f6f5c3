using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>The star-booster explanation: its pages are pictures ordered by their numeric names.</summary>
public sealed class TutorialPopupHandler : PopupHandler
{
    /// <summary>A page of the explanation: its name (a decimal number) and the picture it shows.</summary>
    public sealed record Page(string name, string picture);

    public readonly List<Page> sprites = new();
    public Image? image;

    protected override void Start() => SortSprites(sprites);

    /// <summary>Pages in ascending order of their names' numeric values ("1", "2", "10"); a name that is no number goes last.</summary>
    public static void SortSprites(List<Page> pages) =>
        pages.Sort(static (a, b) => Key(a.name).CompareTo(Key(b.name)));

    static long Key(string name) => long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;

    public override void OnEnter(object? param)
    {
        if (image != null && sprites.Count > 0) image.picture = sprites[0].picture;
    }

    public void OnClickClose()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }
}
