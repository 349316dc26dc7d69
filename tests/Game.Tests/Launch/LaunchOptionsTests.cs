/*
 * Checks the command line at two levels: LaunchOptions.Parse returns either options with a null
 * error or null with a message, and Program.Main turns an unknown option into exit code 2.
 */
using Sinkhole.Game;

namespace Sinkhole.Game.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_parses()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "300", "--data-dir", "/tmp/x", "--seed", "-5", "--scene", "4", "--city", "2"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal(4, o.Scene);
        Assert.Equal(2, o.City);
    }

    /// <summary>
    /// The cases cover an unknown name, missing values, a non-number, values out of range (0
    /// frames, scene -1, city 4) and --screenshot combined with --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "-1")]
    [InlineData("--data-dir")]
    [InlineData("--city", "4")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_arguments_give_a_clear_error(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Unknown_option_exits_with_code_2()
    {
        // Console.Error is shared by the whole process, so the finally block restores it even when
        // the assertion fails.
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        try { Assert.Equal(2, Program.Main(["--nope"])); }
        finally { Console.SetError(err); }
    }
}
