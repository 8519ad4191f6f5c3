/*
 * Checks how a font is picked from fc-match answers without running fc-match. The constants hold
 * sample answers of three lines: font path, face index, and languages joined by "|". Parse is
 * given such text directly, while Resolve gets a delegate that plays fc-match, so a test decides
 * what the bold and the regular pattern find and sees which patterns were asked for.
 */
using Cindervale.Desktop.Text;

namespace Cindervale.Tests.Desktop;

public sealed class FontResolverTests
{
    const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf\n0\naa|af|ko|kum|ru\n";
    const string NanumBold = "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf\n0\naa|ko|ru\n";
    const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\n1\nja|ko|zh-cn|zh-tw\n";
    /// <summary>
    /// Lists no "ko", so this answer plays the font that lacks Korean.
    /// </summary>
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\n0\naa|af|en|kum|ru\n";

    [Theory]
    [InlineData(Nanum, "/usr/share/fonts/truetype/nanum/NanumGothic.ttf", 0, true, false)]
    [InlineData(NotoCjk, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 1, true, true)]
    [InlineData(DejaVu, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0, false, false)]
    [InlineData("/f/A.otc\n3\nko", "/f/A.otc", 3, true, true)]
    [InlineData("/f/A.ttf\r\n\r\nkok|kum\r\n", "/f/A.ttf", 0, false, false)] // "kok" is not Korean
    [InlineData("/f/A.ttf", "/f/A.ttf", 0, false, false)]
    public void ReadsFcMatchAnswers(string output, string path, int index, bool korean, bool collection)
    {
        var m = FontResolver.Parse(output);
        Assert.NotNull(m);
        // The answer "/f/A.ttf\r\n\r\nkok|kum\r\n" must give index 0 for its empty second line,
        // and no Korean, so languages have to be compared as whole names.
        Assert.Equal((path, index, korean, collection), (m.Path, m.FaceIndex, m.CoversKorean, m.IsCollection));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n\n")]
    [InlineData("/f/A.ttf\nfirst\nko\n")]
    [InlineData("/f/A.ttf\n-1\nko\n")]
    public void RejectsAnswersItCannotUse(string? output) => Assert.Null(FontResolver.Parse(output));

    // fc-match answers by pattern; a missing pattern means fc-match printed nothing
    [Theory]
    [InlineData(true, NanumBold, Nanum, "NanumGothicBold.ttf")]
    [InlineData(true, DejaVu, Nanum, "NanumGothic.ttf")]     // a Latin-only bold loses to a Korean regular
    [InlineData(true, DejaVu, DejaVu, "DejaVuSans.ttf")]     // nothing covers Korean: still better than the built-in font
    [InlineData(true, null, NotoCjk, "NotoSansCJK-Regular.ttc")]
    [InlineData(false, NanumBold, Nanum, "NanumGothic.ttf")] // regular text never asks for bold
    [InlineData(false, null, null, null)]
    public void PrefersAKoreanFace(bool bold, string? boldAnswer, string? regularAnswer, string? expectedFile)
    {
        var asked = new List<string>();
        string? FcMatch(string pattern, string format)
        {
            asked.Add(pattern);
            Assert.Equal(FontResolver.FcFormat, format);
            // Any pattern other than the bold one gets the regular answer.
            return pattern == FontResolver.Pattern(true) ? boldAnswer : regularAnswer;
        }

        var m = FontResolver.Resolve(bold, FcMatch);

        // A null expectedFile means that Resolve itself must return null, not a match with an
        // empty path.
        Assert.Equal(expectedFile, m == null ? null : Path.GetFileName(m.Path));
        Assert.All(asked, p => Assert.Contains("lang=ko", p));
        if (!bold) Assert.DoesNotContain(FontResolver.Pattern(true), asked);
    }

    [Fact]
    public void WithoutFontconfigThereIsNoFont() =>
        Assert.Null(FontResolver.Resolve(true, (_, _) => null));
}
