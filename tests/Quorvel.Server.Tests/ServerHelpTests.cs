/*
 * Checks the option table, the help text and the command line parser against one another, so that
 * an option added to the table is tested without a new case. The environment lookup passed to
 * Parse returns null throughout, which leaves the arguments alone to decide the result.
 */
namespace Quorvel.Server.Tests;

/// <summary>"--help" of the standalone server: every option it reads, from the table it reads them with.</summary>
public sealed class ServerHelpTests
{
    public static TheoryData<string> OptionNames() => [.. ServerProgram.Options.Select(o => o.Name)];

    [Theory]
    [MemberData(nameof(OptionNames))]
    public void TheHelpListsEachOptionTheServerReads(string name)
    {
        var option = ServerProgram.Options.Single(o => o.Name == name);

        // The text after the name is part of the match: a space for a switch, the value's
        // placeholder otherwise. This keeps an option from being matched by a longer name that
        // starts the same way.
        Assert.Single(ServerProgram.Usage.Split('\n'), l => l.StartsWith("  --" + name + (option.IsSwitch ? " " : " " + option.Value), StringComparison.Ordinal));
        // Each one is read: a value given for it, or the switch alone, is taken without a complaint.
        ServerProgram.CommandLine.Parse(option.IsSwitch ? ["--" + name] : ["--" + name, name == "fault" ? "login=empty" : "x"], _ => null);
    }

    /// <summary>
    /// The flag comes second, so help is also found after another option, and a value attached to
    /// it does not matter.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--help=yes")]
    public void HelpIsAskedForWithEitherFlag(string flag)
    {
        Assert.True(ServerProgram.CommandLine.Parse(["--quiet", flag], _ => null).Help);
    }

    /// <summary>
    /// "--x" is taken as the password although it looks like an option, and only the first equals
    /// sign separates name and value, which leaves "a=b" whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo-password", "--x" }, "--x")]
    [InlineData(new[] { "--demo-password=a=b" }, "a=b")]
    public void AValueIsTheNextArgumentWhateverItLooksLike(string[] args, string password)
    {
        Assert.Equal(password, ServerProgram.CommandLine.Parse(args, _ => null).Options.DemoPassword);
    }

    /// <summary>
    /// Names are case-sensitive. In the last case "--urls" lacks its value as well, but the unknown
    /// option before it is the one reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port=3000" }, "Unknown option \"--port=3000\".")]
    [InlineData(new[] { "3000" }, "Unknown option \"3000\".")]
    [InlineData(new[] { "--HELP" }, "Unknown option \"--HELP\".")]
    [InlineData(new[] { "--urls" }, "--urls needs a value.")]
    [InlineData(new[] { "--port", "--urls" }, "Unknown option \"--port\".")]
    public void ABadCommandLineNamesItsFirstFault(string[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => ServerProgram.CommandLine.Parse(args, _ => null)).Message);
    }
}
