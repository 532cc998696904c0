/*
 * Tests MachineIdentifier.Compute, which turns the first usable file in a list of paths into a
 * hash of 32 lowercase hex digits. The tests write small id files to a temporary directory and
 * compare the results for different lists.
 */
namespace Vexa.Engine.Raylib.Tests;

public sealed class MachineIdentifierTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-machine-id-").FullName;

    [Fact]
    public void The_identifier_is_a_stable_hash_of_the_machine_id_that_does_not_reveal_it()
    {
        var file = Write("a", "0123456789abcdef0123456789abcdef\n");
        var first = MachineIdentifier.Compute([file]);

        Assert.Equal(first, MachineIdentifier.Compute([file]));
        Assert.Matches("^[0-9a-f]{32}$", first);
        // The id is this run of 16 digits twice over, so the check would catch either half of it
        // in the result.
        Assert.DoesNotContain("0123456789abcdef", first);
        Assert.NotEqual(first, MachineIdentifier.Compute([Write("b", "fedcba9876543210fedcba9876543210")]));
    }

    [Fact]
    public void Missing_and_empty_files_are_passed_over_and_names_are_the_last_resort()
    {
        var missing = Path.Combine(_dir, "missing");
        // A space and a line break count as empty, so the content is judged after trimming.
        var empty = Write("empty", " \n");
        var real = Write("real", "feedfacefeedfacefeedfacefeedface");

        // Equal results show that skipped files leave no trace in the hash.
        Assert.Equal(MachineIdentifier.Compute([real]), MachineIdentifier.Compute([missing, empty, real]));
        var fromNames = MachineIdentifier.Compute([missing, empty]);
        // A list with no usable file gives the same result as no list at all.
        Assert.Equal(fromNames, MachineIdentifier.Compute([]));
        Assert.NotEqual(MachineIdentifier.Compute([real]), fromNames);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }
}
