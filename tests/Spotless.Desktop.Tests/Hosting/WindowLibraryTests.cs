using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>
/// The same-frame click hook and the refresh hook find their calls in raylib's symbol table; a
/// library without them would quietly turn the hooks off.
/// </summary>
public class WindowLibraryTests
{
    [Fact]
    public void The_shipped_raylib_library_has_the_symbols_the_hooks_need()
    {
        var library = Path.Combine(Path.GetDirectoryName(GameBuild.Dll)!, WindowLibrary.LibraryFile);
        Assert.True(File.Exists(library), $"{library} is not beside the built game");
        var image = File.ReadAllBytes(library);

        Assert.Contains(WindowLibrary.SetMouseButtonCallback, WindowLibrary.Wanted);
        foreach (var name in WindowLibrary.Wanted.Append(WindowLibrary.Landmark))
            Assert.True(ElfSymbols.FunctionValue(image, name) != 0, $"{library} has no function {name}");
        // The reader answers 0 for a name the library lacks, so the checks above can fail.
        Assert.Equal(0UL, ElfSymbols.FunctionValue(image, WindowLibrary.SetMouseButtonCallback + "Gone"));
        Assert.Equal(0UL, ElfSymbols.FunctionValue(image, "glfwSetMouseButton"));
    }
}
