using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Cli;

/// <summary>Where the program looks for its library when no --content is given.</summary>
public sealed class ContentFolderTests
{
    [Fact]
    public void A_content_folder_beside_the_program_comes_first_then_the_repository_s_then_the_one_beside_is_named()
    {
        string root = EndToEnd.AppProcess.NewFolder("quillmoor-layout-");
        string program = Path.Combine(root, "src", "bin");
        Directory.CreateDirectory(program);

        // neither: the folder beside the program, which the start-up error names
        Assert.Equal(Path.Combine(program, "content"), AppSettings.DefaultContentDir(program));

        // a clone: the repository's library above the build
        File.WriteAllText(Path.Combine(root, "Quillmoor.sln"), "");
        Assert.Equal(Path.Combine(root, "content"), AppSettings.DefaultContentDir(program));

        // an installed copy (even one unpacked inside a clone) reads the library shipped beside it
        Directory.CreateDirectory(Path.Combine(program, "content"));
        Assert.Equal(Path.Combine(program, "content"), AppSettings.DefaultContentDir(program));
    }
}
