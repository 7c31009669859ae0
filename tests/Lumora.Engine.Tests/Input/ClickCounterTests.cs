/*
 * Checks that ElfSymbols.Read finds named functions in the raylib library beside the tests, and
 * gives null for a file or a name it cannot resolve.
 */
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Input;

public class ClickCounterTests
{
    [Fact]
    public void The_shipped_raylib_library_still_names_the_window_functions_the_click_counter_chains_into()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var values = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        Assert.NotNull(values);
        Assert.All(values!, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void A_file_that_is_not_a_library_names_nothing()
    {
        var path = Path.GetTempFileName();
        try
        {
            // 200 zero bytes lack the signature an ELF file starts with.
            File.WriteAllBytes(path, new byte[200]);
            Assert.Null(ElfSymbols.Read(path, "InitWindow"));
            // a real library without the name asked for
            var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            // InitWindow is in the library, as the test above shows, so one missing name makes the
            // whole result null, not a partial list.
            Assert.Null(ElfSymbols.Read(lib, "InitWindow", "noSuchFunctionAnywhere"));
        }
        finally { File.Delete(path); }
    }
}
