/*
 * Runs the server until it shuts down; a start-up failure or an occupied address prints one line
 * to standard error and exits with 1.
 */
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
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    Console.Error.WriteLine("quillmoor-server: cannot listen: " + e.Message);
    return 1;
}
