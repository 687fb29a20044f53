/*
 * Checks how the client reads its command line, at two levels. Lists of bad and good arguments go
 * straight to ClientOptions.Parse inside the test process, which hands its complaint back through
 * an out parameter. One further test starts the built client through ClientProcess.Run, because
 * the exit code and the text on standard error exist only for a real process. The tests share
 * nothing but the demo project's path, so their order does not matter.
 */
namespace Glix.Client.Tests;

public sealed class CommandLineTests
{
    private static readonly string Demo = ClientProcess.DemoProject;

    /// <summary>
    /// The first row lacks --project as well, so the unknown option has to be reported even then.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new string[0], "--project is required")]
    [InlineData(new[] { "--project", "/no/such/folder" }, "no such folder or file")]
    [InlineData(new[] { "--project", "@demo", "--frames", "zero" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--project", "@demo", "--frames", "-3" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--project", "@demo", "--fixed-step", "0" }, "--fixed-step needs a number of seconds above 0")]
    [InlineData(new[] { "--project", "@demo", "--size", "big" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--project", "@demo", "--reachability", "5g" }, "--reachability needs none, mobile or wifi")]
    [InlineData(new[] { "--project" }, "--project needs a value")]
    [InlineData(new[] { "--project", "@demo", "--account-service", "127.0.0.1:7003" }, "--account-service needs an absolute http(s) address")]
    [InlineData(new[] { "--project", "@demo", "--account-service", "ftp://127.0.0.1/" }, "--account-service needs an absolute http(s) address")]
    [InlineData(new[] { "--project", "@demo", "--screenshot", "/no/such/dir/x.png" }, "does not exist")]
    [InlineData(new[] { "--project", "@demo", "--sdk-script", "/no/such/script.json" }, "--sdk-script /no/such/script.json: no such file")]
    [InlineData(new[] { "--project", "@demo", "--sdk-script" }, "--sdk-script needs a value")]
    public void Bad_arguments_get_one_clear_error(string[] args, string expected)
    {
        var real = args.Select(a => a == "@demo" ? Demo : a).ToArray();
        ClientOptions.Parse(real, out var error);
        Assert.NotNull(error);
        // A fragment is enough, so the wording around it may change.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var o = ClientOptions.Parse(["--project", Demo, "--headless", "--frames", "30", "--fixed-step", "0.0333",
            "--size", "375x667", "--editor", "--reachability", "none", "--data", "/tmp/d", "--cache", "/tmp/c",
            "--account-service", "http://127.0.0.1:7003"], out var error);
        Assert.Null(error);
        // Compared as one tuple: "375x667" must arrive as the numbers (375, 667).
        Assert.Equal((true, 30, 0.0333, (375, 667), true), (o.Headless, o.Frames, o.FixedStep, o.Size, o.Editor));
        Assert.Equal(Glix.Engine.NetworkReachability.None, o.Reachability);
        // The base address ends in "/": endpoints are appended to it.
        Assert.Equal("http://127.0.0.1:7003/", o.AccountService);
    }

    [Fact]
    public void The_process_exits_2_with_one_error_line_for_an_unknown_option()
    {
        var r = ClientProcess.Run(["--project", Demo, "--nope"]);
        Assert.Equal(2, r.ExitCode);
        // Comparing the whole list makes any extra line, such as a stack trace, fail the test.
        Assert.Equal(["glix: unknown option '--nope' (see --help)"], r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
