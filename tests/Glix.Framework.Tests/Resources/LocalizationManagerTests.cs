using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Resources;

/// <summary>The text table read from the project folder's "Builds/language.csv" on a headless host.</summary>
public sealed class LocalizationManagerTests : IDisposable
{
    private readonly string _project = Path.Combine(Path.GetTempPath(), "glix-test", "loc-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;

    public LocalizationManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_project, "Builds"));
        _host = new HeadlessHost(HeadlessHost.TempOptions(_project));
    }

    public void Dispose()
    {
        // The table is shared by the process: leave it empty for the next test.
        File.Delete(TableFile);
        LocalizationManager.Instance.Init();
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_project, true);
    }

    private string TableFile => Path.Combine(_project, "Builds", "language.csv");

    private static string Value(string key) => LocalizationManager.Instance.getValueByKey(key);

    [Theory]
    [InlineData("title,Hello\nok,Fine")]
    [InlineData("title,Hello\nok,Fine\n")]          // a final line break adds nothing
    [InlineData("title,Hello\r\nok,Fine\r\n")]      // Windows line ends leave no "\r" in keys or values
    [InlineData("title,Hello, world\r\nok,Fine")]   // text after a second comma is not part of the value
    [InlineData("no comma here\ntitle,Hello\n\nok,Fine")]   // lines without a comma are skipped
    public void Every_line_gives_its_key_the_text_up_to_the_next_comma(string file)
    {
        File.WriteAllText(TableFile, file, new UTF8Encoding(false));

        LocalizationManager.Instance.Init();

        Assert.Equal(("Hello", "Fine"), (Value("title"), Value("ok")));
        Assert.Equal("no comma here", Value("no comma here"));
    }

    [Fact]
    public void A_key_the_table_lacks_is_shown_as_itself()
    {
        File.WriteAllText(TableFile, "title,Hello");
        LocalizationManager.Instance.Init();

        Assert.Equal("missing.key", Value("missing.key"));
    }

    [Fact]
    public void Reading_again_replaces_the_table_and_a_missing_file_empties_it_with_a_logged_error()
    {
        File.WriteAllText(TableFile, "title,Hello\nold,Gone");
        LocalizationManager.Instance.Init();
        File.WriteAllText(TableFile, "title,Bonjour");
        LocalizationManager.Instance.praseLocalizeFile();

        Assert.Equal(("Bonjour", "old"), (Value("title"), Value("old")));

        File.Delete(TableFile);
        LocalizationManager.Instance.Init();

        Assert.Equal("title", Value("title"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[E] ", StringComparison.Ordinal) && l.Contains("language.csv", StringComparison.Ordinal));
    }

    [Fact]
    public void There_is_one_instance()
    {
        Assert.Same(LocalizationManager.Instance, LocalizationManager.Instance);
    }
}
