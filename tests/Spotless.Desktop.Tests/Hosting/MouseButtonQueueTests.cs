using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>The same-frame click hook finds its call in raylib's symbol table; a library without it would quietly turn the hook off.</summary>
public class MouseButtonQueueTests
{
    [Fact]
    public void The_shipped_raylib_library_has_the_symbols_the_click_hook_needs()
    {
        var library = Path.Combine(Path.GetDirectoryName(GameBuild.Dll)!, MouseButtonQueue.LibraryFile);
        Assert.True(File.Exists(library), $"{library} is not beside the built game");
        var image = File.ReadAllBytes(library);

        Assert.NotEqual(0UL, ElfSymbols.FunctionValue(image, MouseButtonQueue.SetCallback));
        Assert.NotEqual(0UL, ElfSymbols.FunctionValue(image, MouseButtonQueue.Landmark));
        // The reader answers 0 for a name the library lacks, so the checks above can fail.
        Assert.Equal(0UL, ElfSymbols.FunctionValue(image, MouseButtonQueue.SetCallback + "Gone"));
        Assert.Equal(0UL, ElfSymbols.FunctionValue(image, "glfwSetMouseButton"));
    }
}
