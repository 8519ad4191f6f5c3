using Cindervale.Desktop.Text;
using Cindervale.Engine;

namespace Cindervale.Tests.Desktop;

/// <summary>
/// The labels wrap by the engine's width model and the renderer draws them with the faces
/// fontconfig gives; the two agree only while no glyph the renderer draws is wider than the model
/// says. Checked on the font data raylib makes the atlases from, at the pixel sizes the windows use.
/// </summary>
public sealed class TextWidthsFontTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_glyph_of_the_face_the_renderer_draws_with_is_wider_than_the_width_model(bool bold)
    {
        var face = FontResolver.Resolve(bold, FontResolver.RunFcMatch);
        Assert.NotNull(face);
        var data = File.ReadAllBytes(face!.Path);
        if (face.IsCollection) data = FontCollection.ExtractFace(data, face.FaceIndex);
        var codepoints = Enumerable.Range(32, 95).Concat(new[] { 0xAC00, 0xD55C, 0x2026, 0x2013, 0xE9 }).ToArray();
        foreach (int px in new[] { 18, 24, 32, 39, 48, 67 })
        {
            var advances = FontLibrary.Advances(data, px, codepoints);
            Assert.NotNull(advances);
            for (int i = 0; i < codepoints.Length; i++)
            {
                float model = TextWidths.Measured.Advance(codepoints[i], bold) * px;
                Assert.True(advances![i] <= model + 1e-3f, $"{face.Path} at {px} px: U+{codepoints[i]:X4} advances {advances[i]} px, the model {model}");
            }
        }
    }
}
