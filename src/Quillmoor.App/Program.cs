namespace Quillmoor;

public static class Program
{
    // Sub-commands: each lives in its own file; add one line here per command.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate") return Cli.ValidateCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gallery") return Dev.GalleryCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "homebench") return Dev.HomeBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "framestats") return Dev.FrameStatsCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "backend") return Cli.BackendCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "read") return StoryDialogue.ReadCommand.Run(args[1..]);
        return AppHost.Run(args);
    }
}
