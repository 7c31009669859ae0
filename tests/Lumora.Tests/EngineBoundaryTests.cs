namespace Lumora.Tests;

/// <summary>
/// The app draws, plays and reads input only through the engine. The engine keeps its window library to
/// itself, so an app file that calls it does not compile; this keeps it so if a reference slips in later.
/// </summary>
public class EngineBoundaryTests
{
    [Fact]
    public void The_app_assembly_references_no_window_library()
    {
        var refs = typeof(Program).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", refs);
    }
}
