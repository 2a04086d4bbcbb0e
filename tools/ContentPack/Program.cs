/*
 * Runs a Packer over the content folder and turns the outcome into an exit code: 0 when it
 * finishes, 1 for a read, data or JSON failure, 2 for bad arguments.
 */
using Quillmoor.ContentPack;

// Builds the library in a content folder: ContentPack [--content DIR]
string content = "content";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
    else { Console.Error.WriteLine("usage: ContentPack [--content DIR]"); return 2; }
}
try
{
    new Packer(content, Console.Out).Run();
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("ContentPack: " + e.Message);
    return 1;
}
