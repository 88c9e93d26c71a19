/*
 * Checks that RegularFile reads ordinary files in full up to a byte bound, and refuses larger
 * files and things that are not regular files, without blocking or reading on. The tests build
 * their files in a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using Lumetta.Engine.Storage;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Engine.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-regular-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Names), MemberType = typeof(HostileFiles))]
    public void Only_a_regular_file_within_the_bound_is_read(string name)
    {
        var path = Path.Combine(_folder, "file.json");
        HostileFiles.Make(name, path);
        // This counter covers the whole process, so the check below allows 4 MB for a 64 KB bound:
        // room for other work, yet far too little for reading a huge file.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();

        var refused = Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllBytes(path, 64 * 1024));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 4 * 1024 * 1024, "read far past its bound");
        Assert.Contains(path, refused.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16 * 1024)]
    [InlineData(100_000)]
    public void A_regular_file_up_to_the_bound_is_read_whole(int length)
    {
        var path = Path.Combine(_folder, "file.bin");
        Directory.CreateDirectory(_folder);
        // Multiplying by an odd number runs through all 256 byte values before repeating, so a
        // lost or shifted block changes the content.
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(path, bytes);

        // The bound is inclusive: a file of exactly that length is read, and one byte less is
        // refused. Length 0 skips the refusal, as its bound would be -1.
        Assert.Equal(bytes, RegularFile.ReadAllBytes(path, length));
        if (length > 0) Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllBytes(path, length - 1));
    }

    [Fact]
    public void A_missing_file_is_not_found_and_a_link_to_a_regular_file_is_read()
    {
        Directory.CreateDirectory(_folder);
        var target = Path.Combine(_folder, "target.txt");
        // WriteAllText adds no byte order mark of its own, so the mark in the string becomes the
        // first three bytes of the file. ReadAllText must drop it to return "hello".
        File.WriteAllText(target, "\uFEFFhello");
        var link = Path.Combine(_folder, "link.txt");
        File.CreateSymbolicLink(link, target);

        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(_folder, "absent"), 10));
        Assert.Equal("hello", RegularFile.ReadAllText(link, 100));
        // These two calls pass by not throwing: a link to a regular file and a missing path are
        // both acceptable.
        RegularFile.EnsureRegularOrAbsent(link);
        RegularFile.EnsureRegularOrAbsent(Path.Combine(_folder, "absent"));
    }
}
