/*
 * Checks the parsing of timed key scripts: which key names are accepted, how an error points to
 * its line, and how much input is read before a script is refused. Parse works on text with a name
 * used for messages, while Load takes a path and applies the size limit.
 */
using Overtake.Engine.Input;

namespace Overtake.Engine.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Numbers, comma lists and None are worth testing because .NET's own enum parsing accepts
    /// them.
    /// </summary>
    [Theory]
    [InlineData("1 down 5", "'5' is not a key")]
    [InlineData("1 down Space,H", "'Space,H' is not a key")]
    [InlineData("1 tap 0", "'0' is not a key")]
    [InlineData("1 up -3", "'-3' is not a key")]
    [InlineData("1 down None", "'None' is not a key")]
    [InlineData("1 down Spacebar", "'Spacebar' is not a key")]
    public void Key_names_only_are_keys_and_anything_else_names_the_file_and_line(string line, string expected)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("demo.txt", $"# a comment\n{line}\n"));

        Assert.StartsWith($"demo.txt:2: {expected}", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Key_names_are_read_whatever_their_case()
    {
        var script = InputScript.Parse("demo.txt", "0 down space\n0.5 tap f11\n1 up LEFT\n");

        Assert.Equal([Key.Space, Key.F11, Key.Left], script.Actions.Select(a => a.Key));
    }

    [Fact]
    public void A_script_past_the_size_limit_is_refused_without_reading_it_all()
    {
        var path = Path.Combine(Path.GetTempPath(), $"overtake-script-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(path, new string('\n', InputScript.MaxBytes + 1));
            var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Contains("larger than", ex.Message, StringComparison.Ordinal);

            // The action line is 15 bytes, so this file is 85 bytes under the limit and must load.
            File.WriteAllText(path, "0.5 down Right\n" + new string('\n', InputScript.MaxBytes - 100));
            Assert.Single(InputScript.Load(path).Actions);
        }
        finally
        {
            File.Delete(path);
        }

        // This device reports no useful length and never ends, so only a limit applied while
        // reading can refuse it.
        if (File.Exists("/dev/zero"))
        {
            Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero"));
        }
    }
}
