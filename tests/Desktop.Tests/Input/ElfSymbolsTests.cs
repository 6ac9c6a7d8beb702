/*
 * Runs the symbol lookup on the raylib library beside the built tests, which must give three
 * distinct non-zero values for the hook functions, and then on absent, foreign and damaged files,
 * which must give an empty result and no exception.
 */
using Farm.Desktop.Input;

namespace Farm.Desktop.Tests.Input;

public sealed class ElfSymbolsTests
{
    private static readonly string[] HookNames = { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" };

    private static string ShippedRaylib() =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_lists_the_functions_the_quick_click_hook_needs()
    {
        // A raylib build without its symbol table would quietly lose quick clicks again.
        var found = ElfSymbols.Find(ShippedRaylib(), HookNames);
        Assert.Equal(HookNames.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    [Fact]
    public void A_missing_foreign_or_cut_short_file_finds_nothing()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["text.so"], "not a library at all, just some words to read");
        var whole = File.ReadAllBytes(ShippedRaylib());
        File.WriteAllBytes(dir["cut.so"], whole[..4096]);
        // Offset 0x28 of a 64-bit ELF header holds the eight-byte file offset of the section
        // header table, so the value is written as a ulong; the rest of the copy stays intact.
        var damaged = (byte[])whole.Clone();
        // Section headers claimed far beyond the end of the file.
        BitConverter.GetBytes((ulong)whole.Length * 2).CopyTo(damaged, 0x28);
        File.WriteAllBytes(dir["damaged.so"], damaged);

        foreach (var name in new[] { "absent.so", "text.so", "cut.so", "damaged.so" })
            Assert.True(ElfSymbols.Find(dir[name], HookNames).Count == 0, name);
    }
}
