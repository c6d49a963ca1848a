using System.Globalization;

namespace Host.Tests.Text;

public sealed class ProcessCultureTests : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? defaultCulture = CultureInfo.DefaultThreadCurrentCulture;

    [Fact]
    public void Fixing_the_culture_holds_for_this_thread_and_later_ones_but_leaves_the_user_language()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
        using var host = new GameHost(new Timing.SimulatedFrameClock(0.1));

        host.FixCulture("en-US");

        string? onAnotherThread = null;
        var thread = new Thread(() => onAnotherThread = 1.5.ToString(CultureInfo.CurrentCulture));
        thread.Start();
        thread.Join();
        Assert.Equal("1.5", 1.5.ToString(CultureInfo.CurrentCulture));
        Assert.Equal("1.5", onAnotherThread);
        Assert.Equal(Host.Platform.DeviceLanguage.ChineseTraditional, Host.Platform.DeviceLanguages.Detect());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = defaultCulture;
    }
}
