using Quillmoor.Server;

try
{
    var app = await QuillmoorServer.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("quillmoor-server: " + e.Message);
    return 1;
}
