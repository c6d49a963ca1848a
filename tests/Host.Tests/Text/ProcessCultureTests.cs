/*
 * Tests that FixCulture sets the number and display cultures for the current thread and for
 * threads started later, while language detection still reports the user's own. Cultures outlive a
 * test, so the fields save them beforehand and Dispose puts them back.
 */
using System.Globalization;

namespace Host.Tests.Text;

[Collection(ProcessWide.Name)] // fixes the culture of every thread of the process
public sealed class ProcessCultureTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the test body, while the cultures are still the ones to
    /// restore.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;

    [Fact]
    public void Fixing_the_culture_sets_both_cultures_here_and_for_later_threads_but_leaves_the_user_language_readable()
    {
        // German writes 1.5 as "1,5", so a culture left unfixed would show in the number checks.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
        using var host = new GameHost(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(0.1) });

        host.FixCulture("en-US");

        (string Number, string Culture, string UiCulture, Host.Platform.DeviceLanguage Language) onAnotherThread = default;
        var thread = new Thread(() => onAnotherThread = (1.5.ToString(CultureInfo.CurrentCulture), CultureInfo.CurrentCulture.Name,
            CultureInfo.CurrentUICulture.Name, Host.Platform.DeviceLanguages.Detect()));
        thread.Start();
        // The other thread fills onAnotherThread; joining it makes the value complete before it is
        // compared.
        thread.Join();
        Assert.Equal("1.5", 1.5.ToString(CultureInfo.CurrentCulture));
        Assert.Equal(("en-US", "en-US"), (CultureInfo.CurrentCulture.Name, CultureInfo.CurrentUICulture.Name));
        Assert.Equal(("1.5", "en-US", "en-US", Host.Platform.DeviceLanguage.ChineseTraditional), onAnotherThread);
        Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentUICulture?.Name);
        Assert.Equal(Host.Platform.DeviceLanguage.ChineseTraditional, Host.Platform.DeviceLanguages.Detect());

        // Fixing again keeps the user's language; a display culture someone sets afterwards is taken as theirs.
        host.FixCulture("en-US");
        // The display culture is en-US by now, so the answer has to come from the zh-TW seen
        // before the first fix.
        Assert.Equal(Host.Platform.DeviceLanguage.ChineseTraditional, Host.Platform.DeviceLanguages.Detect());
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("fr-FR");
        Assert.Equal(Host.Platform.DeviceLanguage.French, Host.Platform.DeviceLanguages.Detect());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = defaultUiCulture;
    }
}
