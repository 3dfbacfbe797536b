/*
 * Checks that ElfSymbols.Find maps requested names to nonzero values in the real library, and
 * returns an empty result for files it cannot read as one. Each test instance has its own
 * temporary directory, deleted on Dispose. The damaged inputs are written there from the library's
 * bytes, so the packaged file is only read.
 */
namespace Kovel.Tests.Platform;

/// <summary>The symbol reader the window's event tap relies on, over the packaged window library and broken copies of it.</summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovel-elf-" + Guid.NewGuid().ToString("N"));

    public ElfSymbolsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_packaged_library_lists_its_callback_setters_among_its_local_symbols()
    {
        var found = ElfSymbols.Find(Library, ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "noSuchSymbol"]);
        Assert.Equal(["InitWindow", "glfwSetCharCallback", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Equal(4, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("half")]
    public void A_missing_foreign_or_cut_file_yields_nothing(string kind)
    {
        var path = Path.Combine(_dir, "lib.so");
        var bytes = File.ReadAllBytes(Library);
        // "missing" matches no case, so the path is never created. "header only" keeps 64 bytes,
        // the size of a 64-bit ELF header.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "not a library"); break;
            case "header only": File.WriteAllBytes(path, bytes[..64]); break;
            case "half": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
        }
        Assert.Empty(ElfSymbols.Find(path, ["InitWindow", "glfwSetKeyCallback"]));
    }
}
