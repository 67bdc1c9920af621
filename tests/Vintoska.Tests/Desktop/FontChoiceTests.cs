using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>The interface font as fontconfig gives it: a substitute is never taken for the family asked.</summary>
public sealed class FontChoiceTests
{
    private const string Missing = "Vintoska No Such Family";

    /// <summary>
    /// Skips by throwing, so a caller must be marked SkippableFact; under a plain Fact it would
    /// count as a failure.
    /// </summary>
    private static void RequireFontconfig() =>
        Skip.If(FontChoice.Match("sans-serif") == null, "fontconfig (fc-match) is not installed or names no font");

    [SkippableFact]
    public void A_family_that_does_not_exist_falls_back_to_the_system_sans_serif_with_one_line_naming_it()
    {
        RequireFontconfig();
        Log.ClearCaptured();
        var (regular, _) = FontChoice.Choose(new[] { Missing });

        Assert.NotNull(regular);
        Assert.False(regular!.IsFamily(Missing));
        var line = Assert.Single(Log.Lines, l => l.StartsWith("Font: "));
        Assert.Contains(Missing, line);
        Assert.Contains(regular.Family.Split(',')[0], line);
        Assert.Contains(regular.File, line);
    }

    [SkippableFact]
    public void A_missing_family_is_passed_over_for_the_next_installed_one_without_a_word()
    {
        RequireFontconfig();
        // A face may list several names separated by commas; the first is enough to ask for it
        // again.
        var installed = FontChoice.Match("sans-serif")!.Family.Split(',')[0];
        Log.ClearCaptured();
        var (regular, bold) = FontChoice.Choose(new[] { Missing, installed });

        Assert.True(regular!.IsFamily(installed), regular.Family);
        // A family without a bold face yields null, but a bold face from another family is not
        // accepted.
        Assert.True(bold == null || (bold.IsFamily(installed) && bold.IsBold), bold?.ToString());
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Font: "));
    }

    /// <summary>
    /// Each comma-separated name is compared whole and without regard to case, so "DejaVu Sans
    /// Mono" is not "DejaVu Sans" despite the shared beginning.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", "DejaVu Sans", true)]
    [InlineData("DejaVu Sans,DejaVu Sans Condensed", "dejavu sans condensed", true)]
    [InlineData("DejaVu Sans Mono", "DejaVu Sans", false)]
    [InlineData("Nimbus Sans", "DejaVu Sans", false)]
    public void A_face_belongs_only_to_the_families_it_names(string faceFamilies, string asked, bool belongs)
    {
        Assert.Equal(belongs, new FontMatch(faceFamilies, "Book", "/f.ttf").IsFamily(asked));
    }
}
