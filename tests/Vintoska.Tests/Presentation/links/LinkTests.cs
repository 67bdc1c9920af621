using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The four link buttons of the settings panel.</summary>
public sealed class LinkTests
{
    private const string Window = "Main Canvas/Settings/Window";
    private readonly RecordingOpener _opener = new();

    private GameRun Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
        });
        var run = new GameRun(HudScenes.BuildList, scene: 1, folder: folder, services: s => s.Opener = _opener);
        run.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        return run;
    }

    [Theory]
    [InlineData("WebsiteLink")]
    [InlineData("FacebookLink")]
    [InlineData("TwitterLink")]
    [InlineData("YoutubeLink")]
    public void Each_button_opens_its_address_and_clicks(string button)
    {
        using var run = Run();
        var links = LinkSettings.Load();
        string expected = button switch
        {
            "WebsiteLink" => links.Website,
            "FacebookLink" => links.Social,
            "TwitterLink" => links.Microblog,
            _ => links.Video,
        };
        int clicks = HudScenes.Plays(run, SoundNames.Click3);
        run.Host.PressButton(Window + "/" + button);
        Assert.Equal(new[] { expected }, _opener.Opened);
        Assert.Equal(clicks + 1, HudScenes.Plays(run, SoundNames.Click3));
    }

    [Fact]
    public void With_the_pointer_off_the_interface_nothing_opens_and_nothing_clicks_unless_the_first_touch_is_on_it()
    {
        using var run = Run();
        var links = run.Host.Get<WebsiteLinks>(Window);
        var onButton = run.Host.ScreenCenterOf(run.Host.Find(Window + "/WebsiteLink"));
        run.Host.Find("Main Canvas/Settings").SetActive(false);
        run.Host.Frame();
        int clicks = HudScenes.Plays(run, SoundNames.Click3);

        // The mouse over the bare city, no touch.
        run.Host.Input.PointerPosition = new Vector2(800, 400);
        Assert.Null(run.Host.Engine.Ui.TopHit(run.Host.Input.PointerPosition));
        links.WebsiteLink();
        Assert.Empty(_opener.Opened);
        Assert.Equal(clicks, HudScenes.Plays(run, SoundNames.Click3));

        // A first touch on the HUD's settings button counts, wherever the mouse is.
        var gear = run.Host.ScreenCenterOf(run.Host.Find("Main Canvas/HudButtons/SettingsButton"));
        run.Host.Input.SetTouches(new[] { new Touch(5, gear, Vector2.Zero, TouchPhase.Began) });
        links.YoutubeLink();
        Assert.Equal(new[] { LinkSettings.Load().Video }, _opener.Opened);
        Assert.NotEqual(onButton, gear);
    }

    [Theory]
    [InlineData("https://vintoska.games/", "https://vintoska.games/")]
    [InlineData("https://www.youtube.com/@vintoskagame?sub_confirmation=1", "https://www.youtube.com/@vintoskagame?sub_confirmation=1")]
    [InlineData("http://vintoska.games/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://", null)]
    [InlineData("https://vintoska.games/ --new-window", null)]
    [InlineData("https://user:secret@vintoska.games/", null)]
    [InlineData("-https://vintoska.games/", null)]
    public void Only_plain_https_addresses_are_handed_to_the_opener(string address, string? opened)
    {
        Assert.Equal(opened, WebsiteLinks.OpenableAddress(address));
    }

    [Fact]
    public void The_link_file_is_checked_when_read()
    {
        var e = Assert.Throws<ContentException>(() => LinkSettings.Parse("{\"website\":\"https://a.b/\",\"social\":3,\"microblog\":\"x\",\"video\":\"y\"}", "links.json"));
        Assert.Equal("links.json: field \"social\" is the number 3, expected a string", e.Message);
        Assert.All(new[] { LinkSettings.Load().Website, LinkSettings.Load().Social, LinkSettings.Load().Microblog, LinkSettings.Load().Video },
            a => Assert.NotNull(WebsiteLinks.OpenableAddress(a)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_page_no_browser_could_open_is_said_on_screen_with_its_address_to_copy(bool refused, bool failedAfterwards)
    {
        _opener.Refuse = refused;
        _opener.FailAfterwards = failedAfterwards;
        using var run = Run();
        string address = LinkSettings.Load().Website;
        run.Host.PressButton(Window + "/WebsiteLink");
        run.Host.Frame();
        var notice = run.Host.Find(Window + "/NoBrowser");
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("No web browser could open " + address, run.Host.Find(Window + "/NoBrowser/Text").Text().Text);

        run.Host.PressButton(Window + "/NoBrowser/Copy");
        Assert.Equal(address, Assert.IsType<MemoryClipboard>(run.Host.Engine.Services.Clipboard).Text);
        Assert.Equal("Copied", run.Host.Find(Window + "/NoBrowser/Copy").GetComponent<Button>()!.Label!.Text);

        // Escape closes the notice first; the settings stay.
        run.Host.PressKey(Key.Escape);
        Assert.False(notice.ActiveInHierarchy);
        Assert.True(run.Host.Find("Main Canvas/Settings").ActiveSelf);
    }

    private sealed class EndingRunner(int exitCode) : ICommandRunner
    {
        public int? Run(string program, IReadOnlyList<string> arguments) => exitCode;
        public bool Start(string program, IReadOnlyList<string> arguments) => true;

        public bool Start(string program, IReadOnlyList<string> arguments, Action<int> ended)
        {
            ThreadPool.QueueUserWorkItem(_ => ended(exitCode));
            return true;
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void The_system_opener_reports_an_address_its_program_could_not_open(int exitCode, bool fails)
    {
        IAddressOpener opener = new SystemOpener(new EndingRunner(exitCode));
        Assert.True(opener.Open("https://vintoska.games/"));
        string taken = "";
        bool failed = SpinWait.SpinUntil(() => opener.TryTakeFailure(out taken), 2000);
        Assert.Equal(fails, failed);
        if (fails) Assert.Equal("https://vintoska.games/", taken);
        Assert.False(opener.TryTakeFailure(out _));
    }
}

