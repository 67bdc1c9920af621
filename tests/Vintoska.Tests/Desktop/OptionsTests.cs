/*
 * Checks how command-line arguments become either an options object or a refusal, without opening
 * a window. Each test passes its arguments through one helper, which returns the options, the exit
 * code and the captured text of both writers. Null options mean the run ends there, and the exit
 * code then tells a successful end (0) from a bad option (2).
 */
using Vintoska.Desktop;
using Xunit;

namespace Vintoska.Tests.Desktop;

public class OptionsTests
{
    /// <summary>
    /// Gives each call its own pair of writers, so a test that parses twice never sees text left by
    /// the earlier call.
    /// </summary>
    private static (Options? Options, int Exit, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var options = Options.Parse(args, o, e, out int exit);
        return (options, exit, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The third value is text the error must contain, usually the option's name. 100x100 is well
    /// formed, so it must fail on its range instead, and --mute after --version is a second option,
    /// not a value.
    /// </summary>
    [Theory]
    [InlineData("--window", "12", "--window")]
    [InlineData("--window", "1600x", "--window")]
    [InlineData("--window", "100x100", "out of range")]
    [InlineData("--window", "-1600x720", "--window")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--showcase-seconds", "4", "--showcase-seconds")]
    [InlineData("--showcase-seconds", "121", "--showcase-seconds")]
    [InlineData("--showcase-seconds", "7.5", "--showcase-seconds")]
    [InlineData("--speed", "2", "--speed")]
    [InlineData("--version", "--mute", "--version")]
    public void A_bad_value_is_refused_with_a_message_and_exit_code_2(string option, string value, string mentioned)
    {
        var (options, exit, _, err) = Parse(option, value);
        Assert.Null(options);
        Assert.Equal(2, exit);
        Assert.Contains(mentioned, err);
    }

    [Fact]
    public void Without_options_the_window_is_1600_by_720_and_runs_until_closed()
    {
        var (o, exit, _, err) = Parse();
        Assert.Equal(0, exit);
        Assert.Equal("", err);
        Assert.NotNull(o);
        Assert.Equal((1600, 720), (o!.Width, o.Height));
        // Null, not zero, stands for no frame limit; zero itself is refused as a value.
        Assert.Null(o.Frames);
        Assert.False(o.Headless || o.Mute);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, exit, _, _) = Parse("--data-dir", "/tmp/x", "--lang", "de", "--window", "1280x800", "--frames", "42",
            "--screenshot", "shot.png", "--mute");
        Assert.Equal(0, exit);
        Assert.Equal(("/tmp/x", "de", 1280, 800, 42, "shot.png", true), (o!.DataDir, o.Language, o.Width, o.Height, o.Frames, o.Screenshot, o.Mute));
        Assert.Null(o.ShowcaseSeconds);
        // Parsed on its own because the line above needs the value to stay null when the option is
        // absent.
        Assert.Equal(7, Parse("--showcase-seconds", "7").Options!.ShowcaseSeconds);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_ends_the_run_after_a_default_number_of_frames()
    {
        var (o, _, _, _) = Parse("--screenshot", "a.png");
        // Compared with the constant, so changing the default needs no edit here.
        Assert.Equal(Options.ScreenshotDefaultFrames, o!.Frames);
    }

    [Fact]
    public void An_unknown_language_is_not_an_error()
    {
        var (o, exit, _, _) = Parse("--lang", "xx-YY");
        Assert.Equal(0, exit);
        // The text is kept exactly as typed, so parsing neither checks nor replaces it.
        Assert.Equal("xx-YY", o!.Language);
    }

    [Fact]
    public void A_screenshot_cannot_be_taken_without_a_window()
    {
        var (o, exit, _, err) = Parse("--headless", "--screenshot", "a.png");
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void Help_lists_the_options_and_the_exit_codes_and_ends_the_run_successfully()
    {
        var (o, exit, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, exit);
        foreach (var name in new[] { "--data-dir", "--lang", "--window", "--frames", "--screenshot", "--headless", "--mute", "--version" })
            Assert.Contains(name, output);
        Assert.Contains("Exit codes: 0", output);
        Assert.Contains("1 it could not start", output);
        Assert.Contains("2 a bad option", output);
    }

    [Fact]
    public void Version_prints_the_version_set_in_the_build_and_ends_the_run_successfully()
    {
        var (o, exit, output, err) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, exit);
        Assert.Equal("", err);
        var built = typeof(Options).Assembly.GetName().Version!;
        Assert.Equal("vintoska " + built.ToString(3) + "\n", output.Replace("\r", ""));
    }
}
