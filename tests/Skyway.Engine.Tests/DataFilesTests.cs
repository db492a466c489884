/*
 * Tests DataFiles, which reads and writes small files by relative name, on disk or in memory. The
 * disk tests use a temporary folder made for the test instance and removed by Dispose. They pin
 * down two kinds of failure: a bad name throws, while trouble with the file itself comes back as a
 * null or false result with a problem text.
 */
namespace Skyway.Engine.Tests;

public sealed class DataFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-datafiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        var files = new DataFiles(_dir);
        Assert.True(files.Write("runs/a.bin", new byte[] { 1, 2, 3 }, out _));
        // Shorter than the first write, so old bytes left at the end would show.
        Assert.True(files.Write("runs/a.bin", new byte[] { 9 }, out var problem), problem);
        Assert.Equal(new byte[] { 9 }, files.Read("runs/a.bin", 10, out _));
        // Listing the folder also catches a temporary file left behind by the write.
        Assert.Equal([Path.Combine(_dir, "runs", "a.bin")], Directory.GetFiles(Path.Combine(_dir, "runs")));
        Assert.Null(files.Read("runs/none.bin", 10, out problem));
        // A missing file gives null with no problem, which tells it apart from a file that was
        // refused.
        Assert.Null(problem);
    }

    [Fact]
    public void A_file_over_its_bound_or_a_folder_in_its_place_is_refused_without_a_throw()
    {
        var files = new DataFiles(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "big.bin"), new byte[101]);
        Assert.Null(files.Read("big.bin", 100, out var problem));
        Assert.Equal("it is 101 bytes, more than the 100 allowed", problem);
        // The bound is inclusive: 101 bytes pass with a limit of 101.
        Assert.NotNull(files.Read("big.bin", 101, out _));

        Directory.CreateDirectory(Path.Combine(_dir, "taken.bin"));
        Assert.Null(files.Read("taken.bin", 100, out problem));
        Assert.Equal("a folder is in its place", problem);
        Assert.False(files.Write("taken.bin", new byte[] { 1 }, out problem));
        Assert.False(string.IsNullOrEmpty(problem));
        // The wildcard would reveal a leftover beside the folder after the failed write.
        Assert.Equal(["taken.bin"], Directory.GetFileSystemEntries(_dir, "taken*").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../out.bin")]
    [InlineData("a/../../out.bin")]
    [InlineData("/etc/out.bin")]
    [InlineData("a//b.bin")]
    public void A_name_that_leaves_the_folder_is_a_fault(string name)
    {
        var files = new DataFiles(_dir);
        Assert.Throws<ArgumentException>(() => files.Write(name, new byte[] { 1 }, out _));
        Assert.Throws<ArgumentException>(() => files.Read(name, 10, out _));
    }

    [Fact]
    public void Without_a_folder_the_files_live_in_memory()
    {
        var files = new DataFiles(null);
        Assert.True(files.Write("g/a.bin", new byte[] { 4, 5 }, out _));
        Assert.Equal(new byte[] { 4, 5 }, files.Read("g/a.bin", 2, out _));
        // The size bound holds in memory too: two bytes against a limit of one.
        Assert.Null(files.Read("g/a.bin", 1, out var problem));
        Assert.NotNull(problem);
        Assert.Null(files.PathOf("g/a.bin"));
    }
}
