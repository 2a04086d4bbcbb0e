namespace Quillmoor;

public static class Program
{
    // Sub-commands: each lives in its own file; add one line here per command.
    public static int Main(string[] args)
    {
        return AppHost.Run(args);
    }
}
