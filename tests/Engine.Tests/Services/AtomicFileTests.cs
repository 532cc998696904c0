/*
 * Checks that AtomicFile replaces whole files and reports missing ones, inside a temporary
 * directory created per test and deleted afterwards.
 */
namespace Vexa.Engine.Tests.Services;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_write_creates_missing_directories_replaces_the_whole_file_and_leaves_no_temporary_file(bool flushToDisk)
    {
        var path = Path.Combine(_dir, "a", "b", "file.bin");

        AtomicFile.WriteAllBytes(path, [1, 2, 3, 4, 5], flushToDisk);
        // Shorter than the first write: overwriting in place would leave the old tail, 9, 8, 3, 4,
        // 5.
        AtomicFile.WriteAllBytes(path, [9, 8], flushToDisk);
        AtomicFile.FlushToDisk(path);

        Assert.Equal([9, 8], File.ReadAllBytes(path));
        // The listing covers every subdirectory, so a leftover temporary file would appear beside
        // the target.
        Assert.Equal([path], Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Flushing_a_file_that_is_not_there_fails_naming_it()
    {
        var path = Path.Combine(_dir, "gone.bin");

        var error = Assert.Throws<FileNotFoundException>(() => AtomicFile.FlushToDisk(path));

        Assert.Contains(path, error.Message);
    }
}
